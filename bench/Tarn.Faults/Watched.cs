/*
 * Runs one dll under dotnet as a child process and stamps its output and error lines with the
 * caller's clock. The stream callbacks fill Lines through Keep while the caller searches it with
 * FirstAfter, hence the concurrent queue. Kill9 and Dispose both end the process, and Lines stays
 * readable afterwards.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Tarn.Faults;

/// <summary>A program of the run (the relay or a bot), each output line kept with the moment it was read.</summary>
internal sealed class Watched : IDisposable
{
    private readonly Process _process;

    public Watched(string name, string dll, IEnumerable<string> args, Stopwatch clock)
    {
        Name = name;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        _process = new Process { StartInfo = start };
        // Both handlers are attached before reading begins, so no early line is missed.
        _process.OutputDataReceived += (_, e) => Keep(e.Data, clock);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data, clock);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Name { get; }

    public ConcurrentQueue<(TimeSpan At, string Text)> Lines { get; } = new();

    public bool HasExited => _process.HasExited;

    /// <summary>When a line with the text was first read after the moment given, or null.</summary>
    public TimeSpan? FirstAfter(TimeSpan after, string text) =>
        Lines.Where(l => l.At >= after && l.Text.Contains(text, StringComparison.Ordinal)).Select(l => (TimeSpan?)l.At).FirstOrDefault();

    /// <summary>
    /// The signal cannot be caught, so the program gets no chance to say goodbye. Returns when it
    /// has ended, or after 30 s.
    /// </summary>
    public void Kill9()
    {
        using var kill = Process.Start("kill", ["-9", _process.Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        _process.WaitForExit(30_000);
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

    private void Keep(string? line, Stopwatch clock)
    {
        // The end of a stream arrives as a null line, which is not output.
        if (line is not null)
        {
            Lines.Enqueue((clock.Elapsed, line));
        }
    }
}
