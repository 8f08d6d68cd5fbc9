using System.Globalization;

namespace Tarn.Desktop;

/// <summary>Reads the program's arguments; anything it does not understand is an error with a message for the user.</summary>
public static class CommandLine
{
    public const int MinWindowSize = 320;
    public const int MaxWindowSize = 16384;

    public const string Usage = """
        Usage: Tarn [options]

        Options:
          --help                 Show this help and exit.
          --headless             Run the game without a window (for bots and tests).
          --frames N             Run N frames, then exit. Headless frames are 1/60 s each.
          --screenshot FILE      Save a PNG of the window after the last frame (needs --frames).
          --data-dir DIR         Keep settings, preferences and logs in DIR instead of the user folder.
          --width W              Window width in pixels (default 1280).
          --height H             Window height in pixels (default 720).
          --relay HOST:PORT      Play through this relay instead of the one in the settings
                                 (without one, the game runs its own relay on this machine).
          --relay-http URL       The relay's web address: room lists, its address and news
                                 endpoints, the account pages (default: the relay host's HTTP port).
          --transport tcp|udp    How the game reaches the relay (default tcp).

        Bots (need --headless):
          --user NAME            Log in as NAME (a new name is registered on the game's own relay).
          --password-file FILE   Read the password from the first line of FILE.
          --world WORLD          Join the open world WORLD.
          --seconds S            Play for S seconds, then leave (default 10).
          --report FILE          Write what the bot saw to FILE as one JSON object.

        Exit codes: 0 success, 1 the game could not run, 2 bad arguments.
        """;

    /// <summary>The options, or a message saying what is wrong with the arguments.</summary>
    public static (CommandLineOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var options = new CommandLineOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inlineValue = null;
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                name = arg[..equals];
                inlineValue = arg[(equals + 1)..];
            }

            if (!seen.Add(name))
            {
                return (null, $"{name} is given more than once.");
            }

            switch (name)
            {
                case "--help" or "-h":
                    options = options with { ShowHelp = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--frames":
                    if (!TryValue(args, ref i, name, inlineValue, out var frames, out var error) ||
                        !TryInt(name, frames, 1, int.MaxValue, out var frameCount, out error))
                    {
                        return (null, error);
                    }

                    options = options with { Frames = frameCount };
                    break;
                case "--width" or "--height":
                    if (!TryValue(args, ref i, name, inlineValue, out var size, out error) ||
                        !TryInt(name, size, MinWindowSize, MaxWindowSize, out var pixels, out error))
                    {
                        return (null, error);
                    }

                    options = name == "--width" ? options with { Width = pixels } : options with { Height = pixels };
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, name, inlineValue, out var file, out error))
                    {
                        return (null, error);
                    }

                    options = options with { ScreenshotPath = file };
                    break;
                case "--data-dir":
                    if (!TryValue(args, ref i, name, inlineValue, out var folder, out error))
                    {
                        return (null, error);
                    }

                    options = options with { DataDirectory = folder };
                    break;
                case "--relay":
                    if (!TryValue(args, ref i, name, inlineValue, out var relay, out error) ||
                        !TryHostAndPort(name, relay, out var host, out var port, out error))
                    {
                        return (null, error);
                    }

                    options = options with { RelayHost = host, RelayPort = port };
                    break;
                case "--relay-http":
                    if (!TryValue(args, ref i, name, inlineValue, out var web, out error))
                    {
                        return (null, error);
                    }

                    if (!Uri.TryCreate(web, UriKind.Absolute, out var webUri) || webUri.Scheme is not ("http" or "https") || webUri.Host.Length == 0)
                    {
                        return (null, $"--relay-http takes an http or https address, such as http://relay.example.org:8080, not '{web}'.");
                    }

                    options = options with { RelayHttp = webUri };
                    break;
                case "--transport":
                    if (!TryValue(args, ref i, name, inlineValue, out var kind, out error))
                    {
                        return (null, error);
                    }

                    if (kind is not ("tcp" or "udp"))
                    {
                        return (null, $"--transport is tcp or udp, not '{kind}'.");
                    }

                    options = options with { Transport = kind };
                    break;
                case "--user" or "--password-file" or "--world" or "--report":
                    if (!TryValue(args, ref i, name, inlineValue, out var text, out error))
                    {
                        return (null, error);
                    }

                    options = name switch
                    {
                        "--user" => options with { User = text },
                        "--password-file" => options with { PasswordFile = text },
                        "--world" => options with { WorldName = text },
                        _ => options with { ReportPath = text },
                    };
                    break;
                case "--seconds":
                    if (!TryValue(args, ref i, name, inlineValue, out var seconds, out error))
                    {
                        return (null, error);
                    }

                    if (!double.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s is > 0 and <= 86400))
                    {
                        return (null, $"--seconds must be a number of seconds above 0 and at most 86400, not '{seconds}'.");
                    }

                    options = options with { Seconds = s };
                    break;
                default:
                    return (null, arg.StartsWith('-') ? $"Unknown option {name}." : $"Unexpected argument '{arg}'.");
            }
        }

        if (options.ShowHelp)
        {
            return (options, null);
        }

        if (BotProblem(options) is { } botProblem)
        {
            return (null, botProblem);
        }

        if (options.ScreenshotPath is not null && options.Headless)
        {
            return (null, "--screenshot needs a window and cannot be combined with --headless.");
        }

        if (options.ScreenshotPath is not null && options.Frames is null)
        {
            return (null, "--screenshot needs --frames N to know when to take the picture.");
        }

        if (options.ScreenshotPath is not null && !options.ScreenshotPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            return (null, "--screenshot writes a PNG: the file name must end in .png.");
        }

        return (options, null);
    }

    private static string? BotProblem(CommandLineOptions options)
    {
        var botOnly = options.PasswordFile is not null || options.WorldName is not null || options.Seconds is not null || options.ReportPath is not null;
        if (options.User is null)
        {
            return botOnly ? "--password-file, --world, --seconds and --report are for bots: give --user NAME too." : null;
        }

        if (options.PasswordFile is null || options.WorldName is null)
        {
            return "A bot needs --password-file FILE and --world WORLD.";
        }

        if (!options.Headless)
        {
            // With a window the same steps log in and join, and the player plays on from there.
            return options.Seconds is not null || options.ReportPath is not null
                ? "--seconds and --report are for a bot without a window: add --headless."
                : null;
        }

        return options.Frames is not null ? "A bot plays for --seconds S; --frames does not apply." : null;
    }

    private static bool TryValue(IReadOnlyList<string> args, ref int i, string name, string? inlineValue, out string value, out string? error)
    {
        error = null;
        if (inlineValue is not null)
        {
            value = inlineValue;
        }
        else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = args[++i];
        }
        else
        {
            value = string.Empty;
            error = $"{name} needs a value.";
            return false;
        }

        if (string.IsNullOrWhiteSpace(value))
        {
            error = $"{name} needs a value.";
            return false;
        }

        return true;
    }

    /// <summary>Splits HOST:PORT (or [IPv6]:PORT); the host may be a name or an address.</summary>
    private static bool TryHostAndPort(string name, string text, out string host, out int port, out string? error)
    {
        host = string.Empty;
        port = 0;
        error = $"{name} takes HOST:PORT, such as relay.example.org:7777, not '{text}'.";
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
        {
            return false;
        }

        host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']'))
        {
            host = host[1..^1];
        }

        if (host.Length == 0 || host.Any(c => char.IsWhiteSpace(c) || c is '/' or '[' or ']' or '@') ||
            Uri.CheckHostName(host) == UriHostNameType.Unknown)
        {
            return false;
        }

        if (!TryInt(name, text[(colon + 1)..], 1, 65535, out port, out _))
        {
            error = $"{name}: the port must be a whole number from 1 to 65535, not '{text[(colon + 1)..]}'.";
            return false;
        }

        error = null;
        return true;
    }

    private static bool TryInt(string name, string text, int min, int max, out int value, out string? error)
    {
        error = null;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value < min || value > max)
        {
            error = $"{name} must be a whole number from {min} to {max}, not '{text}'.";
            return false;
        }

        return true;
    }
}
