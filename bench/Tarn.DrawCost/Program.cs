using System.Globalization;
using System.Numerics;
using Tarn.Benchmarks.Actors;
using Tarn.DrawCost;
using Tarn.Engine;
using Tarn.Engine.Raylib;
using Tarn.Game;

// Draws a scene in the desktop window with the frame rate uncapped and VSync off, and prints frames
// per second, the 95th percentile frame time, mesh renderers drawn and draw calls per frame.
// --scene crowd (default): the actor frame benchmark's world, 100 player-looking actors and 84
// non-player characters, all walking, seen from above. --scene CollectDemo --map MAP: a collect
// round on a map, hosted alone. --scene InvasionDemo: the open world with its invasion of twenty.
// Options: --seconds N (measured, after 2 s of warm-up), --width, --height, --quality 0-3 (the level;
// its multisampling is taken), --render-scale S (the share of the resolution the scene is drawn at,
// as the frame-rate optimiser sets it), --antialiasing off, --screenshot PATH (draws 180 frames,
// saves the last).
var seconds = 5.0;
var width = 1280;
var height = 720;
string? screenshot = null;
var antialiasing = true;
var scene = "crowd";
var map = OldQuarry.Name;
var quality = QualitySettings.Default;
var renderScale = 1f;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--width": width = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--height": height = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--screenshot": screenshot = args[i + 1]; break;
        case "--antialiasing": antialiasing = args[i + 1] != "off"; break;
        case "--scene": scene = args[i + 1]; break;
        case "--map": map = args[i + 1]; break;
        case "--quality": quality = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--render-scale": renderScale = float.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine($"Unknown option {args[i]}."); return 2;
    }
}

ActorCrowd? crowd = null;
World world;
if (scene == "crowd")
{
    crowd = new ActorCrowd();
    crowd.Start(clients: 0, nonPlayers: 183, dressedAsPlayers: 99);
    world = crowd.Host;
    world.RenderSettings.AmbientColor = new Color(0.6f, 0.65f, 0.75f);
    world.RenderSettings.AmbientIntensity = 0.5f;

    var camera = world.CreateObject("Main Camera");
    camera.Position = new Vector3(0f, 28f, -44f);
    camera.LookAt(new Vector3(0f, 0f, -4f));
    var lens = camera.AddComponent<Camera>();
    lens.IsMain = true;
    lens.BackgroundColor = new Color(0.55f, 0.7f, 0.85f);
    lens.SkyTopColor = new Color(0.25f, 0.45f, 0.8f);
    lens.FarClip = 200f;

    var sun = world.CreateObject("Sun");
    sun.EulerAngles = new Vector3(50f, -30f, 0f);
    var light = sun.AddComponent<Light>();
    light.Color = new Color(1f, 0.95f, 0.85f);
    light.Intensity = 1f;
    Primitives.Add(world, world.CreateObject("Yard"), "Ground", PrimitiveShape.Box, new Vector3(0f, -0.25f, 0f), new Vector3(70f, 0.5f, 70f), new Color(0.35f, 0.45f, 0.3f));
}
else
{
    world = new World(new WorldOptions { Name = "draw cost", Seed = 5, Platform = new HeadlessPlatform() });
    GameScenes.RegisterAll(world);
    ShowcaseScenes.Register(world, new ShowcaseOptions { Map = map });
    world.LoadScene(scene);
}

world.Time.TargetFrameRate = 0;
world.Quality.Level = quality;
world.Quality.AdaptToFrameRate = false;
world.Display.RenderScale = renderScale;
var timer = world.AddSystem(new FrameTimer { Crowd = crowd, MeasureSeconds = screenshot is null ? seconds : double.MaxValue });
var backend = new RaylibBackend(world, new BackendOptions
{
    Title = "Tarn draw cost",
    Width = width,
    Height = height,
    VSync = false,
    Antialiasing = antialiasing,
    FrameLimit = screenshot is null ? null : 180,
    ScreenshotPath = screenshot,
});
var result = backend.Run();
if (!result.Success)
{
    Console.Error.WriteLine(result.Error);
    return 1;
}

var output = Console.Out;
var frames = Math.Max(1, result.Frames);
if (crowd is not null)
{
    output.WriteLine($"actors with a model: {crowd.ShownActors()}");
}

output.WriteLine($"scene: {scene}{(scene == "crowd" ? string.Empty : $" on {world.CurrentSceneName}")}, quality {world.Quality.Current.Name}, render scale {world.Display.RenderScale:F2}");
output.WriteLine($"frames: {result.Frames} ({timer.FramesWarmingUp} warming up, {timer.FramesMeasured} measured over {timer.SecondsMeasured:F2} s)");
output.WriteLine($"frames per second: {timer.FramesMeasured / Math.Max(1e-9, timer.SecondsMeasured):F1}");
output.WriteLine($"95th percentile frame: {timer.P95Ms:F1} ms");
output.WriteLine($"processor time per frame: {timer.CpuMsPerFrame:F1} ms");
output.WriteLine($"mesh renderers drawn per frame: {(double)backend.ShapesDrawn / frames:F1}");
output.WriteLine($"draw calls per frame: {(double)backend.MeshDraws / frames:F1}");
return 0;
