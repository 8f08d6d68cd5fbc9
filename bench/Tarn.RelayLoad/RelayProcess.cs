using Tarn.Net;
using Tarn.Relay;

namespace Tarn.RelayLoad;

/// <summary>
/// The relay under load, run as a child process so that its CPU time is its own. It pins itself to
/// its first cores (one by default), listens on 127.0.0.1 at a free port, writes "PORT n" and runs until its input closes.
/// "loop" runs the relay as the relay program does (it sleeps until the transport reports an
/// arrival or a deadline is due); "spin" steps it back to back, to show what the loop costs
/// with no wait at all.
/// </summary>
internal static class RelayProcess
{
    public const string Key = "load key";

    public static async Task<int> RunAsync(string mode, int cores, TextWriter output, TextReader input)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            self.ProcessorAffinity = (nint)((1L << Math.Clamp(cores, 1, Math.Min(Environment.ProcessorCount, 62))) - 1);
        }

        var transport = new TcpTransport { Port = 0, ListenAddress = "127.0.0.1" };
        var options = new RelayServerOptions { IdleTimeout = TimeSpan.FromMinutes(5), AuthenticationTimeout = TimeSpan.FromMinutes(1) };
        using var relay = new RelayServer(transport, new AnyKeyChecker(), options);
        using var stop = new CancellationTokenSource();
        relay.Start();
        await output.WriteLineAsync($"PORT {transport.BoundPort}");
        await output.FlushAsync();
        var watcher = Task.Run(async () =>
        {
            await input.ReadToEndAsync();
            await stop.CancelAsync();
        });

        if (mode == "spin")
        {
            var loop = new Thread(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    relay.Tick();
                    Thread.Yield();
                }
            });
            loop.Start();
            await watcher;
            loop.Join();
            relay.Stop();
        }
        else
        {
            await relay.RunAsync(stop.Token);
        }

        return 0;
    }

    private sealed class AnyKeyChecker : ICredentialChecker
    {
        public ValueTask<CredentialCheckResult> CheckAsync(RelayCredentials credentials, CancellationToken cancellationToken) =>
            ValueTask.FromResult(credentials.Key == Key
                ? CredentialCheckResult.Accept(new RelayAccount("load", 0, false))
                : CredentialCheckResult.Refuse("wrong key"));
    }
}
