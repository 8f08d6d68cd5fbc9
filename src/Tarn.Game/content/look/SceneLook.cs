using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// How a scene is lit and what its sky is: the ambient fill, the fog (always the sky's colour at the
/// horizon, so the far world dissolves instead of ending), the sky's gradient, one sun or moon, and
/// the world's light strength. Every scene applies one of these, and night mode applies
/// <see cref="Night"/>, so the looks live here side by side.
/// </summary>
public sealed record SceneLook
{
    /// <summary>The world's light strength in night mode.</summary>
    public const float NightStrength = 0.2f;

    /// <summary>How far the fog lets one see at night, and how far the flashlight reaches.</summary>
    public const float NightSight = 60f;

    /// <summary>The title's clearing at dusk: a plum horizon, a low warm sun, a cool fill, near fog.</summary>
    public static readonly SceneLook Dusk = new()
    {
        Sky = new Color(0.3f, 0.21f, 0.3f),
        SkyTop = new Color(0.05f, 0.05f, 0.13f),
        Ambient = new Color(0.32f, 0.34f, 0.55f),
        AmbientIntensity = 0.7f,
        FogStart = 7f,
        FogEnd = 42f,
        Sun = new SunLight(new Vector3(18f, 110f, 0f), new Color(1f, 0.62f, 0.45f), 0.95f),
    };

    /// <summary>The school at night before a round darkens it: a dim blue moon and a cold fill.</summary>
    public static readonly SceneLook Moonlight = new()
    {
        Sky = new Color(0.03f, 0.04f, 0.08f),
        SkyTop = new Color(0.01f, 0.01f, 0.03f),
        Ambient = new Color(0.22f, 0.26f, 0.45f),
        AmbientIntensity = 0.42f,
        FogStart = 16f,
        FogEnd = 60f,
        Sun = new SunLight(new Vector3(38f, -30f, 0f), new Color(0.55f, 0.62f, 0.95f), 0.55f),
    };

    /// <summary>
    /// Night mode in the collect and versus rounds, laid over a lit scene with <see cref="Overlay"/>:
    /// a dim world, black fog to <see cref="NightSight"/>, no ambient or reflections, a black sky;
    /// the flashlight is the only strong light.
    /// </summary>
    public static readonly SceneLook Night = new()
    {
        Sky = Color.Black,
        SkyTop = null,
        AmbientIntensity = 0f,
        ReflectionIntensity = 0f,
        FogEnd = NightSight,
        Strength = NightStrength,
    };

    /// <summary>The horizon's colour, and the fog's.</summary>
    public Color Sky { get; init; }

    /// <summary>The colour at the top of the sky's gradient; none draws the sky flat.</summary>
    public Color? SkyTop { get; init; }

    public Color Ambient { get; init; } = new(0.5f, 0.55f, 0.68f);

    public float AmbientIntensity { get; init; } = 0.75f;

    public float ReflectionIntensity { get; init; } = 1f;

    public float FogStart { get; init; } = 30f;

    public float FogEnd { get; init; } = 140f;

    /// <summary>The scene's sun or moon; none adds no light.</summary>
    public SunLight? Sun { get; init; }

    /// <summary>Published as "_GlobalStrength": scales the world's light (ambient, sun, baked light, sky).</summary>
    public float Strength { get; init; } = 1f;

    /// <summary>A map's daylight under its own sky: a warm sun high in the south-west, the sky darker overhead.</summary>
    public static SceneLook Day(Color sky) => new()
    {
        Sky = sky,
        SkyTop = sky * 0.6f,
        Sun = new SunLight(new Vector3(50f, -30f, 0f), new Color(1f, 0.9f, 0.75f), 1f),
    };

    /// <summary>Sets the world's light strength, ambient and fog, and the camera's sky.</summary>
    public void Apply(World world, Camera? camera)
    {
        world.SetGlobalFloat(ShaderGlobals.GlobalStrength, Strength);
        var render = world.RenderSettings;
        render.AmbientColor = Ambient;
        render.AmbientIntensity = AmbientIntensity;
        render.ReflectionIntensity = ReflectionIntensity;
        render.FogEnabled = true;
        render.FogMode = FogMode.Linear;
        render.FogColor = Sky;
        render.FogStart = FogStart;
        render.FogEnd = FogEnd;
        if (camera is not null)
        {
            camera.BackgroundColor = Sky;
            camera.SkyTopColor = SkyTop;
        }
    }

    /// <summary>
    /// Lays this look over a scene already lit: the world's strength, the sky, the fog's colour and
    /// end, and the ambient and reflection strength change; the scene's ambient colour, where its fog
    /// starts and its lights stay.
    /// </summary>
    public void Overlay(World world, Camera? camera)
    {
        world.SetGlobalFloat(ShaderGlobals.GlobalStrength, Strength);
        var render = world.RenderSettings;
        render.FogColor = Sky;
        render.AmbientIntensity = AmbientIntensity;
        render.FogMode = FogMode.Linear;
        render.FogEnd = FogEnd;
        render.ReflectionIntensity = ReflectionIntensity;
        if (camera is not null)
        {
            camera.BackgroundColor = Sky;
            camera.SkyTopColor = SkyTop;
        }
    }

    /// <summary>Adds the scene's sun, tagged as a scene light so that night mode puts it out; null without one.</summary>
    public SceneObject? AddSun(World world, string name = "Sun")
    {
        if (Sun is null)
        {
            return null;
        }

        var sun = world.CreateObject(name);
        sun.Tag = Tags.SceneLight;
        sun.EulerAngles = Sun.Angles;
        var light = sun.AddComponent<Light>();
        light.Color = Sun.Color;
        light.Intensity = Sun.Intensity;
        return sun;
    }
}
