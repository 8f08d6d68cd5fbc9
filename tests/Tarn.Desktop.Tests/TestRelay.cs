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

    public TestRelay(Action<RelaySettings>? configure = null) => _configure = configure;

    public RelayHost Host { get; private set; } = null!;

    public PagesBackend Web { get; private set; } = null!;

    public int Port => Host.Port;

    public RelayServer Server => Host.Server;

    public Task InitializeAsync()
    {
        var settings = RelaySettings.Embedded();
        settings.Accounts.PasswordIterations = 1;
        _configure?.Invoke(settings);
        Host = RelayHost.Start(settings);
        Web = new PagesBackend(new EmbeddedRelayPages(Host.Server, EmbeddedRelay.Address));
        return Task.CompletedTask;
    }

    public Task DisposeAsync() => Host.StopAsync();
}
