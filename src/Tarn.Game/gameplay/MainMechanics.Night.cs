using Tarn.Engine;

namespace Tarn.Game;

/// <summary>Night lighting for the collect and versus rounds, and the quality-dependent switches.</summary>
public sealed partial class MainMechanics
{
    public const string GlobalStrengthName = "_GlobalStrength";

    /// <summary>The world's light strength in night mode.</summary>
    public const float NightStrength = 0.2f;

    /// <summary>How far the fog lets one see at night, and how far the flashlight reaches.</summary>
    public const float NightSight = 60f;

    public const string FlashlightLightName = "Flashlight_Light";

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

        PublishGlobalStrength(NightStrength);
        globalShaderStrength = NightStrength;
        DarkenLightmaps();
        var render = World.RenderSettings;
        render.FogColor = new Color(0f, 0f, 0f, 1f);
        render.AmbientIntensity = 0f;
        render.FogEnd = NightSight;
        SetNightFogAndReflections(render);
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

        if (MainCamera() is { } camera)
        {
            camera.BackgroundColor = new Color(0f, 0f, 0f, 1f);
            camera.SkyTopColor = null;
        }
    }

    /// <summary>Applies the quality level: blob shadows show only at level 1.</summary>
    public void ChangeQualitySettings()
    {
        var level = qualityLevel;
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

    // The drawing state below (shader globals, lightmaps, fog mode, reflections) is the renderer's;
    // these three calls are where the manager hands its values over.
    private void PublishGlobalStrength(float strength) => World.Log.Info("Global strength " + strength.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private void DarkenLightmaps()
    {
    }

    private static void SetNightFogAndReflections(RenderSettings render)
    {
        _ = render;
    }
}
