using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>A world rig whose players carry the real controller and movement kit, each world with scripted input.</summary>
public static class PlayerRig
{
    public static WorldRig Make(int clients)
    {
        var rig = new WorldRig(clients, playerController: true);
        foreach (var peer in rig.All)
        {
            peer.World.Input.Source = new TestInputSource();
        }

        rig.StepUntil(() => rig.All.All(p => p.PlayerActor!.actorID == 0), what: "every player to get character 0");
        rig.StepSeconds(0.5f);
        return rig;
    }

    public static TestInputSource Keys(this WorldPeer peer) => (TestInputSource)peer.World.Input.Source!;

    public static PlayerController Controller(this WorldPeer peer) => peer.PlayerObject!.GetComponent<PlayerController>()!;

    /// <summary>Asks for another character and waits until every peer shows it.</summary>
    public static void Become(this WorldRig rig, WorldPeer peer, int characterID)
    {
        var actor = peer.PlayerActor!;
        actor.RequestActorID(characterID);
        rig.StepUntil(() => rig.All.All(p => p.ActorOf(actor.NetId) is { actorID: var id, characterModelData: not null } && id == characterID),
            what: $"every peer to show character {characterID}");
        rig.StepSeconds(0.3f);
    }
}
