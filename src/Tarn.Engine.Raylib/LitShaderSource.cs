namespace Tarn.Engine.Raylib;

/// <summary>
/// The scene's one surface shader, drawn instanced: each instance brings its transform, colour,
/// emission and smoothness; each batch brings the point and spot lights that reach its instances
/// (chosen on the CPU, up to eight), so every pixel of a batch loops over the same lights. Lambert from one directional light and those lights, an ambient
/// term, baked light from a lightmap seen from above, a soft highlight and a sky reflection on smooth
/// surfaces, emission, and fog by distance from the eye (linear or exponential). The world's strength
/// scales the light of the world (ambient, sun, baked, reflection); the local lights keep theirs, so a
/// flashlight stays bright at night.
/// </summary>
internal static class LitShaderSource
{
    public const int MaxLights = DrawList.MaxFrameLights;

    /// <summary>The first of the instance attributes' locations: the model matrix takes four, then colour and emission.</summary>
    public const int InstanceLocation = 8;

    /// <summary>Vectors of four floats in one instance.</summary>
    public const int InstanceColumns = 6;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceModel;
        layout(location = 12) in vec4 instanceColor;
        layout(location = 13) in vec4 instanceEmission;
        uniform mat4 viewProj;
        uniform mat4 partOffset;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        flat out vec4 fragColor;
        flat out vec4 fragEmission;
        void main()
        {
            // The part's offset is a rigid move (a shift, and a half turn for a capsule's lower cap),
            // so it turns the normal as it is; only the instance's own transform needs the cofactors.
            vec4 world = instanceModel * (partOffset * vec4(vertexPosition, 1.0));
            // The engine's space is mirrored along z on the way to the screen.
            world.z = -world.z;
            // The normal turns with the inverse transpose of the model's 3 × 3 part; its cofactors give
            // the same direction (the determinant's sign keeps it facing out) without an inverse.
            mat3 m = mat3(instanceModel);
            mat3 cofactors = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            vec3 normal = cofactors * (mat3(partOffset) * vertexNormal) * sign(dot(m[0], cross(m[1], m[2])));
            normal.z = -normal.z;
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = normalize(normal);
            fragColor = instanceColor;
            fragEmission = instanceEmission;
            gl_Position = viewProj * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        flat in vec4 fragColor;
        flat in vec4 fragEmission;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform int useTexture;
        uniform int useLightmap;
        uniform vec4 lightmapST;
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 skyColor;
        uniform float worldStrength;
        uniform int batchLightCount;
        uniform vec3 lightPos[8];
        uniform vec3 lightColors[8];
        uniform float lightRange[8];
        uniform vec3 spotDir[8];
        uniform vec2 spotCos[8];
        uniform vec3 fogColor;
        uniform int fogMode;
        uniform vec3 fogParams;
        out vec4 finalColor;

        float smoothness;

        vec3 highlight(vec3 n, vec3 l, vec3 v, vec3 color)
        {
            vec3 h = normalize(l + v);
            float power = mix(8.0, 160.0, smoothness);
            return color * pow(max(dot(n, h), 0.0), power) * smoothness;
        }

        float fogAmount(float d)
        {
            if (fogMode == 0) return 0.0;
            if (fogMode == 1) return clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.0001), 0.0, 1.0);
            float k = fogParams.z * d;
            if (fogMode == 2) return 1.0 - exp(-k);
            return 1.0 - exp(-k * k);
        }

        void main()
        {
            smoothness = fragEmission.w;
            bool glossy = smoothness > 0.0;
            vec4 albedo = useTexture != 0 ? texture(texture0, fragTexCoord) * fragColor : fragColor;
            vec3 n = normalize(fragNormal);
            vec3 toEye = viewPos - fragPosition;
            float eyeDistance = length(toEye);
            vec3 v = toEye / max(eyeDistance, 0.0001);
            vec3 l = -lightDir;
            vec3 world = ambient + lightColor * max(dot(n, l), 0.0);
            if (useLightmap != 0)
            {
                // The map looks down on the area: world x and z (the engine's z is mirrored here).
                vec2 uv = clamp(vec2(fragPosition.x, -fragPosition.z) * lightmapST.xy + lightmapST.zw, 0.0, 1.0);
                world += texture(texture1, uv).rgb;
            }

            vec3 diffuse = world * worldStrength;
            vec3 shine = glossy ? highlight(n, l, v, lightColor) * worldStrength : vec3(0.0);
            // The batch's own lights, first to last: a loop of fixed length that the shader compiler
            // can unroll, over arrays read at fixed places.
            for (int i = 0; i < 8; i++)
            {
                if (i >= batchLightCount) break;
                vec3 toLight = lightPos[i] - fragPosition;
                float range = max(lightRange[i], 0.001);
                float dist2 = dot(toLight, toLight);
                // Past its range a light adds nothing: skip the rest of its term.
                if (dist2 >= range * range) continue;
                float dist = sqrt(dist2);
                float fade = 1.0 - dist / range;
                fade *= fade;
                vec3 pl = toLight / max(dist, 0.0001);
                // Point lights carry an outer cosine below -1, so every direction is inside their "cone".
                fade *= smoothstep(spotCos[i].x, spotCos[i].y, dot(-pl, spotDir[i]));
                diffuse += lightColors[i] * max(dot(n, pl), 0.0) * fade;
                if (glossy) shine += highlight(n, pl, v, lightColors[i] * fade);
            }

            vec3 reflection = vec3(0.0);
            if (glossy)
            {
                float edge = 1.0 - max(dot(n, v), 0.0);
                edge *= edge;
                reflection = skyColor * worldStrength * smoothness * mix(0.04, 0.6, edge * edge);
            }

            vec3 color = albedo.rgb * diffuse + shine + reflection + fragEmission.rgb;
            float fog = fogAmount(eyeDistance);
            finalColor = vec4(mix(color, fogColor, fog), albedo.a);
        }
        """;
}
