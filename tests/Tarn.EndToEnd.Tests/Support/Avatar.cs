using Tarn.Net;

namespace Tarn.EndToEnd.Tests;

/// <summary>
/// The per-connection player object of these tests: a synchronised score, a command its owner
/// sends (the host answers every copy with a broadcast), and an unreliable ping with its echo.
/// </summary>
public sealed class Avatar : NetworkComponent
{
    public SyncField<int> Score = null!;
    public RemoteCall<string> Say = null!;
    public RemoteCall<string> Announce = null!;
    public RemoteCall<int> Ping = null!;
    public RemoteCall<int> Echo = null!;

    /// <summary>On the host: the commands this copy received, as "connection id: text".</summary>
    public List<string> Commands { get; } = [];

    /// <summary>The broadcasts this copy received.</summary>
    public List<string> Announcements { get; } = [];

    /// <summary>On the host: the unreliable pings this copy received.</summary>
    public List<int> Pings { get; } = [];

    public List<int> Echoes { get; } = [];

    public override void OnCreate()
    {
        Score = Sync(0);
        Say = RegisterCommand<string>("Say", OnSay, requiresOwner: true);
        Announce = RegisterBroadcast<string>("Announce", Announcements.Add);
        Ping = RegisterCommand<int>("Ping", OnPing, requiresOwner: true, channel: Transport.UnreliableChannel);
        Echo = RegisterBroadcast<int>("Echo", Echoes.Add, channel: Transport.UnreliableChannel);
    }

    private void OnSay(NetworkConnection sender, string text)
    {
        Commands.Add($"{sender.Id}: {text}");
        Announce.Send($"{NetId} says {text}");
    }

    private void OnPing(NetworkConnection sender, int value)
    {
        Pings.Add(value);
        Echo.Send(value);
    }
}
