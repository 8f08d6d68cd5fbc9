using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>
/// The direct path between host and members beside the relay: a second transport that members reach
/// directly (or through punched UDP holes). On the same object as the relay transport, which polls
/// the direct-connect transport from its update hooks; without it, all traffic goes through the relay.
/// </summary>
public class DirectConnectModule : Component
{
    /// <summary>The transport that carries direct connections.</summary>
    public ITransport? directConnectTransport;

    /// <summary>Punching needs a datagram transport under the direct path.</summary>
    public virtual bool SupportsNATPunch() => directConnectTransport is ReliableUdpTransport;

    /// <summary>The port members reach this host on, or 1 when the transport has no port of its own.</summary>
    public virtual int DirectPort() => directConnectTransport is ReliableUdpTransport udp ? udp.Port : 1;

    /// <summary>Sent with every heartbeat: NAT keep-alives and pruning of idle proxies.</summary>
    public virtual void OnHeartbeat()
    {
    }

    /// <summary>The relay wants this client's public UDP endpoint.</summary>
    public virtual void OnNATConnectionRequested(string punchToken, int relayPunchPort)
    {
    }

    /// <summary>The relay names a peer to reach directly.</summary>
    public virtual void OnDirectConnectIP(string address, int port, bool natPunch)
    {
    }

    public virtual void StartDirectServerForNAT()
    {
    }

    public virtual void StopDirectServer() => directConnectTransport?.ServerStop();

    public virtual void KickDirectClient(int directId) => directConnectTransport?.ServerDisconnect(directId);

    public virtual void CloseServerProxies()
    {
    }

    /// <summary>The direct-connect transport goes with this component: its sockets are freed.</summary>
    public override void OnDestroy() => (directConnectTransport as Transport)?.Shutdown();

    /// <summary>A copy gets a direct-connect transport of its own with the same settings.</summary>
    protected override void OnCopied(CopyContext context) => directConnectTransport = Transport.ForCopiedOwner(directConnectTransport);
}
