using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>The minimal sample controller on a host alone: it walks, faces its walk, jumps, and sets STAND or JUMP.</summary>
public sealed class PlayerSampleTests
{
    [Fact]
    public void ItWalksAlongTheAxesJumpsAndKeepsTheStateToStandOrJump()
    {
        using var rig = new WorldRig(clients: 0);
        var world = rig.Host.World;
        var keys = new TestInputSource();
        world.Input.Source = keys;
        var body = world.CreateObject("Sample");
        body.Position = new Vector3(-20f, 0f, -20f);
        body.AddComponent(new CapsuleCollider { Center = new Vector3(0f, 0.9f, 0f), Radius = 0.35f, Height = 1.8f });
        body.AddComponent<CharacterWalker>();
        body.AddComponent<ActorParent>();
        var sample = body.AddComponent<PlayerSample>();
        rig.StepUntil(() => sample.actorParent?.actor is not null, what: "the sample's actor");
        var actor = sample.actorParent!.actor!;
        rig.StepSeconds(0.3f);
        Assert.True(sample.groundedPlayer);
        Assert.Equal(ActorState.STAND, actor.actorState);

        keys.Press(KeyCode.D, KeyCode.LeftShift);
        rig.StepSeconds(1f);
        keys.Release(KeyCode.D, KeyCode.LeftShift);
        // Clamped to 1 even with the sprint key: under 2 units in a second (the axis glides up), facing +X.
        Assert.InRange(body.Position.X, -18.6f, -17.9f);
        Assert.Equal(90f, body.EulerAngles.Y, 1f);

        keys.Tap(KeyCode.Space);
        rig.StepUntil(() => actor.actorState == ActorState.JUMP, maxFrames: 30, what: "the jump");
        Assert.True(body.Position.Y > 0.05f);
        rig.StepUntil(() => sample.groundedPlayer && actor.actorState == ActorState.STAND, maxFrames: 120, what: "the landing");
    }
}
