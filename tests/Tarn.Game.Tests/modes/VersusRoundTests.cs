/*
 * Plays one versus round from start to finish, with the host as the monster and two clients as the
 * players. It waits until the characters and both custards exist on every peer, shows that the
 * host can collect nothing, then lets each client find one custard and follows the win through to
 * the closed room. The steps build on each other, so their order matters.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game.Tests;

public class VersusRoundTests
{
    [Fact]
    public void TheHostPlaysTheMonsterAndCannotCollectWhileThePlayersFindEveryCustard()
    {
        using var rig = new ModeRig(ModeRig.HostedRoom("VERSUS", 5f, 2f), clients: 2, playerController: true);
        var host = rig.Host;
        var grimble = host.Mechanics!.grimbleID;
        rig.StepUntil(
            () => rig.All.All(p => p.Custards().Count == 2) &&
                rig.All.All(p => p.World.FindObjectsOfType<Actor>().Any(a => a.NetId == host.PlayerActor!.NetId && a.actorID == grimble && a.characterModelData is not null)) &&
                rig.Clients.All(c => c.PlayerActor!.actorID == Ids.PlayerCharacter),
            what: "the host as the monster and the players as character 0 everywhere");

        // No non-player monster in versus: the host is it, starting at the monster's start.
        Assert.Empty(host.Characters());
        var start = host.Mechanics.versusStartLocation!.Position;
        // Height is set to zero on both sides, so only the distance along the ground counts, and
        // it must be under 1.
        Assert.True(Vector3.Distance(start with { Y = 0f }, host.PlayerObject!.Position with { Y = 0f }) < 1f, $"the monster starts at {host.PlayerObject.Position}, not {start}");

        // The monster on a custard, asking outright, collects nothing.
        var first = host.Custards()[0];
        host.PlayerObject.Position = first.Owner.Position;
        // The first 30 steps try collecting by touch, the next 30 by a direct request; two
        // custards must remain after both.
        rig.Step(30);
        first.RequestCollect();
        rig.Step(30);
        Assert.All(rig.All, p => Assert.Equal(2, p.CustardsLeft));

        // The players find both; the round is won and the room closes.
        for (var i = 0; i < 2; i++)
        {
            var finder = rig.Clients[i];
            // Skips the custard already found, so the second client walks to the other one.
            var custard = finder.Custards().First(c => !c.isCollected);
            finder.PlayerObject!.Position = custard.Owner.Position;
            // One custard is left after the first find and none after the second.
            var left = 1 - i;
            rig.StepUntil(() => rig.All.All(p => p.CustardsLeft == left), what: $"{left} custards left everywhere");
        }

        Assert.All(rig.All, p => Assert.Equal(Custard.AllFoundText, p.AlertText));
        // Half a second beyond the closing delay lets the host get back to the menu scene and the
        // clients lose their link.
        rig.StepSeconds(Custard.CloseServerSeconds + 0.5f);
        Assert.Equal(ModeRig.MenuScene, host.World.CurrentSceneName);
        Assert.All(rig.Clients, c => Assert.False(c.Manager.IsClientConnected));
    }
}
