/*
 * Turns an argument list into one options record or one error message, in fixed stages. Each
 * option's reader first checks its own text alone; then the entries fold the accepted values one
 * by one into a fresh record; last, the problem checks look at how the values combine. Help and
 * parsing build the same table through Build, so the help text and the accepted options cannot
 * drift apart. Nothing is kept between calls: each parse makes its own option objects, which
 * belong together with the result parsed from them.
 */
using System.CommandLine;
using System.Globalization;
using Tarn.Game;
using Tarn.Relay;

namespace Tarn.Desktop;

/// <summary>
/// Reads the program's arguments with System.CommandLine; anything it does not understand is an error
/// with a message for the user. The options are the table in <see cref="Entries"/>: a new option is one
/// entry there and a field of <see cref="CommandLineOptions"/> (with its checks in <see cref="Problem"/>).
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// The same bounds serve --width and --height, so a change here moves both limits at once.
    /// </summary>
    public const int MinWindowSize = 320;
    public const int MaxWindowSize = 16384;

    /// <summary>The most bots one process runs with --count.</summary>
    public const int MaxBotCount = 200;

    /// <summary>
    /// Fixed text, not built from the option table: a change to the bot options or exit codes has
    /// to be made here by hand as well. The indentation of the closing quotes is stripped from each
    /// line, so the lines must stay at least that far in.
    /// </summary>
    private const string Epilogue = """
        A showcase scene (--scene) is a demo or check screen outside the game's flow, for looking at one
        part of the game: the interface, a fight, a collect round, an invasion, the minimal player
        controller, the renderer by day, night or tint.

        A bot (--headless with --user, --password-file and --world) logs in, joins the world, plays for
        --seconds and writes --report. With --host MODE in place of --world it hosts a round (--map,
        --timer, --custards, --room); with --join-room NAME it joins the oldest room of that name. With a window, --user, --password-file and --world log in and join,
        and the player plays on from there.

        Exit codes: 0 success, 1 the game could not run, 2 bad arguments.
        """;

    /// <summary>Every option of the game, in the order <c>--help</c> lists them, each with where its value goes.</summary>
    private static IEnumerable<CommandLineOption> Entries() =>
    [
        CommandLineOption.Flag("--headless", "Run the game without a window (for bots and tests).", o => o with { Headless = true }),
        CommandLineOption.Flag("--direct", "Connect host and members directly, punched through NATs, where the relay offers it; otherwise through the relay.", o => o with { Direct = true }),
        CommandLineOption.Value("--frames", "N", "Run N frames, then exit. Headless frames are 1/60 s each.", CommandLineSyntax.WholeNumber(1, int.MaxValue), (o, v) => o with { Frames = v }),
        CommandLineOption.Value("--screenshot", "FILE", "Save a PNG of the window after the last frame (needs --frames).", CommandLineSyntax.Text, (o, v) => o with { ScreenshotPath = v }),
        CommandLineOption.Value("--data-dir", "DIR", "Keep settings, preferences and logs in DIR instead of the user folder.", CommandLineSyntax.Text, (o, v) => o with { DataDirectory = v }),
        CommandLineOption.Value("--width", "W", "Window width in pixels (default 1280).", CommandLineSyntax.WholeNumber(MinWindowSize, MaxWindowSize), (o, v) => o with { Width = v }),
        CommandLineOption.Value("--height", "H", "Window height in pixels (default 720).", CommandLineSyntax.WholeNumber(MinWindowSize, MaxWindowSize), (o, v) => o with { Height = v }),
        CommandLineOption.Value(
            "--relay",
            "HOST:PORT",
            "Play through this relay instead of the one in the settings (without one, the game runs its own relay on this machine).",
            HostAndPort,
            (o, v) => o with { RelayHost = v.Host, RelayPort = v.Port }),
        CommandLineOption.Value(
            "--relay-http",
            "URL",
            "The relay's web address: room lists, its address and news endpoints, the account pages (default: the relay host's HTTP port).",
            WebAddress,
            (o, v) => o with { RelayHttp = v }),
        CommandLineOption.Value("--transport", "tcp|udp", "How the game reaches the relay (default tcp).", CommandLineSyntax.OneOf("--transport is tcp or udp", "tcp", "udp"), (o, v) => o with { Transport = v }),

        CommandLineOption.Value("--user", "NAME", "Bot: log in as NAME (a new name is registered on the game's own relay).", CommandLineSyntax.Text, (o, v) => o with { User = v }),
        CommandLineOption.Value("--password-file", "FILE", "Bot: read the password from the first line of FILE.", CommandLineSyntax.Text, (o, v) => o with { PasswordFile = v }),
        CommandLineOption.Value("--world", "WORLD", "Bot: join the open world WORLD.", CommandLineSyntax.Text, (o, v) => o with { WorldName = v }),
        CommandLineOption.Value(
            "--host",
            "MODE",
            "Bot: host a round of collect, versus or sandbox instead of joining a world.",
            CommandLineSyntax.OneOf("--host is collect, versus or sandbox", "collect", "versus", "sandbox"),
            (o, v) => o with { HostMode = v }),
        CommandLineOption.Value("--map", "NAME", $"Bot: the map of the round it hosts: {Choices(RoundMaps.Names)} (default {RoundMaps.Names[0]}).", RoundMap, (o, v) => o with { Map = v }),
        CommandLineOption.Value(
            "--timer",
            "MIN",
            $"Bot: the length of the round it hosts, in whole minutes from {RoundChoice.MinTimerMinutes} to {RoundChoice.MaxTimerMinutes} (default {RoundChoice.DefaultTimerMinutes}).",
            CommandLineSyntax.WholeNumber(RoundChoice.MinTimerMinutes, RoundChoice.MaxTimerMinutes),
            (o, v) => o with { TimerMinutes = v }),
        CommandLineOption.Value(
            "--custards",
            "N",
            $"Bot: the custards of the round it hosts, from {RoundChoice.MinCustards} to {RoundChoice.MaxCustards} (default {RoundChoice.DefaultCustards}).",
            CommandLineSyntax.WholeNumber(RoundChoice.MinCustards, RoundChoice.MaxCustards),
            (o, v) => o with { Custards = v }),
        CommandLineOption.Value("--room", "NAME", "Bot: the name of the room it hosts (default \"Room \" and a number).", CommandLineSyntax.Text, (o, v) => o with { RoomName = v }),
        CommandLineOption.Value("--join-room", "NAME", "Bot: join the oldest room of this name instead of a world.", CommandLineSyntax.Text, (o, v) => o with { JoinRoom = v }),
        CommandLineOption.Value("--seconds", "S", "Bot: play for S seconds, then leave (default 10).", Seconds, (o, v) => o with { Seconds = v }),
        CommandLineOption.Values("--say", "TEXT", "Bot: once in the world, send TEXT as a chat line, one line a second.", ChatLine, (o, v) => o with { Say = v }),
        CommandLineOption.Values(
            "--travel",
            "MAP",
            "Bot: once in the world, use its travel point to MAP (MAP:LOCATION arrives at that start location, else the point's own), then play on there; one travel after another.",
            BotTravel.Parse,
            (o, v) => o with { Travel = v }),
        CommandLineOption.Value(
            "--report",
            "FILE",
            "Bot: write what it saw to FILE as one JSON object: authenticated, joined, roomName, isHost, path, players, actors, looks (each player character's player, hat and fur), gameMode, map, timer (minutes), custards, errors, chat, travels (scene and location of each arrival), mostPlayers (the most players seen at once), frames, frameMeanMs, frameP99Ms and frameMaxMs (its frames in the room, wall clock).",
            CommandLineSyntax.Text,
            (o, v) => o with { ReportPath = v }),
        CommandLineOption.Value(
            "--count",
            "N",
            $"Bot: run N headless bots in this one process, each in its own world on its own thread, from 1 to {MaxBotCount}: they log in as NAME1 to NAMEN with the one password, keep their data in DIR/NAME1 and on, and write their reports to FILE with the number before its extension.",
            CommandLineSyntax.WholeNumber(1, MaxBotCount),
            (o, v) => o with { Count = v }),

        CommandLineOption.Value(
            "--scene",
            "NAME",
            $"Open a showcase scene instead of the menu: {Choices(SceneNames)}.",
            CommandLineSyntax.OneOf($"--scene is one of {Choices(SceneNames)}", [.. SceneNames]),
            (o, v) => o with { Scene = v }),
        CommandLineOption.Value(
            "--showcase-map",
            "MAP",
            $"The map of --scene {CollectDemoScene.Name} and {SampleWalkScene.Name}: {Choices(ShowcaseScenes.Maps)} (default {OldQuarry.Name}); {PossessedSchoolScene.Name} stages --scene {FightDemoScene.Name} there instead of its yard.",
            MapName,
            (o, v) => o with { Showcase = o.Showcase with { Map = v } }),
        CommandLineOption.Value(
            "--fight",
            "blows|death",
            $"How --scene {FightDemoScene.Name} begins: the player trading blows (default), or the monster's blows, for the death screen.",
            CommandLineSyntax.OneOf("--fight is blows or death", "blows", "death"),
            (o, v) => o with { Showcase = o.Showcase with { DeathFirst = v == "death" } }),
        CommandLineOption.Value(
            "--freeze",
            "S",
            $"Stop time S seconds into --scene {FightDemoScene.Name}'s fight, to hold that moment for a screenshot.",
            FreezeSeconds,
            (o, v) => o with { Showcase = o.Showcase with { FreezeAt = v } }),
        CommandLineOption.Value(
            "--weather",
            "KIND",
            $"The weather --scene {CollectDemoScene.Name} opens with: clear, rain or snow (default clear, until the map's weather changes).",
            CommandLineSyntax.OneOf("--weather is clear, rain or snow", "clear", "rain", "snow"),
            (o, v) => o with { Showcase = o.Showcase with { Weather = Enum.Parse<WeatherKind>(v, ignoreCase: true) } }),
    ];

    /// <summary>The scenes --scene opens: the showcase scenes, and the plain lobby, a scene of the game's own.</summary>
    private static IReadOnlyList<string> SceneNames { get; } = [.. ShowcaseScenes.Names, LobbySampleScene.Name];

    /// <summary>The options, or a message saying what is wrong with the arguments.</summary>
    public static (CommandLineOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        // Only a null list throws; bad arguments come back as the error half of the result.
        ArgumentNullException.ThrowIfNull(args);
        // The root and the entries must come from the same Build call, because each entry looks up
        // its value in the result by its own option object.
        var (root, entries) = Build();
        var result = root.Parse(args, CommandLineSyntax.Parsing);
        // Help is tested before errors, so a request for it is answered even when other arguments
        // are wrong. The returned record then holds nothing but ShowHelp, and the other values
        // given are dropped.
        if (result.AsksForHelp())
        {
            return (new CommandLineOptions { ShowHelp = true }, null);
        }

        // Must come before the fold below: a reader that refuses its text still returns a filler,
        // such as 0 or an empty string, and that filler must not reach the options.
        if (CommandLineSyntax.FirstError(result) is { } error)
        {
            return (null, error);
        }

        // Entries apply in table order, not in the order typed, and one that was not given passes
        // the record on unchanged. Entries that write to Showcase copy the Showcase they receive,
        // so they add up: --fight death with --freeze 2 ends with both DeathFirst true and
        // FreezeAt 2.
        var options = entries.Aggregate(new CommandLineOptions(), (options, entry) => entry.Apply(result, options));
        // Exactly one half of the pair is non-null, here as in the returns above, so a caller can
        // test either.
        return Problem(options) is { } problem ? (null, problem) : (options, null);
    }

    /// <summary>The text of <c>--help</c>, generated from the options.</summary>
    public static string Help() => CommandLineSyntax.Help(Build().Root);

    /// <summary>
    /// Makes the option objects and the root that holds them as a matched pair.
    /// </summary>
    private static (RootCommand Root, IReadOnlyList<CommandLineOption> Entries) Build()
    {
        // Entries makes new option objects on each call, so it is called once here and the list is
        // used both for the root and for the caller.
        var entries = Entries().ToList();
        var root = CommandLineSyntax.Root(
            "Tarn",
            "Tarn, a multiplayer survival game: plays in a window, or headless for bots and tests.",
            Epilogue,
            [.. entries.Select(entry => entry.Option)]);
        return (root, entries);
    }

    /// <summary>What is wrong with a set of options that each read well on their own.</summary>
    private static string? Problem(CommandLineOptions options)
    {
        // The first problem found is the only one reported. The bot checks run first, so past this
        // point a set --user comes with a password file and exactly one place to play.
        if (BotProblem(options) is { } botProblem)
        {
            return botProblem;
        }

        if (ShowcaseProblem(options) is { } showcaseProblem)
        {
            return showcaseProblem;
        }

        // Tested ahead of the missing --frames, so a headless user is not told to add --frames
        // only to be refused on the next try.
        if (options.ScreenshotPath is not null && options.Headless)
        {
            return "--screenshot needs a window and cannot be combined with --headless.";
        }

        if (options.ScreenshotPath is not null && options.Frames is null)
        {
            return "--screenshot needs --frames N to know when to take the picture.";
        }

        // Only the ending is checked, in any case: shot.PNG passes and shot.jpg does not. Whether
        // the file can be written is not tested here.
        if (options.ScreenshotPath is not null && !options.ScreenshotPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            return "--screenshot writes a PNG: the file name must end in .png.";
        }

        return null;
    }

    /// <summary>
    /// Checks the scene options against each other; null means no problem. It relies on MapName
    /// having replaced the typed map name with the list's own spelling, since the comparisons here
    /// are exact.
    /// </summary>
    private static string? ShowcaseProblem(CommandLineOptions options)
    {
        var showcase = options.Showcase;
        if (options.Scene is null)
        {
            // The comparison is by value against a fresh default, so it sees settings that differ
            // from the defaults rather than which options were typed. A field added to
            // ShowcaseOptions is covered without a change here, though the message names its
            // options by hand.
            return showcase == new ShowcaseOptions() ? null : "--showcase-map, --fight, --freeze and --weather are for showcase scenes: give --scene NAME too.";
        }

        // Refuses a bot with a window as well as a headless one, since both set --user.
        if (options.User is not null)
        {
            return "--scene opens a showcase scene instead of the menu; a bot (--user) goes through the menu.";
        }

        // FreezeAt is compared with null rather than 0, because --freeze 0 is a valid moment and
        // still needs the fight scene.
        if ((showcase.DeathFirst || showcase.FreezeAt is not null) && options.Scene != FightDemoScene.Name)
        {
            return $"--fight and --freeze are for --scene {FightDemoScene.Name}.";
        }

        if (showcase.Weather is not null && options.Scene != CollectDemoScene.Name)
        {
            return $"--weather is for --scene {CollectDemoScene.Name}.";
        }

        // The order of the arms matters. A missing map suits any scene, so it is settled first;
        // the fight scene then accepts one map, and its second arm catches the others. With the
        // fight scene, the school map gives null and any other map gives the yard message. Scenes
        // that take no map fall to the last arm.
        return options.Scene switch
        {
            _ when showcase.Map is null => null,
            CollectDemoScene.Name or SampleWalkScene.Name => null,
            FightDemoScene.Name when showcase.Map == PossessedSchoolScene.Name => null,
            FightDemoScene.Name => $"--scene {FightDemoScene.Name} is staged in its yard, or on --showcase-map \"{PossessedSchoolScene.Name}\".",
            _ => $"--showcase-map is for --scene {CollectDemoScene.Name}, {SampleWalkScene.Name} or {FightDemoScene.Name}.",
        };
    }

    /// <summary>
    /// Covers bots with and without a window; null means no problem, including when no bot option
    /// was given at all. Later checks lean on earlier ones, so keep the order.
    /// </summary>
    private static string? BotProblem(CommandLineOptions options)
    {
        // HostMode is left out on purpose of this test: these four only describe a round, and the
        // check further down needs to tell them apart from the option that asks for one.
        var hosting = options.Map is not null || options.TimerMinutes is not null || options.Custards is not null || options.RoomName is not null;
        // A new option that makes sense only for a bot belongs in this test, or it is silently
        // accepted without --user. The two lists count as given when they hold at least one value.
        var botOnly = options.PasswordFile is not null || options.WorldName is not null || options.Seconds is not null || options.ReportPath is not null ||
            options.Say.Count > 0 || options.Travel.Count > 0 || options.HostMode is not null || options.JoinRoom is not null || options.Count is not null || hosting;
        if (options.User is null)
        {
            return botOnly ? "--password-file, --world, --host, --join-room, --seconds, --say, --report and --count are for bots: give --user NAME too." : null;
        }

        // Counts the places to play: --world with --host collect gives 2 and is refused below,
        // --join-room alone gives 1.
        var goals = (options.WorldName is null ? 0 : 1) + (options.HostMode is null ? 0 : 1) + (options.JoinRoom is null ? 0 : 1);
        if (options.PasswordFile is null || goals == 0)
        {
            return "A bot needs --password-file FILE and --world WORLD (or --host MODE, or --join-room NAME).";
        }

        // BotRound.From takes the room to join before it looks at the host mode, so without this
        // check a bot given both would drop its hosted round without a word.
        if (goals > 1)
        {
            return "A bot plays in one place: give one of --world, --host and --join-room.";
        }

        // Reached with exactly one goal, so a failure here means a bot that joins a world or a
        // room, where a map or timer would have no effect. Round settings left out stay null, and
        // BotRound.From fills in their defaults.
        if (hosting && options.HostMode is null)
        {
            return "--map, --timer, --custards and --room are for a round the bot hosts: give --host MODE too.";
        }

        // Stands before the windowed branch, which returns without looking at Count.
        if (options.Count is not null && !options.Headless)
        {
            return "--count runs headless bots: add --headless.";
        }

        // This branch returns either way, so a bot with a window may still use --frames, for
        // instance to take a screenshot; only a headless one reaches the check after it.
        if (!options.Headless)
        {
            // With a window the same steps log in and join, and the player plays on from there.
            return options.Seconds is not null || options.ReportPath is not null
                ? "--seconds and --report are for a bot without a window: add --headless."
                : null;
        }

        return options.Frames is not null ? "A bot plays for --seconds S; --frames does not apply." : null;
    }

    /// <summary>
    /// Joins names for a sentence: clear, rain and snow become "clear, rain or snow". It needs at
    /// least two names to read properly, and an empty list throws at the last index.
    /// </summary>
    private static string Choices(IReadOnlyList<string> names) => string.Join(", ", names.Take(names.Count - 1)) + " or " + names[^1];

    /// <summary>A map name, in any case; quote a name with spaces.</summary>
    private static ValueReader<string> MapName => static (name, text) =>
        ShowcaseScenes.Maps.FirstOrDefault(map => string.Equals(map, text, StringComparison.OrdinalIgnoreCase)) is { } map
            ? (map, null)
            : (string.Empty, $"{name} is one of {Choices(ShowcaseScenes.Maps)}, not '{text}'.");

    /// <summary>A map of the hosting screen's list, in any case; quote a name with spaces.</summary>
    private static ValueReader<string> RoundMap => static (name, text) =>
        RoundMaps.Names.FirstOrDefault(map => string.Equals(map, text, StringComparison.OrdinalIgnoreCase)) is { } map
            ? (map, null)
            : (string.Empty, $"{name} is one of {Choices(RoundMaps.Names)}, not '{text}'.");

    /// <summary>
    /// The invariant culture makes the point the decimal sign on every machine, so 2.5 reads the
    /// same everywhere and 2,5 is refused. The range test also turns away NaN and infinity, which
    /// the parser itself accepts. Zero is allowed here, unlike for --seconds.
    /// </summary>
    private static ValueReader<float> FreezeSeconds => static (name, text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds is >= 0 and <= 3600
            ? (seconds, null)
            : (0, $"{name} must be a number of seconds from 0 to 3600, not '{text}'.");

    /// <summary>A line the chat field would take: at most its limit of UTF-16 code units.</summary>
    private static ValueReader<string> ChatLine => static (name, text) =>
        text.Length <= Tarn.Game.ChatSystem.CharacterLimit
            ? (text, null)
            : (text, $"{name} takes a chat line of at most {Tarn.Game.ChatSystem.CharacterLimit} characters; '{text[..20]}...' has {text.Length}.");

    /// <summary>
    /// Zero is refused, but a fraction such as 0.5 is fine. NaN fails both comparisons and infinity
    /// the upper one, so a play time is always finite.
    /// </summary>
    private static ValueReader<double> Seconds => static (name, text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds is > 0 and <= 86400
            ? (seconds, null)
            : (0, $"{name} must be a number of seconds above 0 and at most 86400, not '{text}'.");

    private static ValueReader<Uri> WebAddress => static (name, text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0
            ? (uri, null)
            : (null!, $"{name} takes an http or https address, such as http://relay.example.org:8080, not '{text}'.");

    /// <summary>Splits HOST:PORT (or [IPv6]:PORT); the host may be a name or an address.</summary>
    private static ValueReader<(string Host, int Port)> HostAndPort => static (name, text) =>
    {
        var wrong = $"{name} takes HOST:PORT, such as relay.example.org:7777, not '{text}'.";
        // The last colon splits, because an IPv6 address has colons of its own: in [::1]:7777 it
        // is the one at index 5, leaving [::1] and 7777.
        var colon = text.LastIndexOf(':');
        // Index -1 means no colon and 0 an empty host, as in :7777; a colon at the very end means
        // the port is missing.
        if (colon <= 0 || colon == text.Length - 1)
        {
            return (default, wrong);
        }

        var host = text[..colon];
        // Only a matching pair is taken off, so the stored host is the bare address, ::1 in the
        // example. [::1] without a port splits inside the brackets into "[:" and "1]", keeps its
        // bracket and is refused by the next check.
        if (host.StartsWith('[') && host.EndsWith(']'))
        {
            host = host[1..^1];
        }

        if (host.Length == 0 || host.Any(c => char.IsWhiteSpace(c) || c is '/' or '[' or ']' or '@') ||
            Uri.CheckHostName(host) == UriHostNameType.Unknown)
        {
            return (default, wrong);
        }

        var port = text[(colon + 1)..];
        // NumberStyles.None takes digits alone, so +80 or a port with spaces fails. A number too
        // large for an int fails to parse and gets the same message as 0 or 65536.
        return int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number is >= 1 and <= 65535
            ? ((host, number), null)
            : (default, $"{name}: the port must be a whole number from 1 to 65535, not '{port}'.");
    };
}
