/*
 * Drives the flashlight with scripted key taps in a hosted room and reads the outcome on each
 * peer. The rigs are built with playerController: true, because only then does the rig install the
 * TestInputSource that Keys casts to. Both tests judge through AssertFlashlight, which joins the
 * replicated equipment number with the light in the owner's own world.
 */
using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>The flashlight of the player's view: on by itself in a collect round, toggled by its button.</summary>
public class FlashlightTests
{
    /// <summary>
    /// Two taps bring the light back to where it began: COLLECT goes on, off, on, and VERSUS goes
    /// off, on, off.
    /// </summary>
    [Theory]
    [InlineData("COLLECT", true)]
    [InlineData("VERSUS", false)]
    public void ACollectRoundSwitchesTheFlashlightOnOnceAndItsButtonTogglesIt(string mode, bool onByItself)
    {
        using var rig = new ModeRig(ModeRig.HostedRoom(mode, 5f, 2f), clients: 1, playerController: true);
        var client = rig.Clients[0];
        var actor = client.PlayerActor!;
        rig.StepUntil(() => actor.characterModelData is not null, what: "the client's character");
        rig.StepSeconds(0.5f);
        AssertFlashlight(rig, client, onByItself);

        // A quick tap of the button, press and release between two frames, toggles it, and again.
        Keys(client).Tap(KeyCode.F);
        rig.StepSeconds(0.5f);
        AssertFlashlight(rig, client, !onByItself);
        Keys(client).Tap(KeyCode.F);
        rig.StepSeconds(0.5f);
        AssertFlashlight(rig, client, onByItself);
    }

    [Fact]
    public void AnOwedSwitchOnWaitsForACharacterThatCanHoldTheFlashlight()
    {
        using var rig = new ModeRig(ModeRig.HostedRoom("COLLECT", 5f, 2f), clients: 0, playerController: true);
        var host = rig.Host;
        var actor = host.PlayerActor!;
        var script = Flashlight(host);

        // The warden has no hand for it: the round's switch-on stays owed, and the button does nothing.
        rig.StepUntil(() => actor.actorID == Ids.PlayerCharacter, what: "the player's character");
        actor.RequestActorID(1);
        rig.StepUntil(() => actor is { actorID: 1, characterModelData.canUseEquipment: false }, what: "the warden");
        // Clears anything equipped before the change of character, so a flashlight found below
        // could only have come from the owed switch-on or the tap.
        actor.RequestEquipmentID(Ids.NoEquipment);
        // Clearing hasFound makes the script read the round again, this time while the warden is
        // worn.
        script.hasFound = false;
        rig.StepUntil(() => script.hasFound, what: "the round read again");
        Keys(host).Tap(KeyCode.F);
        rig.StepSeconds(0.5f);
        Assert.Equal(Ids.NoEquipment, actor.equipID);
        Assert.True(script.forceFlashlight);

        // No key is tapped from here on, so the light can only come from the owed switch-on.
        actor.RequestActorID(Ids.PlayerCharacter);
        rig.StepSeconds(0.5f);
        AssertFlashlight(rig, host, on: true);
        Assert.False(script.forceFlashlight);
    }

    private static void AssertFlashlight(ModeRig rig, ModePeer owner, bool on)
    {
        var netId = owner.PlayerActor!.NetId;
        // NetId picks out the same actor in every world; Single also fails if a peer has no such
        // actor or two of them.
        Assert.All(rig.All, p => Assert.Equal(on ? EquipmentCatalogue.Flashlight : Ids.NoEquipment, p.World.FindObjectsOfType<Actor>().Single(a => a.NetId == netId).equipID));
        Assert.Equal(on, Flashlight(owner).GetComponent<Light>()!.Enabled);
    }

    private static FlashlightScript Flashlight(ModePeer peer) => peer.World.FindObjectOfType<FlashlightScript>(includeInactive: true)!;

    private static TestInputSource Keys(ModePeer peer) => (TestInputSource)peer.World.Input.Source!;
}
