namespace Tarn.Game;

/// <summary>How a character stands in water: not at all, wading on the bed, or swimming afloat.</summary>
public enum WaterState
{
    Dry,
    Wading,
    Swimming,
}

/// <summary>
/// The water rules of the maps, for a character about 1.8 units tall whose feet are at its position.
/// Two lengths decide: the water's depth (surface to bed, under the character) and the character's
/// immersion (surface to feet).
/// <list type="bullet">
/// <item>Feet no more than <see cref="WetDepth"/> under the surface are dry: full speed.</item>
/// <item>Otherwise, in water shallower than <see cref="SwimDepth"/> (about chest height), the
/// character wades on the bed, slower the deeper it stands: the speed falls in a straight line from
/// full at the surface to <see cref="WadeSlowest"/> at chest depth.</item>
/// <item>In water at least <see cref="SwimDepth"/> deep, once the feet have sunk to the floating
/// depth (<see cref="FloatDepth"/>, less a little slack), the character swims: it floats with its
/// feet that far under the surface, head and shoulders out, at <see cref="SwimSpeed"/> of its
/// speed, and neither sprints nor attacks. Until then it is falling in, and wades.</item>
/// <item>In water a character climbs ledges up to <see cref="BankStep"/> high, so a bank can be
/// climbed out of; a swimmer that swims into a bank no higher than that hauls itself onto it.</item>
/// </list>
/// </summary>
public static class WaterRules
{
    /// <summary>The height of the maps' water surface; the land around it is at 0.</summary>
    public const float SurfaceHeight = -0.3f;

    /// <summary>The top of the bed of shallow water, where the water meets the land.</summary>
    public const float ShallowBed = -0.9f;

    /// <summary>The top of the bed of deep water, away from the land.</summary>
    public const float DeepBed = -2.3f;

    public const float WetDepth = 0.05f;

    public const float SwimDepth = 1.2f;

    public const float FloatDepth = 1.1f;

    /// <summary>How far above the floating depth a sinking character already counts as afloat.</summary>
    public const float FloatSlack = 0.1f;

    public const float WadeSlowest = 0.5f;

    public const float SwimSpeed = 0.45f;

    public const float BankStep = 1f;

    public static WaterState StateFor(float depth, float immersion)
    {
        if (immersion <= WetDepth || depth <= WetDepth)
        {
            return WaterState.Dry;
        }

        return depth >= SwimDepth && immersion >= FloatDepth - FloatSlack ? WaterState.Swimming : WaterState.Wading;
    }

    /// <summary>The share of its land speed a character keeps in the state at the immersion.</summary>
    public static float SpeedFactor(WaterState state, float immersion) => state switch
    {
        WaterState.Wading => 1f - ((1f - WadeSlowest) * Math.Clamp(immersion / SwimDepth, 0f, 1f)),
        WaterState.Swimming => SwimSpeed,
        _ => 1f,
    };
}
