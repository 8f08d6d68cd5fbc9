namespace Tarn.Net.Tests;

/// <summary>The transports the multi-peer tests run over, by name, for [MemberData].</summary>
public static class TransportKinds
{
    public static TheoryData<string> All => new() { "loopback" };

    public static ITransportKind Create(string name) => name switch
    {
        "loopback" => new LoopbackKind(),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "Unknown transport kind."),
    };
}
