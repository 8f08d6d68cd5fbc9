/*
 * Registers commands, broadcasts and a targeted call in OnCreate, and records each one received as
 * text in Calls, where tests can compare it. Move is the one that chains: its command handler
 * applies the position and then broadcasts Moved.
 */
using System.Numerics;

namespace Tarn.Net.Tests;

/// <summary>The per-connection player object of the tests, with one call of every kind.</summary>
public sealed class Pawn : NetworkComponent
{
    public SyncField<int> Health = null!;
    public RemoteCall<int, Vector3> Move = null!;
    public RemoteCall<string> Shout = null!;
    public RemoteCall<int, Vector3> Moved = null!;
    public RemoteCall<NetworkObject?, string, bool> Whisper = null!;
    public RemoteCall<float, byte[]> Blob = null!;
    public RemoteCall<int> Ping = null!;

    public List<string> Calls { get; } = [];

    public List<string> HealthChanges { get; } = [];

    public NetworkObject? LastWhisperTarget { get; private set; }

    public override void OnCreate()
    {
        Health = Sync(100, (o, n) => HealthChanges.Add($"{o}->{n}"));
        Move = RegisterCommand<int, Vector3>("Move", OnMove, requiresOwner: true);
        // The handler takes the sending connection before the call's own arguments; a caller
        // passes only the text. With requiresOwner false, the sender need not own the pawn.
        Shout = RegisterCommand<string>("Shout", (sender, text) => Calls.Add($"Shout from {sender.Id}: {text}"), requiresOwner: false);
        Moved = RegisterBroadcast<int, Vector3>("Moved", (step, pos) => Calls.Add($"Moved {step} {pos}"));
        Whisper = RegisterTargeted<NetworkObject?, string, bool>("Whisper", OnWhisper);
        Blob = RegisterCommand<float, byte[]>("Blob", (sender, f, bytes) => Calls.Add($"Blob from {sender.Id}: {f} [{string.Join(",", bytes)}]"), requiresOwner: false);
        Ping = RegisterBroadcast<int>("Ping", n => Calls.Add($"Ping {n}"), channel: Transport.UnreliableChannel);
    }

    private void OnMove(NetworkConnection sender, int step, Vector3 pos)
    {
        Calls.Add($"Move from {sender.Id}: {step} {pos}");
        Owner.Position = pos;
        // Sent after the position is set, so a Moved handler never runs ahead of this pawn's own
        // move.
        Moved.Send(step, pos);
    }

    private void OnWhisper(NetworkObject? target, string text, bool loud)
    {
        LastWhisperTarget = target;
        // A null target is logged as the word null, and the id in invariant culture, so the text
        // is the same on every machine.
        Calls.Add($"Whisper {target?.NetId.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "null"} {text} {loud}");
    }
}
