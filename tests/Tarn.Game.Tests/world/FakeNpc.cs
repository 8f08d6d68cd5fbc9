using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>A stand-in non-player character on the host: it drives an actor through its link and warps when told.</summary>
public sealed class FakeNpc : Component, INpcDriver
{
    public int Warps { get; private set; }

    public ActorParent Link => GetComponent<ActorParent>()!;

    public Actor? Actor => Link.actor;

    public void Warp(Vector3 position)
    {
        Warps++;
        Owner.Position = position;
    }

    /// <summary>Makes a character object on the host that asks for its actor, and waits for it with the character chosen.</summary>
    public static FakeNpc Spawn(WorldRig rig, int characterID, Vector3 position)
    {
        var obj = rig.Host.World.CreateObject("Npc");
        obj.Position = position;
        var link = obj.AddComponent<ActorParent>();
        var npc = obj.AddComponent<FakeNpc>();
        link.CreateActorObject();
        rig.StepUntil(() => npc.Actor is not null, what: "the character's actor");
        npc.Actor!.aiParent = npc;
        npc.Actor.RequestActorID(characterID);
        rig.StepUntil(() => npc.Actor.characterModelData is not null, what: "the character's model");
        return npc;
    }
}
