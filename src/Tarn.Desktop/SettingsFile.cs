/*
 * Turns the JSON settings file into a DesktopSettings object whose four sections are present and
 * whose checked numbers are in range. Load deserialises, fills in null sections, then has Validate
 * replace bad values one by one, so a single mistake does not cost the user the rest. File and
 * JSON problems it catches become warnings returned beside the settings. Save is used by Load for
 * a missing file and can be called directly, in which case its exceptions reach the caller.
 */
using System.Text.Json;
using Tarn.Engine;

namespace Tarn.Desktop;

/// <summary>
/// Reads and writes the settings file. A missing file is created with the defaults so that the user
/// can edit it; a damaged one is left as it is, reported, and the defaults are used for this run.
/// </summary>
public static class SettingsFile
{
    /// <summary>The settings and the warnings met while reading them.</summary>
    public static (DesktopSettings Settings, List<string> Warnings) Load(string path)
    {
        var warnings = new List<string>();
        if (!File.Exists(path))
        {
            var defaults = new DesktopSettings();
            // Failing to write, as in a read-only folder, costs only a warning; the run goes on
            // with the defaults in memory.
            try
            {
                Save(path, defaults);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                warnings.Add($"The settings file could not be created at {path}: {ex.Message}");
            }

            return (defaults, warnings);
        }

        DesktopSettings? settings;
        try
        {
            // Properties absent from the file keep their initial values: a window section with
            // only a width of 800 still gets the height 720.
            settings = JsonSerializer.Deserialize<DesktopSettings>(File.ReadAllText(path), JsonOptions());
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            warnings.Add($"The settings file {path} is damaged ({ex.Message}); using the defaults.");
            return (new DesktopSettings(), warnings);
        }

        // The JSON literal null deserialises to null without an exception. A file of zero length
        // is not valid JSON and takes the catch above.
        if (settings is null)
        {
            warnings.Add($"The settings file {path} is empty; using the defaults.");
            return (new DesktopSettings(), warnings);
        }

        // An explicit null in the file overwrites a section's initial object. Validate reads these
        // sections without null checks, so they must be filled in first.
        settings.Window ??= new WindowSettings();
        settings.Endpoints ??= new EndpointSettings();
        settings.Graphics ??= new GraphicsSettings();
        settings.Chat ??= new ChatFileSettings();
        // Corrections are made on the object in memory and not written back here, so the user's
        // file keeps its text.
        Validate(settings, path, warnings);
        return (settings, warnings);
    }

    public static void Save(string path, DesktopSettings settings)
    {
        // The full path is taken first so that a bare file name yields the current directory. The
        // result is null only for a root.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // The text goes to a neighbouring file first and then replaces the target in one move, so
        // a write that breaks off halfway leaves the previous settings intact. A leftover
        // temporary file is overwritten next time.
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(settings, JsonOptions()) + "\n");
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>
    /// Checks each value on its own and changes the settings in place. Each warning is built before
    /// the assignment, because it quotes the rejected value. Most replacements come from freshly
    /// made settings objects, which keeps the default numbers in one place.
    /// </summary>
    private static void Validate(DesktopSettings settings, string path, List<string> warnings)
    {
        var defaults = new WindowSettings();
        var window = settings.Window;
        if (window.Width is < CommandLine.MinWindowSize or > CommandLine.MaxWindowSize)
        {
            warnings.Add($"{path}: window width {window.Width} is out of range; using {defaults.Width}.");
            window.Width = defaults.Width;
        }

        if (window.Height is < CommandLine.MinWindowSize or > CommandLine.MaxWindowSize)
        {
            warnings.Add($"{path}: window height {window.Height} is out of range; using {defaults.Height}.");
            window.Height = defaults.Height;
        }

        if (window.TargetFrameRate is < 1 or > 1000)
        {
            warnings.Add($"{path}: target frame rate {window.TargetFrameRate} is out of range; using {defaults.TargetFrameRate}.");
            window.TargetFrameRate = defaults.TargetFrameRate;
        }

        var graphics = settings.Graphics;
        if (graphics.QualityLevel is < 0 or > QualitySettings.Ultra)
        {
            warnings.Add($"{path}: quality level {graphics.QualityLevel} is not one of 0 to {QualitySettings.Ultra}; using {QualitySettings.Default}.");
            graphics.QualityLevel = QualitySettings.Default;
        }

        var endpointDefaults = new EndpointSettings();
        var endpoints = settings.Endpoints;
        // SessionPlan later casts the ports to ushort, which is lossless only within this range:
        // 65536 would wrap to 0.
        if (endpoints.RelayPort is < 1 or > 65535)
        {
            warnings.Add($"{path}: relay port {endpoints.RelayPort} is not a port number; using {endpointDefaults.RelayPort}.");
            endpoints.RelayPort = endpointDefaults.RelayPort;
        }

        if (endpoints.RelayHttpPort is < 1 or > 65535)
        {
            warnings.Add($"{path}: relay HTTP port {endpoints.RelayHttpPort} is not a port number; using {endpointDefaults.RelayHttpPort}.");
            endpoints.RelayHttpPort = endpointDefaults.RelayHttpPort;
        }

        // The match is exact, so "TCP" in capitals or a null is replaced as well.
        if (endpoints.RelayTransport is not ("tcp" or "udp"))
        {
            warnings.Add($"{path}: relay transport '{endpoints.RelayTransport}' is neither tcp nor udp; using {endpointDefaults.RelayTransport}.");
            endpoints.RelayTransport = endpointDefaults.RelayTransport;
        }

        // Accepts 0 and anything from 1 up: 0.5 and -1 are replaced, 1 is kept. NaN fails every
        // comparison, so it needs the finiteness test.
        if (!double.IsFinite(endpoints.RelayTimeoutSeconds) || endpoints.RelayTimeoutSeconds < 0 || (endpoints.RelayTimeoutSeconds > 0 && endpoints.RelayTimeoutSeconds < 1))
        {
            warnings.Add($"{path}: relay timeout {endpoints.RelayTimeoutSeconds} is not 0 (off) or at least 1 second; using {endpointDefaults.RelayTimeoutSeconds}.");
            endpoints.RelayTimeoutSeconds = endpointDefaults.RelayTimeoutSeconds;
        }

        if (endpoints.LoadBalancerPort is < 1 or > 65535)
        {
            warnings.Add($"{path}: load balancer port {endpoints.LoadBalancerPort} is not a port number; using {endpointDefaults.LoadBalancerPort}.");
            endpoints.LoadBalancerPort = endpointDefaults.LoadBalancerPort;
        }

        var chatDefaults = new ChatFileSettings();
        // Fractions are allowed, so 0.5 means a line every two seconds; zero is not.
        if (!float.IsFinite(settings.Chat.LinesPerSecond) || settings.Chat.LinesPerSecond is <= 0f or > 100f)
        {
            warnings.Add($"{path}: chat lines per second {settings.Chat.LinesPerSecond} is out of range; using {chatDefaults.LinesPerSecond}.");
            settings.Chat.LinesPerSecond = chatDefaults.LinesPerSecond;
        }

        if (settings.Chat.LineBurst is < 1 or > 100)
        {
            warnings.Add($"{path}: chat line burst {settings.Chat.LineBurst} is out of range; using {chatDefaults.LineBurst}.");
            settings.Chat.LineBurst = chatDefaults.LineBurst;
        }
    }

    /// <summary>
    /// Shared by Load and Save, so the names written are the names read back. Comments and trailing
    /// commas are accepted on reading but not kept: saving over a hand-edited file drops them.
    /// </summary>
    private static JsonSerializerOptions JsonOptions() => new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };
}
