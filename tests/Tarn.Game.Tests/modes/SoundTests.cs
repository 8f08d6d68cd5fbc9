/*
 * Plays a collect round on a host and one client with sounds switched on, triggers each sound on
 * one peer, and then inspects the audio sources of both. Voice finds a peer's own copy of an actor
 * by NetId and returns the source on its character model, and AssertPlaying checks that a source
 * is playing a clip with the expected name prefix. A separate test needs no round: it builds the
 * character catalogue and checks that no expression lacks a male or female voice.
 */
using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>The sounds the round makes reach every peer: the custard's chime, the monster's scream, the players' voices.</summary>
public class SoundTests
{
    [Fact]
    public void EveryPeerHearsAFindsChimeTheMonstersScreamAndAnExpressionsVoice()
    {
        using var rig = new ModeRig(ModeRig.HostedRoom("COLLECT", 5f, 2f), clients: 1, sounds: true);
        var monster = rig.Host.Mechanics!.collectAI!;
        // The players have no character yet (actorID -1), so the requests below are made from a
        // known start, once the monster's model exists.
        rig.StepUntil(
            () => rig.All.All(p => p.Custards().Count == 2 && p.PlayerActor!.actorID == -1) && monster.actorParent?.actor is { characterModelData: not null },
            what: "the custards and the monster");
        foreach (var peer in rig.All)
        {
            peer.PlayerActor!.RequestActorID(Ids.PlayerCharacter);
        }

        // Checks every pair of peer and player, four with two peers, because a voice sits on the
        // model and each peer loads its own.
        rig.StepUntil(() => rig.All.All(p => rig.All.All(q => Voice(p, q.PlayerActor!.NetId) is not null)), what: "every player's character on every peer");

        // The host finds a custard: its chime sounds on every peer.
        var custard = rig.Host.Custards()[0];
        // Marking one of the two custards on the host has to bring CustardsLeft to 1 on both peers
        // before the chime is checked.
        custard.isCollected = true;
        rig.StepUntil(() => rig.All.All(p => p.CustardsLeft == 1), what: "the find everywhere");
        Assert.All(rig.All, p => AssertPlaying(p.Custards().Single(c => c.NetId == custard.NetId).GetComponent<AudioSource>(), SoundNames.Custard));

        // The monster screams (its first expression, which its scream plays): every copy of it howls.
        var monsterActor = monster.actorParent!.actor!;
        monsterActor.RequestScream();
        rig.StepUntil(() => rig.All.All(p => Voice(p, monsterActor.NetId)?.IsPlaying == true), what: "the scream everywhere");
        Assert.All(rig.All, p => AssertPlaying(Voice(p, monsterActor.NetId), SoundNames.Scream));

        // A player's expression speaks with the voice its gender picks.
        var player = rig.Clients[0].PlayerActor!;
        // The second argument picks the voice: 1 gives a clip under voice/female/, and 0, used
        // further down, one under voice/male/.
        player.RequestExpression(2, 1);
        rig.StepUntil(() => rig.All.All(p => Voice(p, player.NetId)?.IsPlaying == true), what: "the expression everywhere");
        Assert.All(rig.All, p => AssertPlaying(Voice(p, player.NetId), "voice/female/"));
        // Lets the first voice run out. If it were still playing, the next wait would be met at
        // once by the old clip.
        rig.StepSeconds(3.5f);
        player.RequestExpression(3, 0);
        rig.StepUntil(() => rig.All.All(p => Voice(p, player.NetId)?.IsPlaying == true), what: "the second expression everywhere");
        Assert.All(rig.All, p => AssertPlaying(Voice(p, player.NetId), "voice/male/"));
    }

    [Fact]
    public void EveryExpressionOfEveryCharacterHasAVoiceOfEachKind()
    {
        var world = new World();
        world.AddSystem(new SoundLibrary());
        foreach (var character in WorldCatalogue.Build(world).characters)
        {
            Assert.All(character.expressions, e => Assert.True(e.maleVoices.Count > 0 && e.femaleVoices.Count > 0, $"{character.charName}'s {e.name} is mute"));
        }
    }

    /// <summary>
    /// Gives null while the actor has no model. Single throws if the peer has no copy of the actor
    /// or more than one, so call it only once the actor exists there.
    /// </summary>
    private static AudioSource? Voice(ModePeer peer, uint netId) =>
        peer.World.FindObjectsOfType<Actor>().Single(a => a.NetId == netId).characterModelData?.GetComponent<AudioSource>();

    private static void AssertPlaying(AudioSource? source, string clipName)
    {
        Assert.NotNull(source);
        Assert.True(source.IsPlaying, $"{source.Owner.Name} is silent");
        // Compares only the start of the name, so a caller may pass a folder such as "voice/male/"
        // when any clip in it will do.
        Assert.StartsWith(clipName, source.Clip!.Name, StringComparison.Ordinal);
    }
}
