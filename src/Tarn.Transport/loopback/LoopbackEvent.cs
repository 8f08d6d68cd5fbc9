namespace Tarn.Net;

/// <summary>Something a loopback transport delivers at its next update, once due.</summary>
internal struct LoopbackEvent
{
    public LoopbackEventKind Kind;
    public int ConnectionId;
    public byte[]? Data;
    public int Length;
    public int Channel;
    public long DueFrame;
    public double DueTime;
}
