namespace Tarn.Engine.Raylib;

/// <summary>
/// The scene's one shader: lambert from one directional light and up to four point lights, an
/// ambient term, a soft highlight on smooth surfaces, emission, and linear fog by distance from
/// the eye towards the sky colour.
/// </summary>
internal static class LitShaderSource
{
    public const int MaxPointLights = 4;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float smoothness;
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;

        vec3 highlight(vec3 n, vec3 l, vec3 v, vec3 color)
        {
            if (smoothness <= 0.0) return vec3(0.0);
            vec3 h = normalize(l + v);
            float power = mix(8.0, 160.0, smoothness);
            return color * pow(max(dot(n, h), 0.0), power) * smoothness;
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 l = normalize(-lightDir);
            vec3 diffuse = ambient + lightColor * max(dot(n, l), 0.0);
            vec3 spec = highlight(n, l, v, lightColor);
            for (int i = 0; i < 4; i++)
            {
                if (i >= pointCount) break;
                vec3 toLight = pointPos[i] - fragPosition;
                float dist = length(toLight);
                float fade = clamp(1.0 - dist / max(pointRange[i], 0.001), 0.0, 1.0);
                fade *= fade;
                vec3 pl = toLight / max(dist, 0.0001);
                diffuse += pointColor[i] * max(dot(n, pl), 0.0) * fade;
                spec += highlight(n, pl, v, pointColor[i] * fade);
            }

            vec3 color = colDiffuse.rgb * diffuse + spec + emission;
            float fog = 1.0;
            if (fogRange.y > fogRange.x)
            {
                float d = length(viewPos - fragPosition);
                fog = clamp((fogRange.y - d) / (fogRange.y - fogRange.x), 0.0, 1.0);
            }

            finalColor = vec4(mix(fogColor, color, fog), colDiffuse.a);
        }
        """;
}
