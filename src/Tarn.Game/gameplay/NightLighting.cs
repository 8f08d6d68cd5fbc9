using Tarn.Engine;

namespace Tarn.Game;

/// <summary>Night lighting for the collect and versus rounds, and the quality-dependent switches.</summary>
internal sealed class NightLighting(MainMechanics mechanics)
{
    /// <summary>
    /// Darkens the world: black fog to 60 units, no ambient or reflections, baked light replaced by
    /// black, every scene light off except the flashlight, a black sky.
    /// </summary>
    public void Darken()
    {
        if (mechanics.ignoreNightMode)
        {
            return;
        }

        mechanics.globalShaderStrength = MainMechanics.NightStrength;
        DarkenLightmaps();
        SceneLook.Night.Overlay(mechanics.World, MainCamera());
        mechanics.World.Find("Clouds")?.SetActive(false);
        foreach (var light in mechanics.World.FindObjectsOfType<Light>())
        {
            if (light.Owner.Name != MainMechanics.FlashlightLightName)
            {
                light.Enabled = false;
            }
        }

        foreach (var sceneLight in mechanics.World.FindAllWithTag(Tags.SceneLight))
        {
            sceneLight.SetActive(false);
        }

        if (mechanics.World.Find(MainMechanics.FlashlightLightName)?.GetComponent<Light>() is { } flashlight)
        {
            flashlight.Range = MainMechanics.NightSight;
        }
    }

    /// <summary>
    /// Applies the quality level: ambient occlusion on the main camera above level 1, blob shadows
    /// only at level 1.
    /// </summary>
    public void ApplyQuality()
    {
        var level = mechanics.World.Quality.Level;
        mechanics.qualityLevel = level;
        if (MainCamera()?.GetComponent<AmbientOcclusion>() is { } occlusion)
        {
            occlusion.Enabled = level is not (0 or 1);
        }

        foreach (var actor in mechanics.World.FindObjectsOfType<Actor>())
        {
            actor.blobShadow?.SetActive(level == 1);
        }
    }

    private Camera? MainCamera()
    {
        if (mechanics.cameraMain?.GetComponent<Camera>() is { } own)
        {
            return own;
        }

        foreach (var camera in mechanics.World.FindObjectsOfType<Camera>())
        {
            if (camera.IsMain)
            {
                return camera;
            }
        }

        return null;
    }

    public void PublishGlobalStrength(float strength) => mechanics.World.SetGlobalFloat(MainMechanics.GlobalStrengthName, strength);

    /// <summary>Keeps each lightmap's direction map and shadow mask but draws its baked light black.</summary>
    private void DarkenLightmaps()
    {
        var black = mechanics.blackTexture ??= Texture.Solid(new Color(0f, 0f, 0f, 1f), "Black");
        var old = mechanics.World.RenderSettings.Lightmaps;
        var dark = new List<LightmapData>(old.Count);
        foreach (var entry in old)
        {
            dark.Add(new LightmapData { ColorMap = black, DirectionMap = entry.DirectionMap, ShadowMask = entry.ShadowMask });
        }

        mechanics.World.RenderSettings.Lightmaps = dark;
    }
}
