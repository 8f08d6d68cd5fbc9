using Tarn.Game;
using Tarn.Net;

namespace Tarn.Benchmarks.Actors;

/// <summary>
/// The clients' side of the crowd: each client's player walks <see cref="CrowdPath"/> and sends what
/// its actor's owning copy sends: its position and yaw every 0.2 s (a twelfth of the clients each
/// frame) and its movement state when that changes. The messages are written as the client's
/// network manager writes them, into two reused writers.
/// </summary>
public sealed class ClientMoves
{
    private readonly ActorCrowd _crowd;
    private readonly uint[] _movementCall;
    private readonly uint[] _stateCall;
    private readonly ActorState[] _sentState;
    private readonly NetWriter _message = new();
    private readonly NetWriter _packet = new();
    private readonly int _firstWalker;
    private int _frame;

    public ClientMoves(ActorCrowd crowd)
    {
        _crowd = crowd;
        var count = crowd.ClientActors.Count;
        _movementCall = new uint[count];
        _stateCall = new uint[count];
        _sentState = new ActorState[count];
        _firstWalker = crowd.HostActors.Count;
        for (var i = 0; i < count; i++)
        {
            var calls = crowd.ClientActors[i].DeclaredCalls;
            _movementCall[i] = calls.Single(c => c is { Kind: CallKind.Command, Name: "RequestMovement" }).ObjectIndex;
            _stateCall[i] = calls.Single(c => c is { Kind: CallKind.Command, Name: "RequestActorState" }).ObjectIndex;
        }
    }

    /// <summary>Sends this frame's commands, for the positions at that time.</summary>
    public void Send(double time)
    {
        var slot = _frame++ % 12;
        var actors = _crowd.ClientActors;
        for (var i = 0; i < actors.Count; i++)
        {
            var (position, yaw, state) = CrowdPath.At(_firstWalker + i, time);
            _packet.Reset();
            if (state != _sentState[i])
            {
                _message.Reset();
                CommandMessage.WriteHeader(_message, actors[i].NetId, _stateCall[i]);
                _message.WriteInt32((int)state);
                Append();
                _sentState[i] = state;
            }

            if (i % 12 == slot)
            {
                _message.Reset();
                CommandMessage.WriteHeader(_message, actors[i].NetId, _movementCall[i]);
                _message.WriteVector3(position);
                _message.WriteInt32((int)yaw);
                Append();
            }

            if (_packet.Length > 0)
            {
                _crowd.ClientTransports[i].ClientSend(_packet.Segment, Transport.ReliableChannel);
            }
        }
    }

    private void Append()
    {
        _packet.WriteVarUInt((uint)_message.Length);
        _packet.WriteBytes(_message.Span);
    }
}
