using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// A check screen for the renderer: a yard with baked lamp light, a fur-tinted figure with a blob
/// shadow, and the game's effects (dust, sparks and a flash, an area ring, a teleport shimmer) on a
/// loop. "RenderDemo" shows it by day, "RenderDemoNight" after the night switch (flashlight only),
/// "RenderDemoTint" by day through the colour filter. Not part of the game's flow; opened with
/// --scene and one of the names.
/// </summary>
public static class RenderDemoScene
{
    public const string Name = "RenderDemo";
    public const string NightName = "RenderDemoNight";
    public const string TintName = "RenderDemoTint";

    /// <summary>A clear day: a pale horizon, a deep blue overhead, fog far out.</summary>
    private static readonly SceneLook ClearDay = new()
    {
        Sky = new Color(0.55f, 0.68f, 0.85f),
        SkyTop = new Color(0.2f, 0.36f, 0.62f),
        Ambient = new Color(0.5f, 0.56f, 0.68f),
        FogStart = 25f,
        FogEnd = 90f,
        Sun = new SunLight(new Vector3(42f, 35f, 0f), new Color(1f, 0.9f, 0.75f), 0.9f),
    };

    public static void Register(World world, int firstBuildIndex)
    {
        world.Scenes.Register(Name, firstBuildIndex, w => Build(w, night: false, tint: false));
        world.Scenes.Register(NightName, firstBuildIndex + 1, w => Build(w, night: true, tint: false));
        world.Scenes.Register(TintName, firstBuildIndex + 2, w => Build(w, night: false, tint: true));
    }

    private static void Build(World world, bool night, bool tint)
    {
        var camera = world.CreateObject("Main Camera");
        camera.Position = new Vector3(-1.5f, 3.2f, -9.5f);
        camera.LookAt(new Vector3(0.6f, 1f, 1.5f));
        var lens = camera.AddComponent<Camera>();
        lens.FieldOfView = 55f;
        ClearDay.Apply(world, lens);
        camera.AddComponent<ColorAdjustment>().Enabled = tint;
        camera.AddComponent<AmbientOcclusion>().Enabled = true;

        // The flashlight sits on the camera's first child, off by day as in the game.
        var flashlight = world.CreateObject("Flashlight_Light", camera);
        flashlight.LocalPosition = new Vector3(0.3f, -0.3f, 0f);
        flashlight.LocalEulerAngles = new Vector3(4f, 3f, 0f);
        var beam = flashlight.AddComponent<Light>();
        beam.Type = LightType.Spot;
        beam.SpotAngle = 38f;
        beam.Range = 25f;
        beam.Intensity = 2.2f;
        beam.Color = new Color(1f, 0.95f, 0.82f);
        beam.Enabled = false;

        ClearDay.AddSun(world);

        BuildYard(world);
        BuildFigure(world);
        BuildEffects(world);
        if (night)
        {
            NightSwitch(world);
        }
    }

    private static void BuildYard(World world)
    {
        var tiles = new Texture(64, 64, "Tiles") { Smooth = false };
        tiles.Paint((u, v) =>
        {
            var edge = (u * 8f % 1f) < 0.06f || (v * 8f % 1f) < 0.06f;
            var shade = 0.85f + (0.15f * MathF.Sin((MathF.Floor(u * 8f) * 3.1f) + (MathF.Floor(v * 8f) * 1.7f)));
            return edge ? new Color(0.35f, 0.33f, 0.3f) : new Color(0.72f * shade, 0.7f * shade, 0.64f * shade);
        });
        var ground = Primitives.Add(world, null, "Ground", PrimitiveShape.Plane, Vector3.Zero, new Vector3(60f, 1f, 60f), Color.White);
        ground.Material.MainTexture = tiles;
        ground.Material.MainTextureScale = new Vector2(7.5f, 7.5f);

        var brick = new Color(0.6f, 0.3f, 0.24f);
        var walls = world.CreateObject("Walls");
        Primitives.Add(world, walls, "Back", PrimitiveShape.Box, new(0f, 1.5f, 6f), new(14f, 3f, 0.5f), brick);
        Primitives.Add(world, walls, "Side", PrimitiveShape.Box, new(-7f, 1.5f, 2f), new(0.5f, 3f, 8f), brick);
        Primitives.Add(world, walls, "Crate", PrimitiveShape.Box, new(4.2f, 0.6f, 3.6f), new(1.2f, 1.2f, 1.2f), new Color(0.55f, 0.42f, 0.25f), new(0f, 20f, 0f));
        Primitives.Add(world, walls, "Barrel", PrimitiveShape.Cylinder, new(5.6f, 0.7f, 4.6f), new(0.9f, 1.4f, 0.9f), new Color(0.3f, 0.36f, 0.42f)).Smoothness = 0.5f;
        var puddle = Primitives.Add(world, walls, "Puddle", PrimitiveShape.Cylinder, new(-2.8f, 0.01f, 0.5f), new(2.2f, 0.01f, 1.4f), new Color(0.25f, 0.3f, 0.38f, 0.7f));
        puddle.Smoothness = 1f;

        // Two lamps by the back wall, baked into the yard's lightmap: their pools cost nothing per frame.
        var lamps = new List<Light>();
        foreach (var x in new[] { -4.5f, 2.5f })
        {
            var lamp = world.CreateObject("Lamp");
            lamp.Tag = Tags.SceneLight;
            lamp.Position = new Vector3(x, 0f, 5.3f);
            Primitives.Add(world, lamp, "Post", PrimitiveShape.Cylinder, new(0f, 1.3f, 0f), new(0.12f, 2.6f, 0.12f), new Color(0.15f, 0.15f, 0.17f));
            Primitives.Add(world, lamp, "Bulb", PrimitiveShape.Sphere, new(0f, 2.7f, 0f), new(0.3f, 0.3f, 0.3f), Color.White).Emission = new Color(1f, 0.8f, 0.45f);
            var glow = world.CreateObject("Glow", lamp);
            glow.LocalPosition = new Vector3(0f, 2.6f, 0f);
            var light = glow.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = new Color(1f, 0.7f, 0.35f);
            light.Intensity = 2.4f;
            light.Range = 7f;
            lamps.Add(light);
        }

        var min = new Vector2(-30f, -30f);
        var size = new Vector2(60f, 60f);
        var baked = LightmapBaker.Bake(lamps, min, size, texels: 128);
        world.RenderSettings.Lightmaps = [new LightmapData { ColorMap = baked }];
        foreach (var renderer in world.FindObjectsOfType<MeshRenderer>())
        {
            if (renderer.Owner.Name is "Ground" or "Back" or "Side" or "Crate" or "Barrel")
            {
                LightmapBaker.Assign(renderer, 0, min, size);
            }
        }

        // Baked only: the lamps give no live light of their own.
        foreach (var light in lamps)
        {
            light.Enabled = false;
        }
    }

    private static void BuildFigure(World world)
    {
        var stand = world.CreateObject("FigureStand");
        stand.Position = new Vector3(0.4f, 0f, 1.2f);
        var shadow = stand.AddComponent<BlobShadow>();
        shadow.Radius = 0.8f;
        var fur = new Color(0.66f, 0.2f, 0.16f);
        var figure = TitleFigure.Build(world, stand, fur);
        figure.LocalEulerAngles = new Vector3(0f, 200f, 0f);

        // The fur parts share one material that takes its colour from "_FurColor", as a customised character does.
        var furMaterial = new Material("Fur") { Color = fur, TintProperty = MaterialProperty.FurColor };
        foreach (var renderer in figure.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (renderer.Color == fur)
            {
                renderer.SharedMaterial = furMaterial;
            }
        }

        furMaterial.SetColor(MaterialProperty.FurColor, new Color(0.2f, 0.55f, 0.6f));
    }

    private static void BuildEffects(World world)
    {
        var runner = world.CreateObject("Runner");
        runner.Position = new Vector3(-3f, 0.05f, 2f);
        Primitives.Add(world, runner, "Feet", PrimitiveShape.Sphere, new(0f, 0.2f, 0f), new(0.4f, 0.4f, 0.4f), new Color(0.3f, 0.3f, 0.35f));
        runner.AddComponent<BlobShadow>().Radius = 0.35f;
        runner.AddComponent(ParticlePresets.Dust()).EmissionEnabled = true;
        runner.AddComponent(new Pacer());

        var hit = world.CreateObject("Hit");
        hit.Position = new Vector3(2.6f, 1.3f, 1.6f);
        Loop(hit.AddComponent(ParticlePresets.Sparks()), 0.8f, 0.6f);
        Loop(hit.AddComponent(ParticlePresets.Flash()), 0.8f, 0.6f);

        var area = world.CreateObject("AreaAttack");
        area.Position = new Vector3(1.2f, 0.08f, -2.5f);
        Loop(area.AddComponent(ParticlePresets.Ring(2.5f)), 1.2f, 0.55f);

        var teleport = world.CreateObject("Teleport");
        teleport.Position = new Vector3(-4.2f, 0.05f, -1f);
        Loop(teleport.AddComponent(ParticlePresets.Shimmer()), 1.5f, 0.2f);
    }

    private static void Loop(ParticleEmitter emitter, float interval, float offset)
    {
        emitter.PlayOnEnable = false;
        emitter.Owner.AddComponent(new Replay { Emitter = emitter, Interval = interval, Offset = offset });
    }

    /// <summary>What the game's night switch does to a scene: a dim world, black baked light and fog, the flashlight alone.</summary>
    private static void NightSwitch(World world)
    {
        var black = Texture.Solid(Color.Black, "Black");
        var render = world.RenderSettings;
        render.Lightmaps = render.Lightmaps
            .Select(l => new LightmapData { ColorMap = black, DirectionMap = l.DirectionMap, ShadowMask = l.ShadowMask })
            .ToArray();
        SceneLook.Night.Overlay(world, world.Find("Main Camera")!.GetComponent<Camera>());
        foreach (var light in world.FindObjectsOfType<Light>())
        {
            light.Enabled = light.Name == "Flashlight_Light";
        }

        foreach (var lamp in world.FindAllWithTag(Tags.SceneLight))
        {
            lamp.SetActive(false);
        }

        var flashlight = world.Find("Flashlight_Light")?.GetComponent<Light>();
        if (flashlight is not null)
        {
            flashlight.Range = SceneLook.NightSight;

            // In the game the flashlight script switches it on once the round starts.
            flashlight.Enabled = true;
        }
    }

    /// <summary>Plays a one-shot effect again every interval, so it is always somewhere in its life on screen.</summary>
    private sealed class Replay : Component
    {
        private float _next;

        public ParticleEmitter Emitter { get; init; } = null!;

        public float Interval { get; init; } = 1f;

        public float Offset { get; init; }

        public override void OnStart() => _next = Offset;

        public override void OnUpdate()
        {
            if (World.Time.Time >= _next)
            {
                Emitter.Play();
                _next += Interval;
            }
        }
    }

    /// <summary>Runs its object back and forth along x, like a sprinting player trailing dust.</summary>
    private sealed class Pacer : Component
    {
        private Vector3 _start;

        public override void OnStart() => _start = Owner.Position;

        public override void OnUpdate() =>
            Owner.Position = _start + new Vector3(MathF.Sin((float)World.Time.Time * 1.4f) * 1.6f, 0f, 0f);
    }
}
