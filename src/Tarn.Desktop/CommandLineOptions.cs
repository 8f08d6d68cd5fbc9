using Tarn.Game;

namespace Tarn.Desktop;

/// <summary>What the command line asked for; null fields leave the settings file's value.</summary>
public sealed record CommandLineOptions
{
    public bool ShowHelp { get; init; }

    public bool Headless { get; init; }

    /// <summary>Take the direct path to the host (or offer it, as a host) where the relay allows it.</summary>
    public bool Direct { get; init; }

    /// <summary>Frames to run before exiting; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public string? DataDirectory { get; init; }

    public int? Width { get; init; }

    public int? Height { get; init; }

    /// <summary>The relay's host, from --relay HOST:PORT.</summary>
    public string? RelayHost { get; init; }

    public int? RelayPort { get; init; }

    /// <summary>The relay's web address (lists, the relay-address and news endpoints, account pages), from --relay-http URL.</summary>
    public Uri? RelayHttp { get; init; }

    /// <summary>The inner transport to the relay, "tcp" or "udp", from --transport.</summary>
    public string? Transport { get; init; }

    /// <summary>A bot's user name; with it the headless run logs in and plays instead of idling.</summary>
    public string? User { get; init; }

    /// <summary>The file holding the bot's password (its first line), so the password is never on a command line.</summary>
    public string? PasswordFile { get; init; }

    /// <summary>The open world a bot joins.</summary>
    public string? WorldName { get; init; }

    /// <summary>How long a bot plays in its world, in seconds.</summary>
    public double? Seconds { get; init; }

    /// <summary>Chat lines a bot sends once it is in the world, one a second, in order.</summary>
    public IReadOnlyList<string> Say { get; init; } = [];

    /// <summary>Worlds a bot travels to, in order, once it is in its world, from --travel MAP[:LOCATION].</summary>
    public IReadOnlyList<BotTravel> Travel { get; init; } = [];

    /// <summary>Where a bot writes its report (JSON).</summary>
    public string? ReportPath { get; init; }

    /// <summary>How many bots this one process runs, each in its own world; null for one.</summary>
    public int? Count { get; init; }

    /// <summary>The game mode a bot hosts a round of ("collect", "versus" or "sandbox"), from --host MODE.</summary>
    public string? HostMode { get; init; }

    /// <summary>The map of the round a bot hosts, from --map NAME.</summary>
    public string? Map { get; init; }

    /// <summary>The length in whole minutes of the round a bot hosts, from --timer MIN.</summary>
    public int? TimerMinutes { get; init; }

    /// <summary>The custards of the round a bot hosts, from --custards N.</summary>
    public int? Custards { get; init; }

    /// <summary>The name of the room a bot hosts, from --room NAME.</summary>
    public string? RoomName { get; init; }

    /// <summary>The room a bot joins by name (the oldest of that name), from --join-room NAME.</summary>
    public string? JoinRoom { get; init; }

    /// <summary>The showcase scene to open instead of the menu, from --scene NAME.</summary>
    public string? Scene { get; init; }

    /// <summary>What the showcase scene shows, from --showcase-map, --fight and --freeze.</summary>
    public ShowcaseOptions Showcase { get; init; } = new();

    /// <summary>Whether this run is a bot: headless, logging in and joining a world.</summary>
    public bool IsBot => User is not null;
}
