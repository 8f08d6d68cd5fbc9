using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Bakes the light of lamps that never move into a colour map seen from above, for the static
/// renderers of an area: the pools of light on the ground and the lower walls, drawn at no cost per
/// light. Point and spot lights count by distance only, as if every surface faced up at them.
/// </summary>
public static class LightmapBaker
{
    /// <summary>A colour map of <paramref name="texels"/> squared covering the area from <paramref name="min"/> (x, z) over <paramref name="size"/>.</summary>
    public static Texture Bake(IReadOnlyList<Light> lights, Vector2 min, Vector2 size, int texels = 64)
    {
        ArgumentNullException.ThrowIfNull(lights);
        var map = new Texture(texels, texels, "Lightmap");
        map.Paint((u, v) =>
        {
            var point = new Vector3(min.X + (u * size.X), 0f, min.Y + (v * size.Y));
            var sum = Vector3.Zero;
            for (var i = 0; i < lights.Count; i++)
            {
                var light = lights[i];
                if (light.Type == LightType.Directional || light.Range <= 0f)
                {
                    continue;
                }

                var toLight = light.Owner.Position - point;
                var distance = toLight.Length();
                var fade = Math.Clamp(1f - (distance / light.Range), 0f, 1f);
                var facing = distance > 1e-4f ? Math.Max(0f, toLight.Y / distance) : 1f;
                var strength = fade * fade * facing * light.Intensity;
                sum += new Vector3(light.Color.R, light.Color.G, light.Color.B) * strength;
            }

            return new Color(sum.X, sum.Y, sum.Z);
        });
        return map;
    }

    /// <summary>Points the renderer at lightmap entry <paramref name="index"/>, mapped from above over the baked area.</summary>
    public static void Assign(MeshRenderer renderer, int index, Vector2 min, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        renderer.LightmapIndex = index;
        renderer.LightmapScaleOffset = new Vector4(1f / size.X, 1f / size.Y, -min.X / size.X, -min.Y / size.Y);
    }
}
