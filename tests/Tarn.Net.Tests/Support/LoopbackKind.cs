/*
 * Joins the peers of a rig in memory: server and client transports share one hub, and each takes
 * its clock and loss draws from its own world.
 */
using Tarn.Engine;

namespace Tarn.Net.Tests;

public sealed class LoopbackKind : ITransportKind
{
    private readonly LoopbackHub _hub = new();

    public bool UsesSockets => false;

    public Transport Server(World world) => new LoopbackTransport { Hub = _hub, Address = "host", Clock = () => world.Clock.Now, LossDraw = () => world.Random.Value };

    public Transport Client(World world) => new LoopbackTransport { Hub = _hub, Clock = () => world.Clock.Now, LossDraw = () => world.Random.Value };

    public string Target(Transport client, Transport server) => ((LoopbackTransport)server).Address;
}
