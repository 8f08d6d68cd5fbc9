using Tarn.Engine;

namespace Tarn.Game.Tests;

public class RoomSettingsTests
{
    public static TheoryData<string, GameMode, float, int> Rooms => new()
    {
        // Three fields: a five-minute round and no custards.
        { "Old Quarry|1.0|2", GameMode.COLLECT, 300f, 0 },
        { "Old Quarry|1.0|2|7|5|False", GameMode.COLLECT, 420f, 5 },
        { "Old Quarry|1.0|3|5|4|False", GameMode.VERSUS, 300f, 4 },

        // More custards than spawn points: one on every point, then the spawning stops.
        { "Old Quarry|1.0|2|5|40|False", GameMode.COLLECT, 300f, 26 },

        // A custard field that does not parse leaves the count at 0.
        { "Old Quarry|1.0|2|5|many|False", GameMode.COLLECT, 300f, 0 },

        // Fewer than three fields: nothing is taken, not even a timer.
        { "Old Quarry|1.0", GameMode.NONE, 0f, 0 },

        // A game-mode field that does not parse leaves the mode at NONE, but the timer is read.
        { "Old Quarry|1.0|collect|5|3|False", GameMode.NONE, 300f, 0 },
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void TheHostTakesTheRoundFromItsRoomDataText(string roomData, GameMode mode, float seconds, int custardsSpawned)
    {
        using var rig = new ModeRig(roomData, clients: 0);
        var state = rig.Host.State!;
        Assert.Equal(mode, state.gameModeSync);
        Assert.Equal(mode, rig.Host.Mechanics!.gameMode);
        Assert.InRange(state.timer, Math.Max(0f, seconds - 1f), seconds);

        rig.Step(45);
        Assert.Equal(custardsSpawned, rig.Host.Custards().Count);
        Assert.Equal(mode != GameMode.NONE, rig.Host.Mechanics.isReady);
    }

    [Fact]
    public void ARoundLengthThatDoesNotParseEndsTheRoundAtOnce()
    {
        using var rig = new ModeRig("Old Quarry|1.0|2|ten|3|False", clients: 0);
        rig.Step(3);
        Assert.True(rig.Host.State!.gameOver);
        Assert.Equal(0f, rig.Host.State.timer);
    }

    [Fact]
    public void AVersusRoomSpawnsCustardsButNoMonster()
    {
        using var rig = new ModeRig(ModeRig.HostedRoom("VERSUS", 5f, 3f), clients: 1);
        rig.StepUntil(() => rig.All.All(p => p.Custards().Count == 3), what: "three custards everywhere");
        Assert.Empty(rig.Host.Characters());
        Assert.All(rig.All, p => Assert.Equal(new Color(1f, 0f, 0f, 1f), p.Mechanics!.enemyColor));
        Assert.All(rig.All, p => Assert.Equal(60f, p.World.RenderSettings.FogEnd));
    }
}
