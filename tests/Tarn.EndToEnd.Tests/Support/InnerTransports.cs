using Tarn.Net;

namespace Tarn.EndToEnd.Tests;

/// <summary>The inner transports a relay link runs over, by name, for [MemberData]: the same tests run over each.</summary>
public static class InnerTransports
{
    public static TheoryData<string> All => new() { "tcp", "reliable-udp" };

    /// <summary>The relay's side: listens on 127.0.0.1 at a port the system picks.</summary>
    public static Transport Server(string kind) => kind switch
    {
        "tcp" => new TcpTransport { Port = 0, ListenAddress = "127.0.0.1" },
        "reliable-udp" => new ReliableUdpTransport { Port = 0, ListenAddress = "127.0.0.1" },
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown transport kind."),
    };

    /// <summary>A player's side; the relay transport sets its port when it connects.</summary>
    public static Transport Client(string kind) => kind switch
    {
        "tcp" => new TcpTransport(),
        "reliable-udp" => new ReliableUdpTransport(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown transport kind."),
    };

    public static ushort BoundPort(Transport server) => server switch
    {
        TcpTransport tcp => tcp.BoundPort,
        ReliableUdpTransport udp => udp.BoundPort,
        _ => throw new ArgumentOutOfRangeException(nameof(server), server.GetType().Name, "Unknown transport kind."),
    };
}
