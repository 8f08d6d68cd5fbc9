using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Tarn.RelayLoad;

/// <summary>The CPU a process's threads had run at one moment, in nanoseconds, per thread id.</summary>
internal sealed record CpuSample(long At, IReadOnlyDictionary<int, long> Threads)
{
    public long Total => Threads.Values.Sum();
}

/// <summary>
/// A forwarder under load, run as a child process of this program so that its CPU time is its
/// own: the relay ("relay") or the floor ("floor"). It writes "PORT n" and runs until its input
/// closes. Its CPU is read per thread from Linux's /proc (schedstat: nanoseconds run), so a row
/// can say how many threads did the work.
/// </summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, IPEndPoint endPoint)
    {
        _process = process;
        EndPoint = endPoint;
    }

    public IPEndPoint EndPoint { get; }

    public static async Task<ServerProcess> StartAsync(string kind, int relayCores, CancellationToken cancellation)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        {
            start.ArgumentList.Add(typeof(ServerProcess).Assembly.Location);
        }

        start.ArgumentList.Add(kind);
        start.ArgumentList.Add(relayCores.ToString(CultureInfo.InvariantCulture));
        var process = Process.Start(start) ?? throw new InvalidOperationException($"The {kind} process did not start.");
        var line = await process.StandardOutput.ReadLineAsync(cancellation) ?? throw new InvalidOperationException($"The {kind} process ended before it listened.");
        var port = int.Parse(line["PORT ".Length..], CultureInfo.InvariantCulture);
        return new ServerProcess(process, new IPEndPoint(IPAddress.Loopback, port));
    }

    public CpuSample SampleCpu()
    {
        var threads = new Dictionary<int, long>();
        var at = Stopwatch.GetTimestamp();
        foreach (var task in Directory.EnumerateDirectories($"/proc/{_process.Id}/task"))
        {
            try
            {
                var fields = File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ');
                threads[int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture)] = long.Parse(fields[0], CultureInfo.InvariantCulture);
            }
            catch (IOException)
            {
                // The thread ended while it was being read.
            }
        }

        return new CpuSample(at, threads);
    }

    public void Dispose()
    {
        try
        {
            _process.StandardInput.Close();
            if (!_process.WaitForExit(5000))
            {
                _process.Kill();
            }
        }
        catch (InvalidOperationException)
        {
        }

        _process.Dispose();
    }
}
