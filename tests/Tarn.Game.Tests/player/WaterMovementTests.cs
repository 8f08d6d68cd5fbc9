using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>Water: the rules by depth and immersion, and a player who wades in from the shore, swims out and climbs back.</summary>
public sealed class WaterMovementTests
{
    [Theory]
    // depth, immersion -> state, share of the land speed
    [InlineData(0f, 0f, WaterState.Dry, 1f)]
    [InlineData(0.6f, 0.05f, WaterState.Dry, 1f)]
    [InlineData(0.6f, 0.3f, WaterState.Wading, 0.875f)]
    [InlineData(0.6f, 0.6f, WaterState.Wading, 0.75f)]
    [InlineData(1.19f, 1.19f, WaterState.Wading, 0.504f)]
    [InlineData(2f, 0.5f, WaterState.Wading, 0.792f)]
    [InlineData(2f, 0.99f, WaterState.Wading, 0.5875f)]
    [InlineData(2f, 1f, WaterState.Swimming, 0.45f)]
    [InlineData(1.2f, 1.1f, WaterState.Swimming, 0.45f)]
    [InlineData(2f, 1.6f, WaterState.Swimming, 0.45f)]
    [InlineData(2f, -0.5f, WaterState.Dry, 1f)]
    public void DepthAndImmersionGiveTheStateAndTheSpeed(float depth, float immersion, WaterState state, float speed)
    {
        var found = WaterRules.StateFor(depth, immersion);
        Assert.Equal(state, found);
        Assert.Equal(speed, WaterRules.SpeedFactor(found, immersion), 3);
    }

    [Fact]
    public void APlayerWadesInSlowerSwimsAfloatWhereItIsDeepAndClimbsBackOutOnTheShore()
    {
        using var rig = PlayerRig.Make(clients: 0);
        var host = rig.Host;
        var world = host.World;
        var player = host.PlayerObject!;
        var walker = player.GetComponent<CharacterWalker>()!;
        var water = player.GetComponent<WaterMovement>()!;
        var actor = host.PlayerActor!;

        // Far from everything: a shore (z 305 to 315), shallows (301 to 305), deep water (293 to 301) and a wall beyond.
        var place = world.CreateObject("Lake");
        Primitives.Solid(world, place, "Shore", new Vector3(300f, -0.25f, 310f), new Vector3(20f, 0.5f, 10f), Color.White).Owner.Tag = SoundNames.Grass;
        var ripples = Water.RippleTexture();
        WaterPool.Build(world, place, new Vector3(300f, 0f, 303f), new Vector3(20f, 0f, 4f), deep: false, ripples);
        WaterPool.Build(world, place, new Vector3(300f, 0f, 297f), new Vector3(20f, 0f, 8f), deep: true, ripples);
        Primitives.Solid(world, place, "Far wall", new Vector3(300f, 0f, 292.5f), new Vector3(20f, 6f, 1f), Color.White);
        player.GetComponentInChildren<OrbitCamera>()!.horizontalAngle = 0f;
        walker.Teleport(new Vector3(300f, 0.05f, 309f));
        rig.StepSeconds(0.5f);
        Assert.Equal(WaterState.Dry, water.state);
        Assert.Equal(4f, walker.MoveSpeed);

        // Walking south, sprint held: into the shallows on the bed, slower than on land.
        host.Keys().Press(KeyCode.S, KeyCode.LeftShift);
        rig.StepUntil(() => water.state == WaterState.Wading && walker.IsGrounded, what: "the player to wade");
        rig.StepSeconds(0.2f);
        Assert.Equal(WaterRules.ShallowBed, player.Position.Y, 1);
        Assert.Equal(6f * 0.75f, walker.MoveSpeed, 1);
        Assert.Equal(ActorState.SPRINT, actor.actorState);

        // On into the deep: afloat with the feet at the floating depth, at the swimming speed, and no sprint.
        rig.StepUntil(() => water.IsSwimming, what: "the player to swim");
        rig.StepSeconds(2f);
        Assert.True(water.IsSwimming, $"sank: state {water.state}, feet at {player.Position.Y}");
        Assert.Equal(WaterRules.SurfaceHeight - WaterRules.FloatDepth, player.Position.Y, 1);
        Assert.Equal(4f * WaterRules.SwimSpeed, walker.MoveSpeed, 3);
        Assert.Equal(ActorState.STAND, actor.actorState);
        Assert.True(player.Position.Z < 301f, "the swimmer is not over the deep water");

        // An attack is not made afloat.
        host.Keys().Release(KeyCode.S, KeyCode.LeftShift);
        host.Keys().Tap(KeyCode.E);
        rig.StepSeconds(0.3f);
        Assert.False(actor.isAttacking, "attacked while swimming");

        // Back north: up onto the shallows' bed, then up the bank and dry on the shore again.
        host.Keys().Press(KeyCode.W);
        rig.StepUntil(() => water.state == WaterState.Dry && walker.IsGrounded && player.Position.Z > 306f, maxFrames: 900, what: "the player to climb out");
        host.Keys().Release(KeyCode.W);
        Assert.Equal(0f, player.Position.Y, 1);
        Assert.Equal(walker.StepHeight, water.landStepHeight);
        Assert.True(walker.UseGravity);
    }
}
