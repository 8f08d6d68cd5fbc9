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

    public static TheoryData<string, RoomSettings, GameMode, float, int> OddRooms => new()
    {
        // Letters, a fraction or a number past 32 bits in the minutes: no time, the rest is read.
        { "Old Quarry|1.0|2|ten|3|False", new RoomSettings(0f, 3, GameMode.COLLECT), GameMode.COLLECT, 0f, 3 },
        { "Old Quarry|1.0|2|5.5|3|False", new RoomSettings(0f, 3, GameMode.COLLECT), GameMode.COLLECT, 0f, 3 },
        { "Old Quarry|1.0|3|9999999999|3|False", new RoomSettings(0f, 3, GameMode.VERSUS), GameMode.VERSUS, 0f, 3 },

        // Negative or huge minutes parse, but no round is that long: no time.
        { "Old Quarry|1.0|2|-5|3|False", new RoomSettings(-300f, 3, GameMode.COLLECT), GameMode.COLLECT, 0f, 3 },
        { "Old Quarry|1.0|2|99999999|3|False", new RoomSettings(5999999940f, 3, GameMode.COLLECT), GameMode.COLLECT, 0f, 3 },
        { "Old Quarry|1.0|2|1441|3|False", new RoomSettings(86460f, 3, GameMode.COLLECT), GameMode.COLLECT, 0f, 3 },
        { "Old Quarry|1.0|2|1440|3|False", new RoomSettings(86400f, 3, GameMode.COLLECT), GameMode.COLLECT, 86400f, 3 },

        // A negative custard count spawns none.
        { "Old Quarry|1.0|2|5|-4|False", new RoomSettings(300f, -4, GameMode.COLLECT), GameMode.COLLECT, 300f, 0 },
        { "Old Quarry|1.0|2|5|x7|False", new RoomSettings(300f, null, GameMode.COLLECT), GameMode.COLLECT, 300f, 0 },

        // A game-mode code that names no mode leaves NONE.
        { "Old Quarry|1.0|9|5|3|False", new RoomSettings(300f, 3, (GameMode)9), GameMode.NONE, 300f, 3 },
        { "Old Quarry|1.0|-1", new RoomSettings(300f, null, (GameMode)(-1)), GameMode.NONE, 300f, 0 },

        // Empty fields and an empty text.
        { "||||||", new RoomSettings(0f, null, null), GameMode.NONE, 0f, 0 },
        { "", new RoomSettings(null, null, null), GameMode.NONE, 0f, 0 },
    };

    [Theory]
    [MemberData(nameof(OddRooms))]
    public void AnOddRoomDataTextGivesSafeDefaultsAndNoFault(string roomData, RoomSettings read, GameMode mode, float seconds, int custards)
    {
        Assert.Equal(read, RoomDescriptor.ReadSettings(roomData));

        using var rig = new ModeRig(roomData, clients: 0);
        rig.Expect("is out of range");
        rig.Expect("is negative");
        rig.Expect("names no game mode");
        var state = rig.Host.State!;
        Assert.Equal(mode, state.gameModeSync);
        Assert.InRange(state.timer, Math.Max(0f, seconds - 30f), seconds);
        Assert.Equal(custards, state.custardCount);
        Assert.Equal(custards, rig.Host.Mechanics!.custardCount);
        var before = state.timer;
        rig.Step(10);
        Assert.True(state.timer >= 0f);
        if (seconds > 0f && mode is GameMode.COLLECT or GameMode.VERSUS)
        {
            // Even a day-long round counts down frame by frame.
            Assert.True(state.timer < before, $"the timer stays at {state.timer}");
        }

        Assert.Equal(mode is GameMode.COLLECT or GameMode.VERSUS && seconds == 0f, state.gameOver);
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
