/*
 * Registers nine synchronised fields and a pair of movement calls, so that the network benchmarks
 * have a realistic object to send. OnCreate fills in the fields, which hold null until then, and
 * ChangeAll afterwards gives them new values. A movement travels as a command, whose handler
 * passes it on as a broadcast that each receiving copy counts.
 */
using System.Numerics;
using Tarn.Net;

namespace Tarn.Benchmarks.Net;

/// <summary>A networked character shaped like the game's actor: nine synchronised fields and a movement call.</summary>
public sealed class BenchActor : NetworkComponent
{
    public SyncField<int> ActorId = null!;
    public SyncField<int> TeamId = null!;
    public SyncField<int> EquipId = null!;
    public SyncField<Vector3> FurColour = null!;
    public SyncField<int> HatId = null!;
    public SyncField<int> State = null!;
    public SyncField<int> Health = null!;
    public SyncField<bool> Dead = null!;
    public SyncField<int> PlayerName = null!;
    public RemoteCall<int, Vector3, Vector3> RequestMovement = null!;
    public RemoteCall<int, Vector3, Vector3> SetMovement = null!;

    public int MovesSeen { get; private set; }

    public override void OnCreate()
    {
        ActorId = Sync(-1);
        TeamId = Sync(-1);
        EquipId = Sync(-1);
        FurColour = Sync(new Vector3(-1, -1, -1));
        HatId = Sync(-1);
        State = Sync(0);
        Health = Sync(100);
        Dead = Sync(false);
        PlayerName = Sync(-1);
        // The handler looks SetMovement up when a command arrives, not here, so it may name a
        // field that the next line assigns.
        RequestMovement = RegisterCommand<int, Vector3, Vector3>("RequestMovement", (_, rot, pos, vel) => SetMovement.Send(rot, pos, vel));
        SetMovement = RegisterBroadcast<int, Vector3, Vector3>("SetMovement", (_, _, _) => MovesSeen++);
    }

    /// <summary>Changes every field, so that a change update carries all nine.</summary>
    public void ChangeAll(int i)
    {
        ActorId.Value = i;
        TeamId.Value = i + 1;
        EquipId.Value = i + 2;
        FurColour.Value = new Vector3(i, i + 0.5f, i + 0.25f);
        HatId.Value = i + 3;
        State.Value = i + 4;
        Health.Value = i + 5;
        // Flipped instead of derived from i, so it differs after each call, even one that repeats
        // the last i.
        Dead.Value = !Dead.Value;
        PlayerName.Value = i + 6;
    }
}
