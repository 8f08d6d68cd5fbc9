namespace Tarn.Net.Tests.Transports;

/// <summary>Makes each transport kind for the shared tests: servers on 127.0.0.1 and a free port.</summary>
public static class TransportKinds
{
    public const string Tcp = "tcp";
    public const string ReliableUdp = "reliable-udp";

    public static string[] Names => [Tcp, ReliableUdp];

    public static TheoryData<string> All => new(Names);

    public static Transport Server(string kind) => kind switch
    {
        Tcp => new TcpTransport { Port = 0, ListenAddress = "127.0.0.1" },
        ReliableUdp => new ReliableUdpTransport { Port = 0, ListenAddress = "127.0.0.1" },
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public static Transport Client(string kind) => kind switch
    {
        Tcp => new TcpTransport(),
        ReliableUdp => new ReliableUdpTransport(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>The loopback address of a running server, with the port it bound.</summary>
    public static Uri LoopbackUri(Transport server) => new($"{server.ServerUri().Scheme}://127.0.0.1:{server.ServerUri().Port}");
}
