using Tarn.Net;

namespace Tarn.Game.Tests;

/// <summary>An inner transport that records what the relay transport sends and lets a test play the relay.</summary>
public sealed class FakeRelayLink : Transport
{
    public List<(byte[] Bytes, int Channel)> Sent { get; } = [];

    public List<string> Connects { get; } = [];

    public bool Connected { get; private set; }

    public int Disconnects { get; private set; }

    public int MaxPacketSize { get; set; } = 1200;

    public override bool Available() => true;

    public override bool ClientConnected() => Connected;

    public override void ClientConnect(string address) => Connects.Add(address);

    /// <summary>Whether it answers each heartbeat with the echo, as a live relay does.</summary>
    public bool EchoesHeartbeats { get; set; } = true;

    public override void ClientSend(ArraySegment<byte> segment, int channel)
    {
        Sent.Add((segment.ToArray(), channel));
        if (EchoesHeartbeats && Connected && segment is [0xC8])
        {
            Deliver([0xC8]);
        }
    }

    public override void ClientDisconnect()
    {
        Disconnects++;
        Lose();
    }

    public override Uri ServerUri() => new("tcp4://localhost");

    public override bool ServerActive() => false;

    public override void ServerStart()
    {
    }

    public override void ServerSend(int connectionId, ArraySegment<byte> segment, int channel)
    {
    }

    public override void ServerDisconnect(int connectionId)
    {
    }

    public override string ServerGetClientAddress(int connectionId) => string.Empty;

    public override void ServerStop()
    {
    }

    public override int GetMaxPacketSize(int channel) => MaxPacketSize;

    public override void Shutdown()
    {
    }

    protected override void ForgetState()
    {
    }

    /// <summary>The relay accepts the connection.</summary>
    public void Accept()
    {
        Connected = true;
        OnClientConnected?.Invoke();
    }

    public void Lose()
    {
        Connected = false;
        OnClientDisconnected?.Invoke();
    }

    /// <summary>Delivers bytes as if the relay had sent them.</summary>
    public void Deliver(byte[] bytes, int channel = 0) => OnClientDataReceived?.Invoke(new ArraySegment<byte>(bytes), channel);

    /// <summary>Delivers a part of a larger buffer, as a transport hands on its pooled receive buffer.</summary>
    public void Deliver(ArraySegment<byte> segment, int channel = 0) => OnClientDataReceived?.Invoke(segment, channel);

    public byte[] LastSent => Sent[^1].Bytes;
}
