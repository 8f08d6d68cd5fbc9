using System.Globalization;
using System.Net.Sockets;

namespace Tarn.Engine.Raylib;

/// <summary>
/// Tells, before the window opens, whether the X display named by DISPLAY answers: the native window
/// library crashes the process instead of failing when it cannot reach one.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Null when a window can be tried; otherwise why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "No display: DISPLAY is not set. Run inside an X11 or Wayland session (with XWayland), under xvfb-run, or use --headless.";
        }

        return Reachable(display) ? null : $"The display '{display}' does not answer. Check DISPLAY, or use --headless.";
    }

    private static bool Reachable(string display)
    {
        // DISPLAY is [host]:number[.screen]; no host (or "unix") means the local socket.
        var colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return true;
        }

        var host = display[..colon];
        var numberText = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            return true; // an unusual form: let the window library judge it
        }

        try
        {
            if (host.Length == 0 || host == "unix")
            {
                var path = $"/tmp/.X11-unix/X{number}";
                if (!File.Exists(path))
                {
                    return false;
                }

                using var local = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                local.Connect(new UnixDomainSocketEndPoint(path));
                return true;
            }

            using var remote = new TcpClient();
            remote.Connect(host, 6000 + number);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
