using Tarn.Game;
using Tarn.Relay;

namespace Tarn.Desktop.Tests;

/// <summary>
/// A real relay on free loopback ports with the game's own pages beside it, as the embedded relay
/// runs, hashing passwords quickly: the meeting place of tests that play bots against each other.
/// </summary>
public sealed class TestRelay : IAsyncLifetime
{
    private readonly Action<RelaySettings>? _configure;
    private readonly Action<IAccountStore>? _accounts;
    private TempFolder? _folder;

    /// <param name="configure">Changes the relay's settings before it starts (each time it starts).</param>
    /// <param name="accounts">
    /// Adds accounts before the relay first starts; the accounts are then kept in a folder of the
    /// relay's own, deleted with it.
    /// </param>
    public TestRelay(Action<RelaySettings>? configure = null, Action<IAccountStore>? accounts = null)
    {
        _configure = configure;
        _accounts = accounts;
    }

    public RelayHost Host { get; private set; } = null!;

    public PagesBackend Web { get; private set; } = null!;

    public int Port => Host.Port;

    public RelayServer Server => Host.Server;

    public Task InitializeAsync()
    {
        if (_accounts is not null)
        {
            _folder = new TempFolder();
            using var store = AccountStoreFactory.Open(Settings(port: 0));
            _accounts(store);
        }

        Host = RelayHost.Start(Settings(port: 0));
        Web = new PagesBackend(new EmbeddedRelayPages(Host.Server, EmbeddedRelay.Address));
        return Task.CompletedTask;
    }

    /// <summary>Stops the relay; players lose it until <see cref="StartAgain"/>.</summary>
    public Task StopAsync() => Host.StopAsync();

    /// <summary>Starts the relay again on the port it had, its pages behind the same <see cref="Web"/>, as a restarted relay.</summary>
    public void StartAgain()
    {
        Host = RelayHost.Start(Settings(Port));
        Web.Pages = new EmbeddedRelayPages(Host.Server, EmbeddedRelay.Address);
    }

    public async Task DisposeAsync()
    {
        await Host.StopAsync();
        _folder?.Dispose();
    }

    private RelaySettings Settings(int port)
    {
        var settings = RelaySettings.Embedded(_folder?.Path);
        settings.Accounts.PasswordIterations = 1;
        settings.Port = port;
        _configure?.Invoke(settings);
        return settings;
    }
}
