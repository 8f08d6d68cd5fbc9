/*
 * Checks the state a game sets for rendering and reads back: global shader values, fog, quality,
 * display size and baked light. The tests change a setting through the world and then read the
 * value or plan derived from it, so no drawing is involved. Much of what they pin down is how long
 * a value lasts and how out-of-range input is treated, such as which settings a scene load resets
 * and which requests are clamped or ignored.
 */
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests.Rendering;

/// <summary>Shader globals, quality levels, the display and scene lighting as the game changes them.</summary>
public sealed class RenderStateTests : WorldTest
{
    [Fact]
    public void Global_strength_starts_at_one_and_keeps_its_value_across_scene_loads_while_scene_lighting_resets()
    {
        Assert.Equal(1f, World.GetGlobalFloat(ShaderGlobals.GlobalStrength));
        Assert.Equal(0f, World.GetGlobalFloat("_Unknown"));
        World.Scenes.Register("Night", 5, w =>
        {
            w.SetGlobalFloat(ShaderGlobals.GlobalStrength, 0.2f);
            w.RenderSettings.FogMode = FogMode.Exponential;
            w.RenderSettings.Lightmaps = [new LightmapData { ColorMap = Texture.Solid(Color.Black) }];
        });
        // Menu sets nothing, so whatever is read after loading it is either kept from Night or
        // reset by the load itself.
        World.Scenes.Register("Menu", 6, _ => { });

        World.LoadScene("Night");
        Assert.Equal(0.2f, World.GetGlobalFloat(ShaderGlobals.GlobalStrength));
        World.LoadScene("Menu");

        Assert.Equal(0.2f, World.GetGlobalFloat(ShaderGlobals.GlobalStrength));
        // Night's exponential fog and its lightmap belong to the scene, so they fall back to
        // linear fog and an empty list.
        Assert.Equal(FogMode.Linear, World.RenderSettings.FogMode);
        Assert.Empty(World.RenderSettings.Lightmaps);
    }

    /// <summary>
    /// Linear fog is (distance - start) / (end - start) held to 0..1: 30 / 60 = 0.5, 90 / 60 gives
    /// 1, and a distance before the start gives 0. Equal start and end must give full fog and not a
    /// division by zero. With density × distance = x, the other modes give 1 - e^-x and 1 -
    /// e^-(x²): 0.632 for x = 1, and 0.221 for x = 0.5 squared.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 0f, 60f, 0f, 30f, 0.5f)]
    [InlineData(FogMode.Linear, 0f, 60f, 0f, 90f, 1f)]
    [InlineData(FogMode.Linear, 10f, 60f, 0f, 5f, 0f)]
    [InlineData(FogMode.Linear, 60f, 60f, 0f, 60f, 1f)]
    [InlineData(FogMode.Exponential, 0f, 0f, 0.05f, 20f, 0.632f)]
    [InlineData(FogMode.ExponentialSquared, 0f, 0f, 0.05f, 20f, 0.632f)]
    [InlineData(FogMode.ExponentialSquared, 0f, 0f, 0.05f, 10f, 0.221f)]
    public void Fog_thickens_with_distance_by_its_mode(FogMode mode, float start, float end, float density, float distance, float expected)
    {
        var settings = new RenderSettings { FogMode = mode, FogStart = start, FogEnd = end, FogDensity = density };

        Assert.Equal(expected, settings.FogAmount(distance), 3);
        settings.FogEnabled = false;
        Assert.Equal(0f, settings.FogAmount(distance));
    }

    /// <summary>
    /// All three effects are attached and enabled, so a null entry in the first plan comes from the
    /// quality level alone.
    /// </summary>
    [Theory]
    [InlineData(QualitySettings.Low, true, false, false)]
    [InlineData(QualitySettings.Medium, true, false, true)]
    [InlineData(QualitySettings.High, true, true, true)]
    public void Quality_levels_hold_back_the_costly_image_effects(int level, bool tint, bool occlusion, bool blur)
    {
        var camera = World.CreateObject("Main Camera").AddComponent<Camera>();
        var colour = camera.Owner.AddComponent<ColorAdjustment>();
        camera.Owner.AddComponent<AmbientOcclusion>();
        camera.Owner.AddComponent<MotionBlur>();
        World.Quality.Level = level;

        var plan = ImageEffectPlan.For(camera, World.Quality.Current);

        Assert.Equal(tint, plan.ColorAdjustment is not null);
        Assert.Equal(occlusion, plan.AmbientOcclusion is not null);
        Assert.Equal(blur, plan.MotionBlur is not null);

        colour.Enabled = false;
        camera.Owner.GetComponent<MotionBlur>()!.Enabled = false;
        // The plan is built again because the components were switched off after the first one.
        // With tint and blur gone, Any can come only from occlusion, so it must match that column.
        plan = ImageEffectPlan.For(camera, World.Quality.Current);
        Assert.Null(plan.ColorAdjustment);
        Assert.Null(plan.MotionBlur);
        Assert.Equal(occlusion, plan.Any);
    }

    /// <summary>
    /// Four assignments give three reports. Setting Low again changes nothing, 99 is clamped to
    /// Ultra and -3 to Low. The first report depends on the world starting at a level other than
    /// Low.
    /// </summary>
    [Fact]
    public void Quality_level_changes_are_clamped_and_reported_once()
    {
        var changes = new List<int>();
        World.Quality.LevelChanged += changes.Add;

        World.Quality.Level = QualitySettings.Low;
        World.Quality.Level = QualitySettings.Low;
        World.Quality.Level = 99;
        World.Quality.Level = -3;

        Assert.Equal([QualitySettings.Low, QualitySettings.Ultra, QualitySettings.Low], changes);
        Assert.Equal(["Low", "Medium", "High", "Ultra"], World.Quality.Names);
        Assert.True(World.Quality.Levels[0].PixelLightCount < World.Quality.Levels[2].PixelLightCount);
        Assert.False(World.Quality.Levels[0].BlobShadows);
    }

    [Fact]
    public void A_resolution_request_holds_until_the_window_carries_it_out()
    {
        var display = World.Display;
        display.SetResolution(1600, 900, FullScreenMode.MaximizedWindow);
        // The window still reports its old size while the request waits. Current must keep the
        // requested size, or the request would appear to be undone.
        display.Report(1280, 720, FullScreenMode.MaximizedWindow, 58);
        Assert.Equal(new Resolution(1600, 900), display.Current);

        Assert.True(display.TakeResolutionRequest(out var size));
        Assert.Equal(new Resolution(1600, 900), size);
        // Taking the request consumes it, so the window carries it out once.
        Assert.False(display.TakeResolutionRequest(out _));
        display.Report(1600, 900, FullScreenMode.MaximizedWindow, 60);
        Assert.Equal("1600x900", display.Current.ToString());
        Assert.Equal(60, display.MeasuredFrameRate);

        // A zero width is ignored and leaves no request pending. Below, a render scale of 0.2 is
        // raised to 0.5, and the reported sizes come back without duplicates, smallest first.
        display.SetResolution(0, 900);
        Assert.False(display.ResolutionPending);
        display.RenderScale = 0.2f;
        Assert.Equal(0.5f, display.RenderScale);
        display.ReportResolutions([new(1920, 1080), new(800, 600), new(1920, 1080)]);
        Assert.Equal([new(800, 600), new(1920, 1080)], display.Resolutions);
    }

    [Fact]
    public void A_baked_lamp_lights_the_ground_under_it_and_fades_to_nothing_at_its_range()
    {
        var lamp = World.CreateObject("Lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Range = 5f;
        lamp.Color = new Color(1f, 0.8f, 0.5f);
        lamp.Owner.Position = new System.Numerics.Vector3(0f, 2f, 0f);
        var ground = World.CreateObject("Ground").AddComponent<MeshRenderer>();

        // Twenty texels over 20 units make one texel per unit, starting at -10, so texel 10 begins
        // at the world origin under the lamp. Texel 0 lies about 14 units away, far beyond the
        // range of 5.
        var map = LightmapBaker.Bake([lamp], new(-10f, -10f), new(20f, 20f), texels: 20);
        // Takes the same corner and size as the bake; different values would shift the light on
        // the ground.
        LightmapBaker.Assign(ground, 0, new(-10f, -10f), new(20f, 20f));

        var under = map.GetPixel(10, 10);
        // The lamp's red is twice its blue, so the lit ground must keep that warm tint.
        Assert.True(under.R > 0.3f && under.R > under.B);
        Assert.Equal(Color.Black, map.GetPixel(0, 0));
        Assert.Equal(0, ground.LightmapIndex);
        // X and Y hold the scale, 1 / 20 = 0.05, and Z and W the offset, 10 / 20 = 0.5. World 10
        // thus maps to 10 × 0.05 + 0.5 = 1, the map's edge.
        var st = ground.LightmapScaleOffset;
        Assert.Equal(0.5f, (0f * st.X) + st.Z, 4); // the world origin maps to the middle of the map
        Assert.Equal(1f, (10f * st.Y) + st.W, 4);
    }
}
