using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tarn.Desktop.Tests;

/// <summary>
/// A built program (the game, unless another of the test's programs is named) run as a process of
/// its own, its output collected line by line, for tests that signal it.
/// </summary>
public sealed class GameProcess : IDisposable
{
    public const int SIGINT = 2;
    public const int SIGTERM = 15;
    public const int SIGCONT = 18;
    public const int SIGSTOP = 19;

    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();

    public GameProcess(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, string program = "Tarn.dll")
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Collect(e.Data);
        _process.ErrorDataReceived += (_, e) => Collect(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output => string.Join('\n', _lines);

    public bool HasExited => _process.HasExited;

    /// <summary>The lines written so far, in order.</summary>
    public IEnumerable<string> Lines => _lines;

    public bool HasLine(string text) => CountLines(text) > 0;

    public int CountLines(string text) => _lines.Count(line => line.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits until lines with the text have been written so many times (or the process has ended).</summary>
    public async Task<bool> WaitForLine(string text, double seconds = 90, int times = 1)
    {
        var end = Stopwatch.StartNew();
        while (end.Elapsed.TotalSeconds < seconds)
        {
            if (CountLines(text) >= times)
            {
                return true;
            }

            if (_process.HasExited)
            {
                return CountLines(text) >= times;
            }

            await Task.Delay(50);
        }

        return false;
    }

    /// <summary>Sends a signal with the system's kill command, as an operator or a service manager would.</summary>
    public void Signal(int signal)
    {
        using var kill = Process.Start("kill", ["-" + signal.ToString(System.Globalization.CultureInfo.InvariantCulture), _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        if (kill.ExitCode != 0)
        {
            throw new InvalidOperationException($"kill -{signal} {_process.Id} failed with exit code {kill.ExitCode}.");
        }
    }

    /// <summary>
    /// Whether the process ignores the signal from birth: a job that a shell without job control
    /// starts in the background ignores SIGINT, and that carries on to its children; the runtime
    /// keeps it so.
    /// </summary>
    public bool Ignores(int signal)
    {
        var line = File.ReadLines($"/proc/{_process.Id}/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    /// <summary>The exit code and how long the process took to end, or null when it is still running after the time given.</summary>
    public async Task<(int ExitCode, TimeSpan Took)?> WaitForExit(double seconds)
    {
        var took = Stopwatch.StartNew();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try
        {
            await _process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            return null;
        }

        return (_process.ExitCode, took.Elapsed);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }

        _process.Dispose();
    }

    /// <summary>
    /// A loopback port, free for TCP and UDP just now, for a program that takes its ports from its
    /// settings. It lies below the system's range of ephemeral ports: a port from that range (what
    /// binding port 0 hands out) may be taken as the source port of any outgoing connection on a
    /// busy machine before the program binds it, and a client that keeps connecting to it while
    /// nothing listens can even connect to itself there.
    /// </summary>
    public static int FreePort()
    {
        var (low, high) = PortRange();
        for (var attempt = 0; attempt < 200; attempt++)
        {
            var port = Random.Shared.Next(low, high);
            if (Bindable(port, SocketType.Stream, ProtocolType.Tcp) && Bindable(port, SocketType.Dgram, ProtocolType.Udp))
            {
                return port;
            }
        }

        throw new InvalidOperationException($"No free loopback port between {low} and {high}.");
    }

    /// <summary>Ports below the ephemeral range, or below 60000 where that range starts low.</summary>
    private static (int Low, int High) PortRange()
    {
        var ephemeralLow = 32768;
        try
        {
            var range = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            ephemeralLow = int.Parse(range[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            // Not Linux: the usual start of the range.
        }

        return ephemeralLow > 20000 ? (10000, ephemeralLow) : (61000, 65535);
    }

    private static bool Bindable(int port, SocketType type, ProtocolType protocol)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, type, protocol);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Two different free ports (see <see cref="FreePort"/>).</summary>
    public static (int First, int Second) FreePorts()
    {
        var first = FreePort();
        int second;
        do
        {
            second = FreePort();
        }
        while (second == first);
        return (first, second);
    }

    /// <summary>A data folder whose settings put the game's own relay on free ports; returns the relay port.</summary>
    public static (int RelayPort, int HttpPort) WriteSettings(string dataFolder, double relayTimeoutSeconds = 10)
    {
        var (relayPort, httpPort) = FreePorts();
        Directory.CreateDirectory(dataFolder);
        File.WriteAllText(
            Path.Combine(dataFolder, DesktopSettings.FileName),
            $$"""{ "endpoints": { "relayPort": {{relayPort}}, "relayHttpPort": {{httpPort}}, "relayTimeoutSeconds": {{relayTimeoutSeconds}} } }""");
        return (relayPort, httpPort);
    }

    private void Collect(string? line)
    {
        if (line is not null)
        {
            _lines.Enqueue(line);
        }
    }
}
