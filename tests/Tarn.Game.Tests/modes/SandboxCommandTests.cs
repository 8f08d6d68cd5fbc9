/*
 * Sends the sandbox console's commands (spawn a character, change the music, change a character,
 * open the console to others) through the State of a host or client peer, and checks what became
 * of them mainly on the host. Each test builds its own ModeRig, issues commands, steps the rig so
 * they can arrive and take effect, and then asserts. A refused command shows as an unchanged world
 * and, in several tests, a log entry as well. Permission for clients has to reach the client
 * before its commands are expected to work.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game.Tests;

public class SandboxCommandTests
{
    /// <summary>
    /// Field three is the mode code, four the minutes and five the custard count, so this room has
    /// mode 4, five minutes and no custards to disturb the counts of characters.
    /// </summary>
    private const string SandboxRoom = "Old Quarry|1.0|4|5|0|False";
    private const int Ghoul = 6;

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    public void ConsoleCommandsRunForTheHostAndForOthersOnlyWhileAllowed(bool fromHost, bool allowOthers, bool obeyed)
    {
        // The three rows are a host that needs no permission, a client without it, and a client
        // that has it; only the second is refused.
        using var rig = new ModeRig(SandboxRoom, clients: 1);
        var client = rig.Clients[0];
        if (allowOthers)
        {
            rig.Host.State!.ToggleSandboxAccessForOthers(true);
            // The flag is set on the host and reaches the client some steps later. Waiting for it
            // here puts the commands below after the permission.
            rig.StepUntil(() => client.State!.allowSandboxForOthers, what: "the permission on the client");
        }

        rig.Expect("there is no soundtrack");
        var sender = fromHost ? rig.Host : client;
        sender.State!.SpawnSandboxAI(Ghoul, new Vector3(2f, 0f, 2f), 2);
        // The index outside the list goes first and the valid one second, so sandboxMusic ends at
        // OpenWorldSoundtrack for an obeyed sender and stays at -1 for a refused one.
        sender.State.ChangeMusicSandbox(SceneMechanics.OpenWorldSoundtrack + 5);
        sender.State.ChangeMusicSandbox(SceneMechanics.OpenWorldSoundtrack);
        rig.Step(10);

        var spawned = rig.Host.Characters();
        Assert.Equal(obeyed ? 1 : 0, spawned.Count);
        Assert.Equal(obeyed ? SceneMechanics.OpenWorldSoundtrack : -1, rig.Host.State!.sandboxMusic);
        if (obeyed)
        {
            var ai = spawned[0];
            Assert.Equal((Ghoul, 2, AIType.AGGRESSIVE, false), (ai.characterID, ai.teamIDOverride, ai.aiType, ai.canRespawn));
            // The client's copy may appear later than the host's, hence the wait. It is recognised
            // by the character and by team 2, the values passed to the spawn call.
            rig.StepUntil(() => client.World.FindObjectsOfType<Actor>().Any(a => a.actorID == Ghoul && a.teamID == 2), what: "the spawned enemy on the client");
            Assert.All(rig.All, p => Assert.Same(p.Mechanics!.openWorldMusic, p.Mechanics.currentSoundtrack));
        }
    }

    /// <summary>
    /// Each row spoils one argument and keeps the others valid, so a drop can be put down to that
    /// argument. This has to stay a computed property: static initialisers run in textual order,
    /// and as an initialised one it would read Reachable, declared below it, while that is still
    /// zero.
    /// </summary>
    public static TheoryData<int, Vector3, int> UnmakeableCharacters => new()
    {
        { 999, Reachable, 2 },
        { -1, Reachable, 2 },
        { Ghoul, new Vector3(float.NaN, 0f, 0f), 2 },
        { Ghoul, new Vector3(0f, float.PositiveInfinity, 0f), 2 },
        { Ghoul, new Vector3(float.NegativeInfinity, 0f, 0f), 2 },
        { Ghoul, new Vector3(5000f, 0f, -5000f), 2 },
        { Ghoul, Reachable + new Vector3(0f, 400f, 0f), 2 },
        { Ghoul, Reachable, 0 },
        { Ghoul, Reachable, -3 },
    };

    private static readonly Vector3 Reachable = new(-20f, 0f, -12f);

    [Theory]
    [MemberData(nameof(UnmakeableCharacters))]
    public void ASpawnOfAnUnknownCharacterOrTeamOrWhereNobodyCanReachIsDroppedWithAWarning(int id, Vector3 pos, int teamID)
    {
        using var rig = new ModeRig(SandboxRoom, clients: 0);
        rig.Host.State!.SpawnSandboxAI(id, pos, teamID);
        rig.Step(5);
        Assert.Empty(rig.Host.Characters());
        Assert.Contains(rig.Host.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Dropped SpawnSandboxAI", StringComparison.Ordinal));
        rig.Expect("Dropped SpawnSandboxAI");

        // The same command with sound values is obeyed, so the refusal was for the bad value.
        rig.Host.State.SpawnSandboxAI(Ghoul, Reachable, 2);
        rig.Step(5);
        // The first call left no character, so the single one here comes from the second call.
        Assert.Single(rig.Host.Characters());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(-7)]
    [InlineData(99)]
    [InlineData(int.MaxValue)]
    public void ASoundtrackOrCharacterOutsideTheListsIsDroppedWithAWarning(int value)
    {
        // For the value -1, sandboxMusic reads -1 whether or not the command was obeyed. The log
        // entries checked at the end are what tell a refusal apart in that row.
        using var rig = new ModeRig(SandboxRoom, clients: 1);
        var client = rig.Clients[0];
        rig.Expect("there is no soundtrack");
        rig.Expect("there is no character");
        rig.Host.State!.ChangeMusicSandbox(value);
        client.State!.ChangeCharacterSandbox(value, (int)client.LocalPlayerData!.NetId);
        rig.Host.State.ToggleSandboxAccessForOthers(true);
        rig.StepUntil(() => client.State.allowSandboxForOthers, what: "the permission on the client");
        // The client asks a second time now that it has the permission, so that this request is
        // judged by its value and not turned away for lack of access.
        client.State.ChangeCharacterSandbox(value, (int)client.LocalPlayerData.NetId);
        // Taken before the steps that would deliver a change, so it is the character the client
        // had when it asked.
        var before = client.PlayerActor!.actorID;
        rig.Step(10);

        Assert.Equal(-1, rig.Host.State.sandboxMusic);
        Assert.Equal(before, client.PlayerActor.actorID);
        Assert.Contains(rig.Host.World.Log.Entries, e => e.Message.Contains("there is no soundtrack", StringComparison.Ordinal));
        Assert.Contains(rig.Host.World.Log.Entries, e => e.Message.Contains("there is no character", StringComparison.Ordinal));
    }

    [Fact]
    public void OnlyTheHostOpensTheConsoleToOthers()
    {
        using var rig = new ModeRig(SandboxRoom, clients: 1);
        rig.Clients[0].State!.ToggleSandboxAccessForOthers(true);
        // Ten steps give the client's call time to reach the host, whose own flag is the one that
        // must stay false.
        rig.Step(10);
        Assert.False(rig.Host.State!.allowSandboxForOthers);
    }

    [Fact]
    public void NoCharacterIsSpawnedPastTheLimitOrOutsideTheSandbox()
    {
        using (var rig = new ModeRig(SandboxRoom, clients: 0))
        {
            for (var i = 0; i < SceneMechanics.MaxSandboxCharacters; i++)
            {
                // Bare objects with the AI tag are enough to fill the limit, so it counts tags and
                // not real characters. Characters() does not list them, which lets the check below
                // expect an empty list.
                rig.Host.World.CreateObject("Placeholder").Tag = Tags.AI;
            }

            rig.Host.State!.SpawnSandboxAI(Ghoul, Vector3.Zero, 1);
            rig.Step(5);
            Assert.Empty(rig.Host.Characters());
        }

        using var collect = new ModeRig(ModeRig.HostedRoom("COLLECT", 5f, 0f), clients: 0);
        collect.Host.State!.SpawnSandboxAI(Ghoul, Vector3.Zero, 1);
        collect.Step(5);
        // The one character is the monster a collect round has anyway; a spawn obeyed outside the
        // sandbox would make it two.
        Assert.Single(collect.Host.Characters());
    }

    [Fact]
    public void ACharacterChangeReachesOnlyItsOwnPlayerAndWaitsForNobodyBusy()
    {
        using var rig = new ModeRig(SandboxRoom, clients: 2);
        var (asker, other) = (rig.Clients[0], rig.Clients[1]);
        foreach (var peer in rig.All)
        {
            peer.PlayerActor!.RequestActorID(Ids.PlayerCharacter);
        }

        rig.StepUntil(() => rig.All.All(p => p.PlayerActor!.characterModelData is not null), what: "every player's character");
        rig.Host.State!.ToggleSandboxAccessForOthers(true);
        rig.StepUntil(() => asker.State!.allowSandboxForOthers, what: "the permission on the client");

        // Asking for someone else's player data is refused on the host.
        rig.Expect("is not its own player data");
        // The permission is already in place here, so the refusal can only come from the NetId,
        // which belongs to the other client.
        asker.State!.ChangeCharacterSandbox(Ghoul, (int)other.LocalPlayerData!.NetId);
        rig.Step(10);
        Assert.All(rig.All, p => Assert.Equal(Ids.PlayerCharacter, p.PlayerActor!.actorID));

        asker.State.ChangeCharacterSandbox(Ghoul, (int)asker.LocalPlayerData!.NetId);
        // Each peer holds its own copy of the player, so the host's copy is looked up by NetId to
        // see whether the host took the change.
        rig.StepUntil(() => rig.Host.Manager.FindObject(asker.PlayerActor!.NetId)!.GetComponent<Actor>()!.actorID == Ghoul, what: "the new character");
        Assert.Equal(Ids.PlayerCharacter, other.PlayerActor!.actorID);

        // A player busy with an attack when the change arrives keeps the character it has.
        var askerCopy = asker.PlayerActor!;
        // The flag is set on the asker's own copy before the request goes out. The host's copy is
        // read after 20 steps and must still be the Ghoul from the change before.
        askerCopy.isAttacking = true;
        asker.State.ChangeCharacterSandbox(Ids.PlayerCharacter, (int)asker.LocalPlayerData!.NetId);
        rig.Step(20);
        Assert.Equal(Ghoul, rig.Host.Manager.FindObject(askerCopy.NetId)!.GetComponent<Actor>()!.actorID);
    }
}
