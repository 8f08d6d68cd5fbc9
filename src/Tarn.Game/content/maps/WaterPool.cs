using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// A box of water: a bed tagged as water that walkers stand on (shallow or deep, by
/// <see cref="WaterRules"/>), carrying the <see cref="WaterVolume"/> that tells where the surface
/// is, and above it the scrolling, see-through surface.
/// </summary>
public static class WaterPool
{
    public const string BedName = "Seabed";

    public const string SurfaceName = "Water";

    private const float BedThickness = 0.5f;

    /// <param name="centre">The ground centre of the pool, at land height.</param>
    /// <param name="size">Its extent on the ground; Y is ignored.</param>
    /// <param name="ripples">The surface texture, shared by every pool of a scene.</param>
    public static MeshRenderer Build(World world, SceneObject parent, Vector3 centre, Vector3 size, bool deep, Texture ripples)
    {
        var bedTop = deep ? WaterRules.DeepBed : WaterRules.ShallowBed;
        var bed = Primitives.Solid(world, parent, BedName, centre + new Vector3(0f, bedTop - (BedThickness / 2f), 0f), size with { Y = BedThickness },
            deep ? new Color(0.05f, 0.07f, 0.09f) : new Color(0.14f, 0.16f, 0.15f));
        bed.Owner.Tag = SoundNames.Water;
        bed.Owner.AddComponent(new WaterVolume { surfaceHeight = WaterRules.SurfaceHeight });

        var water = Primitives.Add(world, parent, SurfaceName, PrimitiveShape.Box, centre + new Vector3(0f, WaterRules.SurfaceHeight, 0f), size with { Y = 0.05f },
            deep ? new Color(0.08f, 0.18f, 0.28f, 0.88f) : new Color(0.14f, 0.27f, 0.34f, 0.7f));
        water.Smoothness = 0.9f;
        water.Material.MainTexture = ripples;
        water.Material.MainTextureScale = new Vector2(size.X / 4f, size.Z / 4f);
        water.Owner.AddComponent<Water>();
        return water;
    }
}
