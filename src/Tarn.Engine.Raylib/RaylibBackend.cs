using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>
/// Runs a world in a desktop window: each frame steps the world (which reads input at its start) by the frame time,
/// draws the scene through the main camera and the UI on top.
/// </summary>
public sealed class RaylibBackend
{
    private readonly World _world;
    private readonly BackendOptions _options;

    public RaylibBackend(World world, BackendOptions options)
    {
        _world = world;
        _options = options;
    }

    public RaylibInput Input { get; } = new();

    public RaylibAudio Audio { get; } = new();

    /// <summary>Mesh renderers drawn over all frames of the run, for measuring the draw cost.</summary>
    public long ShapesDrawn { get; private set; }

    /// <summary>Meshes sent to the GPU over all frames of the run.</summary>
    public long MeshDraws { get; private set; }

    /// <summary>Frame times, draw calls and triangles of the run; its summary is logged at exit of a run with a frame limit.</summary>
    public FrameStatistics Statistics { get; } = new();

    private TimeSpan? _cpuAtWarmUp;

    /// <summary>Opens the window and runs until it closes, the game quits or the frame limit is reached.</summary>
    public BackendResult Run()
    {
        var log = _world.Log;
        if (DisplayProbe.Problem() is { } problem)
        {
            return BackendResult.Failed(problem);
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (_options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (_options.Antialiasing && _world.Quality.Current.Multisampling > 1)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        SetConfigFlags(flags);
        InitWindow(_options.Width, _options.Height, _options.Title);
        if (!IsWindowReady())
        {
            return BackendResult.Failed("The window could not be opened: no display or no OpenGL 3.3 driver.");
        }

        try
        {
            if (_options.Fullscreen)
            {
                ToggleFullscreen();
            }

            SetExitKey(KeyboardKey.Null);
            _world.Input.Source = Input;
            _world.Input.Clipboard = new RaylibClipboard();
            Audio.Open(log);
            var mixer = _world.GetSystem<AudioMixer>() ?? _world.AddSystem(new AudioMixer());
            mixer.UseBackend(RaylibAudioBackend.ForOpenDevice(log));
            using var scene = new SceneRenderer();
            using var fonts = new FontLibrary(_options.FontFolder, log);
            _world.UI.TextMeasurer = new RaylibTextMeasurer(fonts);
            return Loop(scene, new UIRenderer(fonts), new FrameStatsOverlay(fonts, _options.ShowFrameStats));
        }
        finally
        {
            _world.GetSystem<AudioMixer>()?.Backend.Dispose();
            Audio.Dispose();
            CloseWindow();
        }
    }

    private BackendResult Loop(SceneRenderer scene, UIRenderer ui, FrameStatsOverlay overlay)
    {
        try
        {
            return RunFrames(scene, ui, overlay);
        }
        finally
        {
            if (_options.FrameLimit is not null)
            {
                _world.Log.Info(Statistics.Summary());
                double? cpu = _cpuAtWarmUp is { } start && Statistics.MeasuredFrames > 0
                    ? (ProcessorTime() - start).TotalMilliseconds / Statistics.MeasuredFrames
                    : null;
                _world.Log.Info(Statistics.PhaseSummary(cpu));
            }
        }
    }

    private BackendResult RunFrames(SceneRenderer scene, UIRenderer ui, FrameStatsOverlay overlay)
    {
        var active = new List<SceneObject>();
        var display = new RaylibDisplay(_world.Display);
        var frames = 0;
        var frameStart = Stopwatch.GetTimestamp();

        // The window's library could hold the frame rate itself, but then its wait would hide inside
        // the swap; pacing here keeps the frame's work and its spare time apart in the statistics.
        SetTargetFPS(0);
        while (!WindowShouldClose() && !_world.Platform.QuitRequested)
        {
            // The first frame has no measured time yet; give it one frame's worth.
            var dt = frames == 0 ? 1f / Math.Max(1, _world.Time.TargetFrameRate) : GetFrameTime();
            _world.Step(dt);
            Input.ApplyCursor(_world.Input);
            if (frames == 0 && !Input.MouseEventsAttached)
            {
                _world.Log.Warning("Mouse buttons are read once a frame here, not as the window's events: a click shorter than a frame can be missed.");
            }

            display.Sync();
            var stepped = Stopwatch.GetTimestamp();

            var width = GetScreenWidth();
            var height = GetScreenHeight();
            BeginDrawing();
            scene.Draw(_world, width, height);
            ShapesDrawn += scene.ShapesDrawn;
            MeshDraws += scene.MeshDraws;
            var drawn = Stopwatch.GetTimestamp();
            scene.CollectActive(_world, active);
            ui.Draw(active, width, height);
            overlay.Frame(frames == 0 ? 0 : GetFrameTime(), scene.MeshDraws, scene.Triangles);
            var uiDrawn = Stopwatch.GetTimestamp();
            frames++;
            var last = _options.FrameLimit is { } limit && frames >= limit;
            if (last && _options.ScreenshotPath is { } path)
            {
                var saved = SaveScreenshot(path);
                EndDrawing();
                return saved
                    ? BackendResult.Completed(frames, path)
                    : BackendResult.Failed($"The screenshot could not be written to {path}.");
            }

            EndDrawing();
            var presented = Stopwatch.GetTimestamp();
            if (_world.Time.TargetFrameRate is > 0 and var cap)
            {
                WaitUntil(frameStart + (long)(Stopwatch.Frequency / (double)cap));
            }

            var end = Stopwatch.GetTimestamp();
            Statistics.Record(
                Stopwatch.GetElapsedTime(frameStart, end).TotalSeconds,
                scene.MeshDraws,
                scene.Triangles,
                new FramePhases(Ms(frameStart, stepped), Ms(stepped, drawn), Ms(drawn, uiDrawn), Ms(uiDrawn, presented), Ms(presented, end)));
            frameStart = end;
            if (_cpuAtWarmUp is null && Statistics.Elapsed >= FrameStatistics.WarmUpSeconds && _options.FrameLimit is not null)
            {
                // The frames measured from here on are those after the warm-up.
                _cpuAtWarmUp = ProcessorTime();
            }

            if (last)
            {
                break;
            }
        }

        return BackendResult.Completed(frames, null);
    }

    private static TimeSpan ProcessorTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    private static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    /// <summary>Waits until the moment with the window library's own wait, which sleeps most of the stretch and spins the last of it.</summary>
    private static void WaitUntil(long timestamp)
    {
        var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), timestamp).TotalSeconds;
        if (left > 0)
        {
            WaitTime(left);
        }
    }

    private bool SaveScreenshot(string path)
    {
        // Read the finished frame from the back buffer before it is swapped away.
        Rlgl.DrawRenderBatchActive();
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var image = LoadImageFromScreen();
        try
        {
            var ok = ExportImage(image, path);
            if (ok)
            {
                _world.Log.Info($"Screenshot saved: {path}");
            }

            return ok;
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
