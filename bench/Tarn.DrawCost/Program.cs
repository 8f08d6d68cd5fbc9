using System.Globalization;
using System.Numerics;
using Tarn.Benchmarks.Actors;
using Tarn.DrawCost;
using Tarn.Engine;
using Tarn.Engine.Raylib;
using Tarn.Game;

// Draws the actor frame benchmark's world (100 player-looking actors and 84 non-player characters,
// all walking) in the desktop window with the frame rate uncapped, and prints frames per second
// and meshes drawn per frame. Options: --seconds N (measured, after 2 s of warm-up), --width, --height,
// --antialiasing off, --screenshot PATH (draws 180 frames, saves the last one and stops).
var seconds = 5.0;
var width = 1280;
var height = 720;
string? screenshot = null;
var antialiasing = true;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--width": width = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--height": height = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--screenshot": screenshot = args[i + 1]; break;
        case "--antialiasing": antialiasing = args[i + 1] != "off"; break;
        default: Console.Error.WriteLine($"Unknown option {args[i]}."); return 2;
    }
}

var crowd = new ActorCrowd();
crowd.Start(clients: 0, nonPlayers: 183, dressedAsPlayers: 99);
var world = crowd.Host;
world.Time.TargetFrameRate = 0;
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

var timer = camera.AddComponent<FrameTimer>();
timer.crowd = crowd;
timer.measureSeconds = screenshot is null ? seconds : double.MaxValue;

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
output.WriteLine($"actors with a model: {crowd.ShownActors()}");
output.WriteLine($"frames: {result.Frames} ({timer.FramesWarmingUp} warming up, {timer.FramesMeasured} measured over {timer.SecondsMeasured:F2} s)");
output.WriteLine($"frames per second: {timer.FramesMeasured / Math.Max(1e-9, timer.SecondsMeasured):F1}");
output.WriteLine($"mesh renderers drawn per frame: {(double)backend.ShapesDrawn / frames:F1}");
output.WriteLine($"meshes sent to the GPU per frame: {(double)backend.MeshDraws / frames:F1}");
return 0;
