using Tarn.Engine;
using Tarn.Engine.Raylib;
using Tarn.Game;

namespace Tarn.Desktop;

/// <summary>
/// The program a player starts: reads the command line and the settings file, builds the world with
/// its preferences and log in the data folder, opens the first scene, and runs it in a window or
/// headless.
/// </summary>
public static class DesktopApp
{
    public const int ExitSuccess = 0;
    public const int ExitFailure = 1;
    public const int ExitBadArguments = 2;

    public const string LogFileName = "tarn.log";

    /// <summary>Frame length of a headless run, in seconds.</summary>
    public const float HeadlessFrameTime = 1f / 60f;

    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter errors, CancellationToken cancel = default)
    {
        var (options, error) = CommandLine.Parse(args);
        if (options is null)
        {
            await errors.WriteLineAsync($"Tarn: {error}");
            await errors.WriteLineAsync("Run 'Tarn --help' to see the options.");
            return ExitBadArguments;
        }

        if (options.ShowHelp)
        {
            await output.WriteLineAsync(CommandLine.Help());
            return ExitSuccess;
        }

        var dataFolder = FilePreferenceStorage.DefaultFolder(options.DataDirectory);
        try
        {
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            await errors.WriteLineAsync($"Tarn: the data folder {dataFolder} cannot be created: {ex.Message}");
            return ExitFailure;
        }

        var (fileSettings, warnings) = SettingsFile.Load(Path.Combine(dataFolder, DesktopSettings.FileName));
        var settings = fileSettings.WithOverrides(options);

        string? botPassword = null;
        if (options.PasswordFile is { } passwordFile)
        {
            try
            {
                botPassword = (await File.ReadAllLinesAsync(passwordFile, cancel)).FirstOrDefault() ?? string.Empty;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                await errors.WriteLineAsync($"Tarn: the password file {passwordFile} cannot be read: {ex.Message}");
                return ExitBadArguments;
            }
        }

        if (options.Count is not null)
        {
            return await BotCrowd.RunAsync(options, settings, warnings, dataFolder, botPassword ?? string.Empty, output, cancel);
        }

        var world = CreateWorld(options, settings, dataFolder, out var platform);
        using var logFile = new LogFile(world.Log, Path.Combine(dataFolder, LogFileName), output);
        LogStart(world, platform, dataFolder, warnings);
        await using var relay = SessionPlan.UsesEmbeddedRelay(settings.Endpoints)
            ? EmbeddedRelay.Start(settings.Endpoints, dataFolder, world.Log)
            : null;
        OpenWorld(world, settings, options, dataFolder);

        // A stop signal ends every kind of run as the menu's Quit button would; a bot's run also
        // sees the token itself.
        using var quitOnSignal = cancel.Register(() =>
        {
            world.Log.Info("Asked to stop (SIGINT or SIGTERM): leaving the game.");
            world.Platform.Quit();
        });
        try
        {
            if (options.IsBot && options.Headless)
            {
                return await RunBotAsync(world, options, botPassword ?? string.Empty, cancel);
            }

            if (options.IsBot)
            {
                world.AddSystem(new AutoLogin(new Bot(world, options.User!, botPassword ?? string.Empty, options.WorldName ?? string.Empty, double.PositiveInfinity, options.Say, BotRound.From(options, () => world.Random.Range(0, 999)), options.Travel)));
            }

            return options.Headless
                ? await RunHeadlessAsync(world, options.Frames, cancel)
                : RunWindow(world, settings, options, errors);
        }
        finally
        {
            await LeaveRoomAndRelayAsync(world);
            world.Shutdown();
            world.Log.Info("Tarn stopped.");
        }
    }

    /// <summary>A world built as the program builds it, with its preferences in the data folder; no scene yet.</summary>
    internal static World CreateWorld(CommandLineOptions options, DesktopSettings settings, string dataFolder, out IPlatformServices platform)
    {
        World? world = null;
        platform = options.Headless
            // The same version as a window, so bots and windows of one build meet in one world.
            ? new HeadlessPlatform { Version = DesktopPlatform.VersionOf(System.Reflection.Assembly.GetEntryAssembly()) }
            : new DesktopPlatform(message => world?.Log.Warning(message));
        world = new World(new WorldOptions
        {
            Name = options.Headless ? "headless" : "client",
            PreferenceStorage = new FilePreferenceStorage(dataFolder),
            Platform = platform,
            TextResourceFolder = Path.Combine(AppContext.BaseDirectory, "assets", "text"),
        });

        world.Log.DebugEnabled = settings.DebugLog;
        return world;
    }

    internal static void LogStart(World world, IPlatformServices platform, string dataFolder, IReadOnlyList<string> warnings)
    {
        world.Log.Info($"Tarn {platform.Version} starting; data folder {dataFolder}.");
        foreach (var warning in warnings)
        {
            world.Log.Warning(warning);
        }
    }

    /// <summary>Gives the world its settings, systems and scenes, and opens the first scene (the menu, or --scene).</summary>
    internal static void OpenWorld(World world, DesktopSettings settings, CommandLineOptions options, string dataFolder)
    {
        world.AddSystem(SessionPlan.Settings(settings.Endpoints));
        world.AddSystem(new ChatSettings { LinesPerSecond = settings.Chat.LinesPerSecond, LineBurst = settings.Chat.LineBurst });
        ApplyStoredDisplay(world, settings, options);
        world.Time.TargetFrameRate = settings.Window.TargetFrameRate;
        world.Quality.Level = settings.Graphics.QualityLevel;
        world.Quality.AdaptToFrameRate = settings.Graphics.FrameRateOptimizer;
        world.AddSystem(new AudioMixer());
        world.AddSystem(new SoundLibrary());
        GameScenes.RegisterAll(world);
        if (!options.Headless)
        {
            world.AddSystem(new MapThumbnails(Path.Combine(dataFolder, MapThumbnails.FolderName))).Prepare(RoundMaps.Names);
        }

        if (options.Scene is not null)
        {
            ShowcaseScenes.Register(world, options.Showcase);
        }

        world.LoadScene(options.Scene ?? GameScenes.First);
    }

    /// <summary>
    /// Leaves the room (a host's room ends, and its members are told) and the relay before the
    /// program ends, so that nobody waits for a peer that has gone.
    /// </summary>
    internal static async Task LeaveRoomAndRelayAsync(World world)
    {
        if (world.FindWithTag(Tags.NetworkManager)?.GetComponent<TarnNetworkManager>() is { SkeinTransport: { } transport } session)
        {
            var linked = transport.IsConnectedToRelay;
            session.LeaveForQuit();

            // The link writes what is queued (the leave) on its own threads: give it a moment
            // before the process ends.
            if (linked)
            {
                await Task.Delay(LeaveGrace, CancellationToken.None);
            }
        }
    }

    private static readonly TimeSpan LeaveGrace = TimeSpan.FromMilliseconds(150);

    private static async Task<int> RunHeadlessAsync(World world, int? frames, CancellationToken cancel)
    {
        if (frames is { } count)
        {
            for (var i = 0; i < count && !world.Platform.QuitRequested; i++)
            {
                world.Step(HeadlessFrameTime);
            }

            world.Log.Info($"Headless run finished after {world.Time.FrameCount} frames.");
            return ExitSuccess;
        }

        // Without a frame count the world runs in real time until the game quits or the run is cancelled.
        var frameTime = TimeSpan.FromSeconds(1.0 / Math.Max(1, world.Time.TargetFrameRate));
        using var timer = new PeriodicTimer(frameTime);
        var last = world.Clock.Now;
        try
        {
            while (!world.Platform.QuitRequested && await timer.WaitForNextTickAsync(cancel))
            {
                var now = world.Clock.Now;
                world.Step((float)Math.Min(0.25, now - last));
                last = now;
            }

            // The stop signal also asks the game to quit, so the loop may end before the wait sees the token.
            if (cancel.IsCancellationRequested)
            {
                world.Log.Info("Headless run cancelled.");
            }
        }
        catch (OperationCanceledException)
        {
            world.Log.Info("Headless run cancelled.");
        }

        return ExitSuccess;
    }

    /// <summary>Default play time of a bot, in seconds.</summary>
    public const double DefaultBotSeconds = 10;

    private static async Task<int> RunBotAsync(World world, CommandLineOptions options, string password, CancellationToken cancel)
    {
        var round = BotRound.From(options, () => world.Random.Range(0, 999));
        var bot = new Bot(world, options.User!, password, options.WorldName ?? string.Empty, options.Seconds ?? DefaultBotSeconds, options.Say, round, options.Travel);
        await BotLoop.RunAsync(world, bot, realTime: false, cancel);
        return await FinishBotAsync(world, bot, options.ReportPath) ? ExitSuccess : ExitFailure;
    }

    /// <summary>Logs how the bot's run went and writes its report; false when it did not join or the report could not be written.</summary>
    internal static async Task<bool> FinishBotAsync(World world, Bot bot, string? reportPath)
    {
        world.Log.Info($"Bot {(bot.Report.Joined ? "played in" : "did not join")} '{bot.Report.RoomName}'.");
        if (reportPath is not null)
        {
            try
            {
                await File.WriteAllTextAsync(reportPath, System.Text.Json.JsonSerializer.Serialize(bot.Report, ReportJson), CancellationToken.None);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                world.Log.Error($"The bot report cannot be written to {reportPath}: {ex.Message}");
                return false;
            }
        }

        return bot.Report.Joined;
    }

    private static readonly System.Text.Json.JsonSerializerOptions ReportJson = new() { WriteIndented = false };

    /// <summary>What the settings panel stored wins over the settings file; a size on the command line wins over both.</summary>
    private static void ApplyStoredDisplay(World world, DesktopSettings settings, CommandLineOptions options)
    {
        var stored = DisplayPreferences.Read(world.Preferences);
        if (options.Width is null && options.Height is null && stored.Width is { } width && stored.Height is { } height)
        {
            settings.Window.Width = width;
            settings.Window.Height = height;
        }

        settings.Window.Fullscreen = stored.Mode is { } mode ? SettingsMenu.IsFullScreen(mode) : settings.Window.Fullscreen;
        settings.Window.VSync = stored.VSync ?? settings.Window.VSync;
        settings.Window.TargetFrameRate = stored.FrameRate ?? settings.Window.TargetFrameRate;
        settings.Graphics.QualityLevel = stored.Quality ?? settings.Graphics.QualityLevel;
    }

    private static int RunWindow(World world, DesktopSettings settings, CommandLineOptions options, TextWriter errors)
    {
        var backend = new RaylibBackend(world, new BackendOptions
        {
            Width = settings.Window.Width,
            Height = settings.Window.Height,
            Fullscreen = settings.Window.Fullscreen,
            VSync = settings.Window.VSync && options.ScreenshotPath is null,
            FontFolder = Path.Combine(AppContext.BaseDirectory, "assets", "fonts"),
            FrameLimit = options.Frames,
            ShowFrameStats = settings.Graphics.ShowFrameStats,
            ScreenshotPath = options.ScreenshotPath,
        });
        var result = backend.Run();
        if (!result.Success)
        {
            world.Log.Error(result.Error ?? "The window run failed.");
            errors.WriteLine($"Tarn: {result.Error}");
            return ExitFailure;
        }

        world.Log.Info($"Window closed after {result.Frames} frames.");
        return ExitSuccess;
    }
}
