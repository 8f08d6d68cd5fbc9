/*
 * Turns a transport name from a theory row into a kind that can build both ends. All feeds the
 * names to the tests and Create resolves them. A name added to one needs its counterpart in the
 * other, or Create throws.
 */
namespace Tarn.Net.Tests;

/// <summary>The transports the multi-peer tests run over, by name, for [MemberData].</summary>
public static class RigTransports
{
    public static TheoryData<string> All => new() { "loopback", "tcp", "reliable-udp" };

    /// <summary>
    /// A socket server is given port 0, so the client learns the real port from BoundPort.
    /// </summary>
    public static ITransportKind Create(string name) => name switch
    {
        "loopback" => new LoopbackKind(),
        "tcp" => new SocketKind(
            () => new TcpTransport { Port = 0, ListenAddress = "127.0.0.1" },
            () => new TcpTransport(),
            (client, server) => ((TcpTransport)client).Port = ((TcpTransport)server).BoundPort),
        "reliable-udp" => new SocketKind(
            () => new ReliableUdpTransport { Port = 0, ListenAddress = "127.0.0.1" },
            () => new ReliableUdpTransport(),
            (client, server) => ((ReliableUdpTransport)client).Port = ((ReliableUdpTransport)server).BoundPort),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "Unknown transport kind."),
    };
}
