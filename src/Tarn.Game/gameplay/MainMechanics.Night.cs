using Tarn.Engine;

namespace Tarn.Game;

/// <summary>Night mode's settings and entry points; the lighting itself is <see cref="NightLighting"/>.</summary>
public sealed partial class MainMechanics
{
    public const string GlobalStrengthName = "_GlobalStrength";

    /// <summary>The world's light strength in night mode.</summary>
    public const float NightStrength = SceneLook.NightStrength;

    /// <summary>How far the fog lets one see at night, and how far the flashlight reaches.</summary>
    public const float NightSight = SceneLook.NightSight;

    public const string FlashlightLightName = "Flashlight_Light";

    /// <summary>The colour map night mode puts into every lightmap.</summary>
    public Texture? blackTexture;

    /// <summary>
    /// Darkens the world: black fog to 60 units, no ambient or reflections, baked light replaced by
    /// black, every scene light off except the flashlight, a black sky.
    /// </summary>
    public void NightMode() => Night.Darken();

    /// <summary>
    /// Applies the quality level: ambient occlusion on the main camera above level 1, blob shadows
    /// only at level 1.
    /// </summary>
    public void ChangeQualitySettings() => Night.ApplyQuality();
}
