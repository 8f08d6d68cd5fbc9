namespace Tarn.Net;

/// <summary>
/// Messages between the host's server and its own client, in the same batch form as a packet so
/// that they go through the same write and read as messages that cross a transport.
/// </summary>
internal sealed class LocalQueue : IDisposable
{
    private NetWriter _incoming = new(512);
    private NetWriter _draining = new(512);

    public bool HasPending => _incoming.Length > 0;

    public void Add(ReadOnlySpan<byte> message)
    {
        _incoming.WriteVarUInt((uint)message.Length);
        _incoming.WriteBytes(message);
    }

    /// <summary>What was queued so far; messages queued while it is handled wait for the next take.</summary>
    public ArraySegment<byte> Take()
    {
        (_incoming, _draining) = (_draining, _incoming);
        _incoming.Reset();
        return _draining.Segment;
    }

    public void Clear()
    {
        _incoming.Reset();
        _draining.Reset();
    }

    public void Dispose()
    {
        _incoming.Dispose();
        _draining.Dispose();
    }
}
