using Tarn.Engine;

namespace Tarn.Game;

/// <summary>Night lighting for the collect and versus rounds, and the quality-dependent switches.</summary>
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
    public void NightMode()
    {
        if (ignoreNightMode)
        {
            return;
        }

        globalShaderStrength = NightStrength;
        DarkenLightmaps();
        SceneLook.Night.Overlay(World, MainCamera());
        World.Find("Clouds")?.SetActive(false);
        foreach (var light in World.FindObjectsOfType<Light>())
        {
            if (light.Owner.Name != FlashlightLightName)
            {
                light.Enabled = false;
            }
        }

        foreach (var sceneLight in World.FindAllWithTag(Tags.SceneLight))
        {
            sceneLight.SetActive(false);
        }

        if (World.Find(FlashlightLightName)?.GetComponent<Light>() is { } flashlight)
        {
            flashlight.Range = NightSight;
        }
    }

    /// <summary>
    /// Applies the quality level: ambient occlusion on the main camera above level 1, blob shadows
    /// only at level 1.
    /// </summary>
    public void ChangeQualitySettings()
    {
        var level = World.Quality.Level;
        qualityLevel = level;
        if (MainCamera()?.GetComponent<AmbientOcclusion>() is { } occlusion)
        {
            occlusion.Enabled = level is not (0 or 1);
        }

        foreach (var actor in World.FindObjectsOfType<Actor>())
        {
            actor.blobShadow?.SetActive(level == 1);
        }
    }

    private Camera? MainCamera()
    {
        if (cameraMain?.GetComponent<Camera>() is { } own)
        {
            return own;
        }

        foreach (var camera in World.FindObjectsOfType<Camera>())
        {
            if (camera.IsMain)
            {
                return camera;
            }
        }

        return null;
    }

    private void PublishGlobalStrength(float strength) => World.SetGlobalFloat(GlobalStrengthName, strength);

    /// <summary>Keeps each lightmap's direction map and shadow mask but draws its baked light black.</summary>
    private void DarkenLightmaps()
    {
        var black = blackTexture ??= Texture.Solid(new Color(0f, 0f, 0f, 1f), "Black");
        var old = World.RenderSettings.Lightmaps;
        var dark = new List<LightmapData>(old.Count);
        foreach (var entry in old)
        {
            dark.Add(new LightmapData { ColorMap = black, DirectionMap = entry.DirectionMap, ShadowMask = entry.ShadowMask });
        }

        World.RenderSettings.Lightmaps = dark;
    }
}
