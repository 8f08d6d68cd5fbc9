using Tarn.Engine;

namespace Tarn.Net.Tests;

/// <summary>How the multi-peer tests make the transports of one rig: the same tests run over each kind.</summary>
public interface ITransportKind
{
    /// <summary>Messages cross real sockets, so frames must leave them a moment.</summary>
    bool UsesSockets { get; }

    /// <summary>A server transport for the network manager of the world.</summary>
    Transport Server(World world);

    Transport Client(World world);

    /// <summary>Points a client transport at a started server; returns the address to connect to.</summary>
    string Target(Transport client, Transport server);
}
