/*
 * Bundles a world, its manager and its transport, with lookups that search the world or ask the
 * manager afresh on each call, so results follow the stepping.
 */
using Tarn.Engine;

namespace Tarn.Net.Tests;

/// <summary>One world of a rig with its network manager and transport.</summary>
public sealed class Peer
{
    public Peer(World world, RecordingManager manager, Transport transport)
    {
        World = world;
        Manager = manager;
        Transport = transport;
    }

    public World World { get; }

    public RecordingManager Manager { get; }

    public Transport Transport { get; }

    public List<string> Events => Manager.Events;

    /// <summary>Every pawn this peer knows, by network id.</summary>
    public Dictionary<uint, Pawn> Pawns() => World.FindObjectsOfType<Pawn>()
        .Where(p => p.NetId != 0)
        .ToDictionary(p => p.NetId);

    /// <summary>
    /// Null until a pawn here is marked as the local player.
    /// </summary>
    public Pawn? LocalPawn => World.FindObjectsOfType<Pawn>().FirstOrDefault(p => p.IsLocalPlayer);

    /// <summary>
    /// Throws KeyNotFoundException for an unknown id, and for 0, which Pawns leaves out.
    /// </summary>
    public Pawn PawnWithId(uint netId) => Pawns()[netId];

    /// <summary>
    /// Null when the manager finds no object under the id.
    /// </summary>
    public T? Find<T>(uint netId)
        where T : class => Manager.FindObject(netId)?.GetComponent<T>();

    public int WarningsContaining(string text) =>
        World.Log.OfLevel(LogLevel.Warning).Count(e => e.Message.Contains(text, StringComparison.Ordinal));
}
