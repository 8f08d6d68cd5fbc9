using Microsoft.Extensions.Logging;
using Tarn.Relay;
using EngineLog = Tarn.Engine.Log;

namespace Tarn.Desktop;

/// <summary>
/// The relay this program runs itself when none is configured: on loopback, at the relay and HTTP
/// ports of the settings, its accounts in the data folder, registering a new user name on its
/// first log-in. When another game on this machine already runs one on those ports, this program
/// starts none and uses that one.
/// </summary>
public sealed class EmbeddedRelay : IAsyncDisposable
{
    public const string Address = "127.0.0.1";

    private readonly RelayHost? _host;
    private readonly ILoggerFactory? _loggers;

    private EmbeddedRelay(RelayHost? host, ILoggerFactory? loggers)
    {
        _host = host;
        _loggers = loggers;
    }

    /// <summary>Whether this program runs the relay (false: it uses the one another game runs).</summary>
    public bool RunsHere => _host is not null;

    public RelayHost? Host => _host;

    public static EmbeddedRelay Start(EndpointSettings endpoints, string dataFolder, EngineLog log)
    {
        var settings = RelaySettings.Embedded(Path.Combine(dataFolder, "relay"), endpoints.AuthenticationKey);
        settings.Port = endpoints.RelayPort;
        settings.HttpPort = endpoints.RelayHttpPort;
        settings.Transport = endpoints.RelayTransport;

        // A game that takes the direct path offers it on its own relay too.
        settings.NatPunchPort = endpoints.DirectConnect ? 0 : null;
        var loggers = LoggerFactory.Create(builder => builder.AddProvider(new RelayLogProvider(log)).SetMinimumLevel(log.DebugEnabled ? LogLevel.Debug : LogLevel.Information));
        RelayHost host;
        try
        {
            Directory.CreateDirectory(Path.Combine(dataFolder, "relay"));
            NewsSample.WriteIfAbsent(Path.Combine(dataFolder, "relay"));
            host = RelayHost.Start(settings, loggers);
        }
        catch (Exception ex) when (ex is RelaySettingsException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            log.Info($"A relay already runs on {Address}:{endpoints.RelayPort} ({ex.Message}); this game uses it.");
            loggers.Dispose();
            return new EmbeddedRelay(null, null);
        }

        // The relay serves its own web side: room lists, its address, news and the account pages.
        log.Info($"This game runs the relay on {Address}:{host.Port} (web pages on port {host.HttpPort}).");
        return new EmbeddedRelay(host, loggers);
    }

    public async ValueTask DisposeAsync()
    {
        if (_host is not null)
        {
            await _host.StopAsync().ConfigureAwait(false);
        }

        _loggers?.Dispose();
    }
}
