/*
 * Checks the two ways of travelling between worlds, a kiosk with a list of destinations and a zone
 * the player walks into, and what happens on leaving and arriving. The kiosk list and the scene
 * checks use a bare World, while prompts, key presses and departures run in a ModeRig with a live
 * room. Travelling stores the map and start location in the preferences and then leaves the room;
 * on arrival the start marker is placed from the stored location. The last test covers that second
 * half by writing the preference itself.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game.Tests;

public class TravelTests
{
    [Theory]
    [InlineData(new string[0], new bool[0])]
    [InlineData(new[] { "Old Quarry" }, new[] { false })]
    [InlineData(new[] { "Old Quarry", "Harbour District", "Possessed School" }, new[] { false, true, false })]
    public void AKioskListsItsDestinationsInOrderAndShowsDisabledOnesUnpressable(string[] names, bool[] disabled)
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = world.CreateObject("Panel", canvas);
        var template = MenuStyle.Button(world, panel, "Destination", Vector2.Zero, new Vector2(200f, 50f), "X");
        template.Owner.AddComponent<TeleportTransportButton>();
        // The template is switched off, so the buttons made from it have to be switched on one by
        // one; the ActiveSelf check below covers that.
        template.Owner.SetActive(false);

        // A button left over from the scene's editing goes; the template stays first.
        var stale = MenuStyle.Button(world, panel, "Stale", Vector2.Zero, new Vector2(200f, 50f), "OLD");
        stale.Owner.AddComponent<TeleportTransportButton>();
        // The buttons are read straight after this call with no step between, so the panel, the
        // template and the stale button must all be in place before the kiosk is added.
        var kiosk = world.CreateObject("Kiosk").AddComponent(new TeleportTransport
        {
            canvas = panel,
            buttonTemplate = template.Owner,
            locations = names.Select((n, i) => new Location { locationName = n, locationID = i, disabled = disabled[i] }).ToList(),
        });

        var buttons = kiosk.Buttons.ToList();
        Assert.Equal(names, buttons.Select(b => b.locationName));
        Assert.Equal(names, buttons.Select(b => b.Owner.Find("Text")!.GetComponent<UIText>()!.Text));
        // The IDs were given by position, so for three names they must read 0, 1, 2; a disabled
        // destination keeps its place and its ID.
        Assert.Equal(Enumerable.Range(0, names.Length), buttons.Select(b => b.locationID));
        Assert.Equal(disabled.Select(d => !d), buttons.Select(b => b.GetComponent<Button>()!.Interactable));
        Assert.All(buttons, b => Assert.Same(kiosk, b.teleportTransport));
        Assert.All(buttons, b => Assert.True(b.Owner.ActiveSelf));
        // Either outcome is accepted, destroyed or merely hidden, since the player sees no old
        // button in both cases.
        Assert.True(stale.Owner.IsDestroyed || !stale.Owner.ActiveSelf);
    }

    [Theory]
    [InlineData(OldQuarry.Name)]
    [InlineData(HarbourDistrict.Name)]
    [InlineData(PossessedSchoolScene.Name)]
    public void EveryWorldHasAKioskToTheOthersAndAZoneOutOnWalkableGround(string scene)
    {
        var world = new World(new WorldOptions { Seed = 1, Http = new FakeHttp() });
        GameScenes.RegisterAll(world);
        Assert.True(world.LoadScene(scene));

        var kiosk = world.Find(TravelPoints.KioskName)!.GetComponent<TeleportTransport>()!;
        // The comparison is by sequence, so the kiosk must keep the catalogue's order with only
        // its own world left out.
        Assert.Equal(TravelCatalogue.Worlds.Where(w => w != scene), kiosk.Buttons.Select(b => b.locationName));
        var zones = world.FindObjectsOfType<TeleportZone>();
        Assert.NotEmpty(zones);
        Assert.All(zones, z => Assert.True(TravelCatalogue.Knows(world, z.sceneName) && z.sceneName != scene, z.sceneName));
        Assert.All(zones, z => Assert.Equal(Tags.FastTravel, z.Owner.Tag));
        foreach (var point in zones.Select(z => z.Owner).Append(kiosk.Owner))
        {
            // Zones and the kiosk may stand up to 2 units off the walkable ground; the start
            // locations below get only 0.5, as a traveller is put down right on them.
            Assert.True(world.Navigation().SamplePosition(point.Position, 2f, NavMesh.AllAreas, out _), $"{point.Name} at {point.Position} is reachable");
        }

        // Every start location a traveller may arrive at stands on walkable ground, out of the water.
        var mechanics = world.FindWithTag(Tags.Mechanics)!.GetComponent<MainMechanics>()!;
        Assert.All(mechanics.startLocations, s => Assert.True(world.Navigation().SamplePosition(s.Position, 0.5f, NavMesh.AllAreas, out _), $"start {s.Position}"));
    }

    [Fact]
    public void AZoneAnswersOnlyTheLocalPlayerAndNamesItsDestination()
    {
        using var rig = new ModeRig("Old Quarry|1.0|1", clients: 0);
        var world = rig.Host.World;
        var zone = world.FindObjectsOfType<TeleportZone>().First(z => z.sceneName == HarbourDistrict.Name);
        var prompt = world.Find("MECHANICS/Canvas/" + ModeHud.TriggerZoneTextName)!.GetComponent<UIText>()!;

        var stranger = world.CreateObject("Stranger");
        stranger.Tag = Tags.Ally;
        // The stranger gets a collider and a body so that it can touch the zone as a player would.
        // What keeps canTeleport false is then who it is, not a lack of contact.
        stranger.AddComponent(new CapsuleCollider { Center = new Vector3(0f, 0.9f, 0f), Radius = 0.35f, Height = 1.8f });
        stranger.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        stranger.Position = zone.Owner.Position;
        rig.Step(3);
        Assert.False(zone.canTeleport);

        rig.Host.PlayerObject!.Position = zone.Owner.Position;
        // Three steps let the move be noticed as contact with the zone before the flag and the
        // prompt are read.
        rig.Step(3);
        Assert.True(zone.canTeleport);
        Assert.Equal("Press 'B' to travel to Harbour District", prompt.Text);
        Assert.True(prompt.Owner.ActiveSelf);

        rig.Host.PlayerObject!.Position = zone.Owner.Position + new Vector3(0f, 0f, 20f);
        rig.Step(3);
        Assert.False(zone.canTeleport);
        Assert.False(prompt.Owner.ActiveSelf);
    }

    [Fact]
    public void AKioskOpensOnTheActionButtonAndClosesWhenThePlayerWalksAway()
    {
        using var rig = new ModeRig("Old Quarry|1.0|1", clients: 0);
        var world = rig.Host.World;
        var input = new TestInputSource();
        // Replaces the world's input so that the test decides which keys are down in which step.
        world.Input.Source = input;
        var kiosk = world.Find(TravelPoints.KioskName)!.GetComponent<TeleportTransport>()!;
        rig.Host.PlayerObject!.Position = kiosk.Owner.Position + new Vector3(0f, 0f, -1.4f);
        rig.Step(3);
        Assert.True(kiosk.withinTrigger);
        // Standing in the trigger does not open the list; that takes the key press below.
        Assert.False(kiosk.canvas!.ActiveSelf);

        input.Press(KeyCode.B);
        // One step runs with the key down and one after its release, so the kiosk sees a single
        // short press.
        rig.Step();
        input.Release(KeyCode.B);
        rig.Step();
        Assert.True(kiosk.canvas.ActiveSelf);

        // The open list is a menu: the player stands still and the pointer is free to click a destination.
        Assert.Same(kiosk.canvas, world.FindWithTag(Tags.Menu));

        rig.Host.PlayerObject!.Position = kiosk.Owner.Position + new Vector3(0f, 0f, 20f);
        rig.Step(3);
        Assert.False(kiosk.withinTrigger);
        Assert.False(kiosk.canvas.ActiveSelf);
    }

    [Theory]
    [InlineData(HarbourDistrict.Name, 2, true)]
    [InlineData(OldQuarry.Name, 0, true)]
    [InlineData("Atlantis", 1, false)]

    // A world of the catalogue whose scene this program lacks is no destination either.
    [InlineData(PossessedSchoolScene.Name, 0, false)]
    [InlineData("", 0, false)]
    public void TravelStoresAKnownDestinationThenLeavesTheRoom(string map, int location, bool goes)
    {
        using var rig = new ModeRig("Old Quarry|1.0|1", clients: 1);
        var client = rig.Clients[0];
        var prefs = client.World.Preferences;
        // Known values are stored first, so a refused trip can be recognised by Old Quarry and 1
        // still being there. The row for Old Quarry with location 0 differs from them only in the
        // location.
        prefs.SetString(PreferenceKeys.Map, OldQuarry.Name);
        prefs.SetInt(PreferenceKeys.Location, 1);
        if (!goes)
        {
            rig.Expect("can be travelled to");
        }

        // Any zone will do, as its destination is overwritten with the row's values.
        var zone = client.World.FindObjectsOfType<TeleportZone>().First();
        zone.sceneName = map;
        zone.location = location;
        Assert.Equal(goes, zone.TravelRequest());
        rig.Step(2);

        Assert.Equal(goes ? (map, location) : (OldQuarry.Name, 1), (prefs.GetString(PreferenceKeys.Map), prefs.GetInt(PreferenceKeys.Location)));
        // Going and staying are opposites here: a trip that goes cuts the client's link and
        // removes its player, and a refused one leaves both as they were.
        Assert.Equal(!goes, client.Manager.IsClientConnected);
        Assert.Equal(!goes, client.World.FindWithTag(Tags.Player) is not null);
    }

    [Fact]
    public void AHostTravellingClosesItsRoom()
    {
        using var rig = new ModeRig("Old Quarry|1.0|1", clients: 1);
        Assert.True(Travel.Go(rig.Host.World, HarbourDistrict.Name, 1));
        rig.Step(2);
        Assert.False(rig.Host.Manager.IsServer);
        Assert.Null(rig.Host.World.FindWithTag(Tags.Player));
        // The client learns of the closed room only after some further steps, so this waits
        // instead of checking at once.
        rig.StepUntil(() => !rig.Clients[0].Manager.IsClientConnected, what: "the member's link closed with the room");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void TheStartMarkerStandsAtTheStoredStartLocationOnArrival(int location)
    {
        var world = new World(new WorldOptions { Seed = 1, Http = new FakeHttp() });
        GameScenes.RegisterAll(world);
        // The location has to be stored before the scene loads and Prepare runs, because the
        // marker is placed from it.
        world.Preferences.SetInt(PreferenceKeys.Location, location);
        Assert.True(world.LoadScene(HarbourDistrict.Name));
        var mechanics = world.FindWithTag(Tags.Mechanics)!.GetComponent<MainMechanics>()!;
        mechanics.Prepare();
        // A location past the end of the list falls back to the first start. With three starts,
        // for example, 2 would stay 2 and 7 would become 0.
        var expected = mechanics.startLocations[location < mechanics.startLocations.Count ? location : 0].Position;
        Assert.Equal(expected, world.Find(ObjectNames.StartLocation)!.Position);
        Assert.Equal(HarbourDistrict.Name, world.Find(TravelPoints.TitleName)!.Find("Text")!.GetComponent<UIText>()!.Text);
    }
}
