/*
 * Plays a client that sends damage commands by hand and checks which of them change health on the
 * host. Build sets up a host and two clients with a ghoul and an ally within reach of the rogue
 * and a second ghoul far off, then waits until every peer agrees on the scene. Commands go out
 * through the rogue's own copies of the actors, while results are read from the host's copies,
 * matched by NetId. Refusals are also counted through the host's warnings, so a test can tell a
 * dropped command from one that was taken.
 */
using System.Numerics;

namespace Tarn.Game.Tests;

/// <summary>
/// A rogue member sends damage that its player never dealt: the host takes a blow only when the
/// sender's own living actor began an attack that deals that amount, the target was in its reach and
/// on the other team, and that blow had not hit it yet.
/// </summary>
public sealed class RogueDamageTests
{
    /// <summary>
    /// The character id given to FakeNpc.Spawn; this character starts with 120 health.
    /// </summary>
    private const int Ghoul = 6;
    /// <summary>
    /// The damage of one blow of the player's attack 0, from which the expected healths are worked
    /// out.
    /// </summary>
    private const int Punch = 20;

    /// <summary>
    /// The actors held here are copies from different peers, so they should be turned into the
    /// wanted peer's copy with Seen or HealthOnHost and not be used directly for sending or
    /// reading.
    /// </summary>
    private sealed record Scene(WorldRig Rig, WorldPeer Rogue, Actor RoguesActor, Actor Near, Actor Far, Actor Ally)
    {
        /// <summary>The rogue's own copy of an actor, through which it sends its commands.</summary>
        public Actor Seen(Actor actor) => Rogue.ActorOf(actor.NetId);

        public int HealthOnHost(Actor actor) => Rig.Host.ActorOf(actor.NetId).curHealth;
    }

    private static Scene Build()
    {
        var rig = new WorldRig(clients: 2);
        rig.GiveEveryoneCharacter();
        rig.Expect("Dropped SyncDamage");
        var rogue = rig.Clients[0];
        var at = rogue.PlayerObject!.Position;
        var near = FakeNpc.Spawn(rig, Ghoul, at + new Vector3(1f, 0f, 0f)).Actor!;
        var far = FakeNpc.Spawn(rig, Ghoul, at + new Vector3(200f, 0f, 0f)).Actor!;
        var ally = rig.Clients[1].PlayerActor!;
        // The ally stands as near as the first ghoul, so distance cannot be what spares it; only
        // its team can.
        rig.Clients[1].PlayerObject!.Position = at + new Vector3(0f, 0f, 1f);
        // Five actors are the three players and the two ghouls. A command sent before a peer has
        // them all, models included, would test the loading and not the rule.
        rig.StepUntil(() => rig.All.All(p => p.Actors().Count == 5 && p.Actors().Values.All(a => a.characterModelData is not null)), what: "every peer shows every actor");
        rig.StepSeconds(0.5f);
        return new Scene(rig, rogue, rogue.PlayerActor!, near, far, ally);
    }

    /// <summary>
    /// Each text must match a case label in the theory below. A text without a case would send
    /// nothing, and the untouched scene would satisfy the assertions.
    /// </summary>
    public static TheoryData<string> Cheats => new()
    {
        "damage without an attack",
        "damage 200 units away",
        "a second blow from one punch",
        "an amount the punch does not deal",
        "damage to a player of its own team",
        "damage to a dead actor",
        "small blows to every actor, thirty times",
        "attacks sent faster than a punch lasts",
    };

    /// <summary>
    /// Each case sends its forged commands, waits, and then checks every actor against one shared
    /// expectation. Where a true punch was thrown, its own blow on the near ghoul is part of that
    /// expectation.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cheats))]
    public void The_host_drops_damage_the_rogue_s_player_never_dealt(string cheat)
    {
        var scene = Build();
        using var rig = scene.Rig;
        // Counts requests, not blows: below, it only matters whether it is above zero.
        var punches = 0;
        void Punch1()
        {
            scene.RoguesActor.RequestAttack(0, string.Empty);
            punches++;
        }

        switch (cheat)
        {
            case "damage without an attack":
                // With no attack begun, all ten blows must be refused and the ghoul stays at 120.
                for (var i = 0; i < 10; i++)
                {
                    scene.Seen(scene.Near).SyncDamage(Punch);
                }

                break;
            case "damage 200 units away":
                // The punch is real and hurts the near ghoul, which ends at 100; the far one must
                // still have 120.
                Punch1();
                rig.Step();
                for (var i = 0; i < 10; i++)
                {
                    scene.Seen(scene.Far).SyncDamage(Punch);
                }

                break;
            case "a second blow from one punch":
                Punch1();
                // The pause lets the punch get under way before the extra blows. Whichever blow is
                // counted, the total taken must be 20 and not 120.
                rig.StepSeconds(0.4f);
                for (var i = 0; i < 5; i++)
                {
                    scene.Seen(scene.Near).SyncDamage(Punch);
                }

                break;
            case "an amount the punch does not deal":
                Punch1();
                rig.Step();
                // Sends 25 where the punch deals 20, so a host that took it would leave the ghoul
                // at 95 or less.
                scene.Seen(scene.Near).SyncDamage(Punch + 5);
                break;
            case "damage to a player of its own team":
                Punch1();
                rig.Step();
                scene.Seen(scene.Ally).SyncDamage(Punch);
                break;
            case "damage to a dead actor":
                // The death is ordered on the host and given five frames to settle, so that the
                // punch begins against an actor already dead.
                rig.Host.ActorOf(scene.Near.NetId).RequestDeathOrRespawn(true);
                rig.Step(5);
                Punch1();
                rig.Step();
                scene.Seen(scene.Near).SyncDamage(Punch);
                break;
            case "small blows to every actor, thirty times":
                // Thirty rounds of 10 make 300 for each of the five actors, the rogue's own
                // included, more than any of them has.
                for (var i = 0; i < 30; i++)
                {
                    foreach (var actor in scene.Rogue.Actors().Values)
                    {
                        actor.SyncDamage(10);
                    }
                }

                break;
            case "attacks sent faster than a punch lasts":
                // Thirty requests in consecutive frames carry 600 damage in all. Repeating the
                // request while a punch runs must not earn another blow, so only 20 may be taken.
                for (var frame = 0; frame < 30; frame++)
                {
                    Punch1();
                    scene.Seen(scene.Near).SyncDamage(Punch);
                    rig.Step();
                }

                break;
        }

        // Gives a real punch time to land and late commands time to arrive before health is read.
        rig.StepSeconds(1.5f);

        // The only damage taken is that of the punches the rogue's player really threw, one blow
        // each on the enemy in reach (none on a dead one); nobody else is touched.
        var nearDead = cheat == "damage to a dead actor";
        // At most one blow is real, however many requests were sent: 30 punches still give 1, so
        // 120 - 20 = 100.
        var realBlows = nearDead ? 0 : punches > 0 ? 1 : 0;
        Assert.Equal(nearDead ? 0 : 120 - (realBlows * Punch), scene.HealthOnHost(scene.Near));
        Assert.Equal(120, scene.HealthOnHost(scene.Far));
        Assert.Equal(100, scene.HealthOnHost(scene.Ally));
        Assert.Equal(100, scene.HealthOnHost(scene.RoguesActor));
        Assert.All(rig.Host.Actors().Values, a => Assert.Equal(a == rig.Host.ActorOf(scene.Near.NetId) && nearDead, a.isDead));
        // The case with small blows sends 150 commands, so a line for each refusal would show at
        // once.
        Assert.True(rig.Host.Warnings("Dropped SyncDamage") <= 1, "a refusal is logged once per sender");
    }

    [Fact]
    public void Real_punches_still_land_one_blow_each_and_a_blow_on_the_host_s_actor_counts_too()
    {
        var scene = Build();
        using var rig = scene.Rig;
        for (var punch = 0; punch < 3; punch++)
        {
            scene.RoguesActor.RequestAttack(0, string.Empty);
            // The wait must outlast a punch, or the next request would fall inside the running one
            // and earn no blow.
            rig.StepSeconds(0.8f);
        }

        Assert.Equal(120 - (3 * Punch), scene.HealthOnHost(scene.Near));
        // The three blows leave 60, and each peer's copy must agree with the host's.
        Assert.All(rig.All, p => Assert.Equal(120 - (3 * Punch), p.ActorOf(scene.Near.NetId).curHealth));
        Assert.Equal(0, rig.Host.Warnings("Dropped SyncDamage"));
    }

    [Fact]
    public void A_member_may_not_move_its_player_to_the_other_team()
    {
        var scene = Build();
        using var rig = scene.Rig;
        rig.Expect("Dropped SetTeamID");
        // Both requests must be refused, yet they share one warning.
        scene.RoguesActor.SetTeamID(2);
        scene.RoguesActor.SetTeamID(5);
        rig.Step(5);

        // The sender's own copy is checked too, so the change may not stick locally either.
        Assert.All(rig.All, p => Assert.Equal(Ids.AllyTeam, p.ActorOf(scene.RoguesActor.NetId).teamID));
        Assert.Equal(1, rig.Host.Warnings("Dropped SetTeamID"));

        // Its allies stay out of its reach all the same.
        scene.RoguesActor.RequestAttack(0, string.Empty);
        rig.Step();
        scene.Seen(scene.Ally).SyncDamage(Punch);
        rig.StepSeconds(1f);
        Assert.Equal(100, scene.HealthOnHost(scene.Ally));
    }

    [Fact]
    public void A_member_may_not_turn_its_player_into_another_character_outside_the_sandbox()
    {
        var scene = Build();
        using var rig = scene.Rig;
        rig.Expect("Dropped RequestActorID");
        scene.RoguesActor.RequestActorID(CharacterRecipes.Grimble);
        // Frames pass before the check so that an accepted change would have had time to spread.
        rig.Step(5);
        Assert.All(rig.All, p => Assert.Equal(CharacterRecipes.Player, p.ActorOf(scene.RoguesActor.NetId).actorID));

        // In the sandbox the host's console may order a change, which the player then asks for.
        rig.Host.Mechanics.gameMode = GameMode.SANDBOX;
        scene.RoguesActor.RequestActorID(CharacterRecipes.Grimble);
        rig.StepUntil(() => rig.All.All(p => p.ActorOf(scene.RoguesActor.NetId).actorID == CharacterRecipes.Grimble), what: "the sandbox change");
        // Still one: the request made in the sandbox was taken without a further warning.
        Assert.Equal(1, rig.Host.Warnings("Dropped RequestActorID"));
    }

    [Fact]
    public void A_member_s_area_blow_lands_on_the_players_around_it_and_a_forged_one_after_it_does_not()
    {
        const int Colossus = 10;
        var scene = Build();
        using var rig = scene.Rig;
        rig.Expect("Dropped SyncDamage");
        // The sandbox mode has to come first, since outside it the host drops a change of
        // character.
        rig.Host.Mechanics.gameMode = GameMode.SANDBOX;
        rig.Become(scene.Rogue, Colossus);

        // The quake's ring hurts the allies around the colossus (the ally 1 unit off, the host's player 3 units off), less with distance.
        var hostPlayer = rig.Host.PlayerActor!;
        scene.RoguesActor.RequestAttack(0, string.Empty);
        // Waits for both players, as the ring need not reach them in the same frame.
        rig.StepUntil(() => scene.HealthOnHost(scene.Ally) < 100 && scene.HealthOnHost(hostPlayer) < 100, what: "the quake to land");
        // The ally loses between 1 and 45.
        Assert.InRange(scene.HealthOnHost(scene.Ally), 100 - 45, 99);
        Assert.True(scene.HealthOnHost(hostPlayer) > scene.HealthOnHost(scene.Ally));
        Assert.Equal(0, rig.Host.Warnings("Dropped SyncDamage"));

        // Once the ring has gone, a blow of its kind is a forgery.
        rig.StepSeconds(9f);
        // Read only after the ring has gone, so that a late blow of the real attack cannot be
        // taken for the forged one.
        var before = scene.HealthOnHost(scene.Ally);
        scene.Seen(scene.Ally).SyncDamage(30);
        rig.Step(5);
        Assert.Equal(before, scene.HealthOnHost(scene.Ally));
        // The count was zero after the real quake, so this one warning belongs to the forged blow.
        Assert.Equal(1, rig.Host.Warnings("Dropped SyncDamage"));
    }
}
