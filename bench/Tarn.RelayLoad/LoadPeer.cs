using System.Buffers.Binary;
using Tarn.Protocol;

namespace Tarn.RelayLoad;

/// <summary>
/// One raw relay client of the load: a host answers every GetData to its sender; a member times
/// the answers to its probes. In the closed-loop phase a member sends a new probe for every answer,
/// so a fixed number of probes stays in flight. Its handler runs on its own receive loop.
/// </summary>
internal sealed class LoadPeer(FrameSocket socket, bool isHost)
{
    private readonly byte[] _answer = new byte[256];
    private readonly byte[] _probe = new byte[256];

    public FrameSocket Socket { get; } = socket;

    public bool IsHost { get; } = isHost;

    public int ClientId { get; private set; }

    public string? RoomId { get; private set; }

    public TaskCompletionSource Authenticated { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public TaskCompletionSource RoomCreated { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public TaskCompletionSource Joined { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public LatencySamples Samples { get; } = new();

    /// <summary>Forwarded messages this client received.</summary>
    public long Received => Volatile.Read(ref _received);

    public volatile bool ClosedLoop;

    private long _received;

    public void SendProbe(int channel = 0) => Socket.Send(_probe.AsSpan(0, Probe.Write(_probe, SendDataMessage.HostTarget)), channel);

    public void OnMessage(ReadOnlySpan<byte> message, int channel)
    {
        switch ((OpCodes)message[0])
        {
            case OpCodes.GetData when IsHost:
                Interlocked.Increment(ref _received);
                Socket.Send(_answer.AsSpan(0, Probe.Answer(message, _answer)), channel);
                break;
            case OpCodes.GetData:
                Interlocked.Increment(ref _received);
                Samples.Add(Probe.SentAt(message));
                if (ClosedLoop)
                {
                    SendProbe(channel);
                }

                break;
            case OpCodes.Authenticated:
                ClientId = BinaryPrimitives.ReadInt32LittleEndian(message[1..]);
                Authenticated.TrySetResult();
                break;
            case OpCodes.RoomCreated:
                var pos = 1;
                RoomId = SkeinTools.ReadString(message, ref pos);
                RoomCreated.TrySetResult();
                break;
            case OpCodes.ServerJoined when !IsHost:
                Joined.TrySetResult();
                break;
            case OpCodes.ServerLeft:
                Joined.TrySetException(new InvalidOperationException("The relay refused the join."));
                break;
        }
    }

    public void ResetCount() => Interlocked.Exchange(ref _received, 0);
}
