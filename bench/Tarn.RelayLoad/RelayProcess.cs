using Tarn.Net;
using Tarn.Relay;

namespace Tarn.RelayLoad;

/// <summary>
/// The child processes the load starts: "relay" runs the relay library as the relay program
/// does (its loop sleeping until the transport reports an arrival or a deadline is due), pinned to
/// its first CORES cores when CORES is above 0; "floor" runs <see cref="FloorForwarder"/> on one
/// thread. Each listens on 127.0.0.1 at a free port, writes "PORT n" and runs until its input
/// closes. The relay has no rate limits and long timeouts, so the load alone decides what it does.
/// </summary>
internal static class RelayProcess
{
    public const string Key = "load key";

    public static async Task<int> RunAsync(string kind, int cores, TextWriter output, TextReader input)
    {
        using var stop = new CancellationTokenSource();
        var watcher = Task.Run(async () =>
        {
            await input.ReadToEndAsync();
            await stop.CancelAsync();
        });

        if (kind == "floor")
        {
            using var floor = new FloorForwarder();
            await output.WriteLineAsync($"PORT {floor.Port}");
            await output.FlushAsync();
            var thread = new Thread(() => floor.Run(stop.Token)) { Name = "floor" };
            thread.Start();
            await watcher;
            thread.Join();
            return 0;
        }

        if (cores > 0 && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()))
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            self.ProcessorAffinity = (nint)((1L << Math.Clamp(cores, 1, Math.Min(Environment.ProcessorCount, 62))) - 1);
        }

        var transport = new TcpTransport { Port = 0, ListenAddress = "127.0.0.1" };
        // Every load client comes from 127.0.0.1: no cap per address (a relay built in code has none
        // unless it sets one; the relay program's settings do, see limits.maxConnectionsPerAddress).
        var options = new RelayServerOptions
        {
            IdleTimeout = TimeSpan.FromMinutes(5),
            AuthenticationTimeout = TimeSpan.FromMinutes(1),
            MaxConnectionsPerAddress = 0,
            MaxGuestsPerAddress = 0,
        };
        using var relay = new RelayServer(transport, new AnyKeyChecker(), options);
        relay.Start();
        await output.WriteLineAsync($"PORT {transport.BoundPort}");
        await output.FlushAsync();
        await relay.RunAsync(stop.Token);
        await watcher;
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
