namespace Tarn.Engine.Raylib;

/// <summary>
/// The full-screen pass over the drawn scene: crease darkening from the depth buffer, then the colour
/// adjustment (tint, saturation, contrast, brightness), then a blend with the previous frames for
/// motion blur. Each step is compiled in only where the pass takes it (<see cref="Fragment"/>), so a
/// picture that is only scaled up pays for one read a pixel and no test of a step it does not take.
/// </summary>
internal static class PostShaderSource
{
    /// <summary>The pass's source with the steps asked for.</summary>
    public static string Fragment(bool occlusion, bool color, bool blur) =>
        "#version 330\n" +
        (occlusion ? "#define OCCLUSION\n" : string.Empty) +
        (color ? "#define COLOR\n" : string.Empty) +
        (blur ? "#define BLUR\n" : string.Empty) +
        Body;

    private const string Body = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D depthTexture;
        uniform sampler2D historyTexture;
        uniform vec2 texelSize;
        uniform vec2 clipPlanes;
        uniform float projectionScale;
        uniform float aoIntensity;
        uniform float aoRadius;
        uniform vec4 tint;
        uniform vec3 grade;
        uniform float blurAmount;
        out vec4 finalColor;

        float eyeDepth(vec2 uv)
        {
            float z = texture(depthTexture, uv).r * 2.0 - 1.0;
            float n = clipPlanes.x;
            float f = clipPlanes.y;
            return (2.0 * n * f) / (f + n - z * (f - n));
        }

        // Pairs of opposite samples: on a flat surface one lies nearer and one further by about the
        // same amount, so only a crease, where both lie nearer, darkens.
        float occlusion(vec2 uv)
        {
            float center = eyeDepth(uv);
            if (center > clipPlanes.y * 0.98) return 0.0;
            float reach = aoRadius * projectionScale / center;
            float sum = 0.0;
            for (int i = 0; i < 4; i++)
            {
                float a = float(i) * 0.785398 + 0.3;
                for (int r = 1; r <= 2; r++)
                {
                    vec2 o = vec2(cos(a), sin(a)) * reach * (float(r) * 0.5);
                    o.x *= texelSize.x / texelSize.y;
                    float d1 = center - eyeDepth(uv + o);
                    float d2 = center - eyeDepth(uv - o);
                    float crease = clamp((d1 + d2) / aoRadius, 0.0, 1.0);
                    // A sample far in front belongs to another object: no crease there.
                    float near = 1.0 - smoothstep(aoRadius, aoRadius * 2.0, max(d1, d2));
                    sum += crease * near;
                }
            }

            return sum / 8.0;
        }

        void main()
        {
            vec3 color = texture(texture0, fragTexCoord).rgb;
        #ifdef OCCLUSION
            color *= 1.0 - aoIntensity * occlusion(fragTexCoord);
        #endif
        #ifdef COLOR
            color = mix(color, color * tint.rgb, tint.a);
            float luma = dot(color, vec3(0.299, 0.587, 0.114));
            color = mix(vec3(luma), color, grade.x);
            color = (color - 0.5) * grade.y + 0.5;
            color = max(color * grade.z, 0.0);
        #endif
        #ifdef BLUR
            color = mix(color, texture(historyTexture, fragTexCoord).rgb, blurAmount);
        #endif
            finalColor = vec4(color, 1.0);
        }
        """;
}
