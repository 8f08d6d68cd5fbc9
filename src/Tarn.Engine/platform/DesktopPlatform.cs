using System.ComponentModel;
using System.Diagnostics;
using System.Reflection;

namespace Tarn.Engine;

/// <summary>
/// Platform services of the desktop program: the version from the program's assembly, web and mail
/// addresses opened in the system's browser, and a quit request that the frame loop reads.
/// </summary>
public sealed class DesktopPlatform : IPlatformServices
{
    private const string FallbackVersion = "1.0.0";
    private readonly Action<string> _warn;
    private readonly Action<ProcessStartInfo> _start;
    private readonly Func<string, string?> _environment;

    public DesktopPlatform(Log log)
        : this(log.Warning)
    {
    }

    /// <param name="warn">Receives warnings, such as a refused address.</param>
    /// <param name="startProcess">Starts the browser opener; the system's process start when null.</param>
    /// <param name="versionSource">The assembly whose informational version is the version text; the entry assembly when null.</param>
    /// <param name="environment">Reads an environment variable (the display's); the process's own when null.</param>
    public DesktopPlatform(Action<string> warn, Action<ProcessStartInfo>? startProcess = null, Assembly? versionSource = null, Func<string, string?>? environment = null)
    {
        _warn = warn;
        _start = startProcess ?? StartProcess;
        _environment = environment ?? Environment.GetEnvironmentVariable;
        Version = VersionOf(versionSource ?? Assembly.GetEntryAssembly());
    }

    public string Version { get; }

    public bool IsWebBrowser => false;

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Opens an http, https or mailto address; anything else is refused with a warning. False, with a
    /// warning, when the address was refused or no browser could be started: no opener program, or
    /// on Linux no display for a browser to open on.
    /// </summary>
    public bool OpenUrl(string url)
    {
        var uri = WebAddress(url);
        if (uri is null)
        {
            _warn($"Refusing to open an address that is not a web or mail address: {Printable(url)}");
            return false;
        }

        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && !HasDisplay())
        {
            _warn("The browser could not be started: there is no display to open it on.");
            return false;
        }

        try
        {
            _start(OpenerFor(uri));
            return true;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _warn($"The browser could not be started: {ex.Message}");
            return false;
        }
    }

    private bool HasDisplay() =>
        !string.IsNullOrEmpty(_environment("DISPLAY")) || !string.IsNullOrEmpty(_environment("WAYLAND_DISPLAY"));

    /// <summary>The address as an absolute http, https (with a host) or mailto address, or null.</summary>
    public static Uri? WebAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 4096 || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
        {
            return null;
        }

        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        {
            return uri.Host.Length > 0 && uri.UserInfo.Length == 0 ? uri : null;
        }

        return uri.Scheme == Uri.UriSchemeMailto && uri.AbsoluteUri.Length > "mailto:".Length ? uri : null;
    }

    /// <summary>
    /// How the address is handed to the system: as one argument of the desktop's opener, never
    /// through a shell command line. Windows opens it with the shell's own open action.
    /// </summary>
    public static ProcessStartInfo OpenerFor(Uri address)
    {
        var text = address.AbsoluteUri;
        if (OperatingSystem.IsWindows())
        {
            return new ProcessStartInfo(text) { UseShellExecute = true, Verb = "open" };
        }

        var start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(text);
        return start;
    }

    private static void StartProcess(ProcessStartInfo start)
    {
        using var process = Process.Start(start);
    }

    /// <summary>The version players compare: the assembly's informational version without build metadata, or "1.0.0" without one.</summary>
    public static string VersionOf(Assembly? assembly)
    {
        var version = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(version))
        {
            return FallbackVersion;
        }

        // Build metadata ("+" and a source revision) is not part of the version players compare.
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus > 0 ? version[..plus] : version;
    }

    private static string Printable(string? text)
    {
        if (text is null)
        {
            return "(none)";
        }

        var shown = new string(text.Take(200).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return text.Length > 200 ? shown + "…" : shown;
    }
}
