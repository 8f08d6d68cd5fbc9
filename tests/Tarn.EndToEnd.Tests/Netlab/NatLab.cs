using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tarn.EndToEnd.Tests;

/// <summary>
/// The namespaces of tests/netlab/natlab.sh, made for one test and removed after it, and threads
/// that live inside them: a socket takes the network namespace of the thread that makes it, so a
/// peer whose world is made and stepped on such a thread talks from that namespace.
/// </summary>
public sealed class NatLab : IDisposable
{
    private static readonly Lazy<string?> _unavailable = new(() => Script("check").Code == 0 ? null : "natlab check failed: " + Script("check").Output.Trim());

    public NatLab(string hostNat, string memberNat)
    {
        Prefix = "tn" + (Environment.ProcessId % 10000).ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + Random.Shared.Next(100, 999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var up = Script("up", Prefix, hostNat, memberNat);
        Assert.True(up.Code == 0, "natlab up failed: " + up.Output);
    }

    /// <summary>Why the lab cannot run on this machine, or null when it can.</summary>
    public static string? Unavailable => _unavailable.Value;

    public string Prefix { get; }

    public static string Address(string node) => Script("addr", node).Output.Trim();

    public void Cut() => Assert.Equal(0, Script("cut", Prefix).Code);

    public NamespaceThread Thread(string node) => new($"{Prefix}-{node}");

    public void Dispose() => Script("down", Prefix);

    private static (int Code, string Output) Script(params string[] args)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(RepoRoot(), "tests", "netlab", "natlab.sh"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output.Result + error);
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tarn.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("The repository root is not above " + AppContext.BaseDirectory);
    }
}

/// <summary>A thread that has entered a network namespace and runs what it is given, one at a time.</summary>
public sealed class NamespaceThread : IDisposable
{
    private const int CloneNewNet = 0x40000000;
    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;

    public NamespaceThread(string name)
    {
        var entered = new TaskCompletionSource();
        _thread = new Thread(() =>
        {
            try
            {
                using var handle = File.OpenHandle("/var/run/netns/" + name);
                if (setns((int)handle.DangerousGetHandle(), CloneNewNet) != 0)
                {
                    throw new InvalidOperationException($"setns into {name} failed: errno {Marshal.GetLastPInvokeError()}");
                }

                entered.SetResult();
            }
            catch (Exception error)
            {
                entered.SetException(error);
                return;
            }

            foreach (var action in _work.GetConsumingEnumerable())
            {
                action();
            }
        })
        { IsBackground = true, Name = name };
        _thread.Start();
        entered.Task.GetAwaiter().GetResult();
    }

    public T Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception error)
            {
                done.SetException(error);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action work) => Run(() =>
    {
        work();
        return 0;
    });

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(10));
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setns(int fd, int nstype);
}

/// <summary>Runs a test only where the namespaces lab works; elsewhere it is skipped with the reason.</summary>
public sealed class NatLabFactAttribute : FactAttribute
{
    public NatLabFactAttribute()
    {
        if (NatLab.Unavailable is { } reason)
        {
            Skip = reason;
        }
    }
}
