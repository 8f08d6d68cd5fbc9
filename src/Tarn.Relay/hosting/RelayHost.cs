using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tarn.Net;
using Tarn.Protocol;

namespace Tarn.Relay;

/// <summary>
/// A running relay: its transport, account store, credential check and room loop, built from
/// <see cref="RelaySettings"/>. The serve command runs one until it is told to stop; the game
/// starts one in-process when it has no relay to go to:
/// <code>
/// await using RelayHost relay = RelayHost.Start(RelaySettings.Embedded(dataFolder), loggers);
/// // connect the game's relay transport to 127.0.0.1 at relay.Port
/// await relay.StopAsync();
/// </code>
/// The loop runs on the thread pool, the web endpoints on Kestrel's threads, and the reports to a
/// balancer (when the settings name one) on a timer. <see cref="StopAsync"/> leaves the balancer,
/// tells every member that its room has gone, lets the transport deliver that, and frees the
/// ports and the store.
/// </summary>
public sealed class RelayHost : IAsyncDisposable
{
    private readonly Transport _transport;
    private readonly IAccountStore _accounts;
    private readonly CancellationTokenSource _stop = new();
    private readonly ILogger _logger;
    private readonly Lock _stopGate = new();
    private readonly RelayWebHost _web;
    private BalancerReporter? _reporter;
    private Task? _stopping;

    private RelayHost(RelaySettings settings, Transport transport, IAccountStore accounts, RelayWebHost web, RelayServer server, ILogger logger)
    {
        Settings = settings;
        _transport = transport;
        _accounts = accounts;
        _web = web;
        Server = server;
        _logger = logger;
        Port = server.Address.port;
    }

    public RelaySettings Settings { get; }

    /// <summary>The relay port it listens on (the free one it was given when the settings asked for port 0).</summary>
    public int Port { get; }

    /// <summary>The port of the web endpoints (the free one it was given when the settings asked for port 0).</summary>
    public int HttpPort => _web.Port;

    /// <summary>The web endpoints' base address on the loopback interface, for a program on this machine: http://127.0.0.1:PORT/.</summary>
    public Uri LocalHttpAddress => new($"http://{(Settings.ListenAddress.Contains(':', StringComparison.Ordinal) ? "[::1]" : "127.0.0.1")}:{HttpPort}/");

    /// <summary>This relay as its room records name it.</summary>
    public RelayAddress Address => Server.Address;

    /// <summary>The room loop. Only <see cref="RelayServer.GetPublicRooms"/> may be called from outside the loop.</summary>
    public RelayServer Server { get; }

    /// <summary>Ends when the loop has stopped; faults when the loop failed.</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>Builds and starts a relay; it is listening when this returns.</summary>
    /// <exception cref="RelaySettingsException">The settings cannot be run: a bad value, an unreadable certificate, a port that cannot be had.</exception>
    public static RelayHost Start(RelaySettings settings, ILoggerFactory? loggerFactory = null, TimeProvider? timeProvider = null) =>
        StartAsync(settings, loggerFactory, timeProvider).GetAwaiter().GetResult();

    /// <inheritdoc cref="Start"/>
    public static async Task<RelayHost> StartAsync(RelaySettings settings, ILoggerFactory? loggerFactory = null, TimeProvider? timeProvider = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Problems() is { Count: > 0 } problems)
        {
            throw new RelaySettingsException("The relay settings cannot be run: " + string.Join(" ", problems));
        }

        loggerFactory ??= NullLoggerFactory.Instance;
        ILogger logger = loggerFactory.CreateLogger<RelayHost>();
        Transport transport = CreateTransport(settings);
        IAccountStore? accounts = null;
        RelayWebHost? web = null;
        try
        {
            int port = StartTransport(transport, settings);
            var metrics = new RelayMetrics();
            accounts = TimedAccountStore.Wrap(AccountStoreFactory.Open(settings, timeProvider), metrics);

            // The web side binds first, so that the room records can name its port.
            string publicAddress = settings.ToServerOptions(port).Address.address;
            var checker = new AccountCredentialChecker(
                settings.AuthenticationKey,
                accounts,
                settings.AllowGuests,
                settings.RegisterUnknownUsers,
                maxWaitingPerAddress: settings.Limits.MaxWaitingLoginsPerAddress,
                throttle: settings.ToLoginThrottle(timeProvider));
            web = await RelayWebHost.StartAsync(settings, publicAddress, accounts, checker, loggerFactory, timeProvider ?? TimeProvider.System).ConfigureAwait(false);
            var server = new RelayServer(transport, checker, settings.ToServerOptions(port, web.Port), timeProvider, loggerFactory.CreateLogger<RelayServer>(), metrics);
            server.Start();
            web.Attach(server);
            var host = new RelayHost(settings, transport, accounts, web, server, logger);
            host.Completion = Task.Run(() => server.RunAsync(host._stop.Token));
            if (settings.Balancer is { Url.Length: > 0 } balancer)
            {
                host._reporter = new BalancerReporter(new Uri(balancer.Url), balancer.Secret, TimeSpan.FromSeconds(balancer.ReportIntervalSeconds), server, timeProvider ?? TimeProvider.System, logger);
                host._reporter.Start();
            }

            host.LogListening();
            return host;
        }
        catch
        {
            transport.Shutdown();
            if (web is not null)
            {
                await web.DisposeAsync().ConfigureAwait(false);
            }

            accounts?.Dispose();
            throw;
        }
    }

    /// <summary>Stops the relay: members are told their rooms have gone, then the port and the store are freed. Safe to call more than once.</summary>
    public Task StopAsync()
    {
        lock (_stopGate)
        {
            return _stopping ??= StopOnceAsync();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private async Task StopOnceAsync()
    {
        if (_reporter is not null)
        {
            await _reporter.DisposeAsync().ConfigureAwait(false);
        }

        await _stop.CancelAsync().ConfigureAwait(false);
        try
        {
            await Completion.ConfigureAwait(false);
        }
        finally
        {
            await _web.DisposeAsync().ConfigureAwait(false);
            _transport.Shutdown();
            _accounts.Dispose();
            Server.Dispose();
            _stop.Dispose();
            RelayHostLog.Stopped(_logger);
        }
    }

    private static Transport CreateTransport(RelaySettings settings)
    {
        ushort port = (ushort)settings.Port;
        if (settings.Transport == "udp")
        {
            return new ReliableUdpTransport { Port = port, ListenAddress = settings.ListenAddress, MaxReliablePacketSize = settings.Limits.MaxMessageBytes };
        }

        return new TcpTransport
        {
            Port = port,
            ListenAddress = settings.ListenAddress,
            MaxReliablePacketSize = settings.Limits.MaxMessageBytes,
            ServerCertificate = LoadCertificate(settings),
        };
    }

    private static X509Certificate2? LoadCertificate(RelaySettings settings)
    {
        if (settings.TlsCertificatePath is not { Length: > 0 } file)
        {
            return null;
        }

        string path = Path.GetFullPath(file, settings.DataDirectory is { Length: > 0 } folder ? Path.GetFullPath(folder) : Directory.GetCurrentDirectory());
        try
        {
            X509Certificate2 certificate = X509CertificateLoader.LoadPkcs12FromFile(path, settings.TlsCertificatePassword);
            if (!certificate.HasPrivateKey)
            {
                certificate.Dispose();
                throw new RelaySettingsException($"The TLS certificate {path} has no private key.");
            }

            return certificate;
        }
        catch (CryptographicException)
        {
            throw new RelaySettingsException($"The TLS certificate {path} cannot be read: it is no PKCS#12 file, or the password does not open it.");
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new RelaySettingsException($"The TLS certificate {path} cannot be read: {error.Message}");
        }
    }

    /// <summary>Starts listening, so that the port is known before the room core is built; returns that port.</summary>
    private static int StartTransport(Transport transport, RelaySettings settings)
    {
        string? reason = null;
        transport.OnServerError = (_, _, text) => reason ??= text;
        transport.ServerStart();
        if (!transport.ServerActive())
        {
            transport.ServerEarlyUpdate();
            throw new RelaySettingsException($"The relay cannot listen on {settings.ListenAddress} port {settings.Port}: {reason ?? "the transport did not start."}");
        }

        transport.OnServerError = null;
        return transport switch
        {
            TcpTransport tcp => tcp.BoundPort,
            ReliableUdpTransport udp => udp.BoundPort,
            _ => settings.Port,
        };
    }

    private void LogListening()
    {
        string transport = Settings.Transport + (Settings.TlsCertificatePath is { Length: > 0 } ? " with TLS" : string.Empty);
        string accounts = AccountStoreFactory.Describe(Settings);
        RelayHostLog.Listening(_logger, transport, Settings.ListenAddress, Port, Address.address, Address.serverRegion, accounts, HttpPort);
        if (Settings.AuthenticationKey == RelaySettings.DefaultAuthenticationKey && !IsLoopback(Settings.ListenAddress))
        {
            RelayHostLog.DefaultKey(_logger);
        }
    }

    private static bool IsLoopback(string address) => IPAddress.TryParse(address, out IPAddress? ip) && IPAddress.IsLoopback(ip);
}
