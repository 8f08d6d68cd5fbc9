/*
 * Covers the hats lying about the maps, from their placement to the stored unlock. The first test
 * loads each scene into a lone world without networking, while the others use a host-only
 * open-world rig and let physics steps bring about the touch. A hat's name ties everything
 * together: it is the pick-up's object name, the key in the world's preferences and the start of
 * the notice text.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game.Tests;

public class HatPickupTests
{
    [Theory]
    [InlineData(PossessedSchoolScene.Name)]
    [InlineData(OldQuarry.Name)]
    [InlineData(HarbourDistrict.Name)]
    public void EveryWorldHidesEveryHatToFindOnWalkableGround(string scene)
    {
        var world = new World(new WorldOptions { Seed = 1, Http = new FakeHttp() });
        GameScenes.RegisterAll(world);
        Assert.True(world.LoadScene(scene));

        var pickups = world.FindAllWithTag(Tags.Hat);
        // Distinct allows one hat to lie in several places, and sorting both sides makes the order
        // of discovery irrelevant; a missing hat and a surplus one both fail.
        Assert.Equal(HatCollection.Findable.Order(), pickups.Select(p => p.Name).Distinct().Order());
        Assert.DoesNotContain(pickups, p => HatCollection.AlwaysUnlocked.Contains(p.Name));
        var mechanics = world.FindWithTag(Tags.Mechanics)!.GetComponent<MainMechanics>()!;
        foreach (var pickup in pickups)
        {
            Assert.NotNull(mechanics.SelectHatTransformByName(pickup.Name));
            Assert.NotNull(pickup.GetComponent<HatCollectable>()?.unlockedMat);
            Assert.True(pickup.GetComponent<Collider>()?.IsTrigger, $"{pickup.Name} is touched, not bumped into");
            // The pick-up floats above the ground, so its height is dropped before looking for
            // walkable ground within 1 unit.
            var ground = pickup.Position with { Y = 0f };
            Assert.True(world.Navigation().SamplePosition(ground, 1f, NavMesh.AllAreas, out _), $"{pickup.Name} at {ground} stands on walkable ground");
        }
    }

    [Fact]
    public void TouchingAHatUnlocksItOnceShowsTheNoticeAndHidesThePickUp()
    {
        using var rig = new ModeRig("Old Quarry|1.0|1", clients: 0);
        var world = rig.Host.World;
        var pickup = world.FindAllWithTag(Tags.Hat).First(p => p.Name == "CROWN");
        var player = rig.Host.PlayerObject!;
        Assert.Equal(0, world.Preferences.GetInt("CROWN"));

        // Lowering by HatSpots.Height puts the player's feet on the ground under the hat, with the
        // capsule reaching up into its trigger.
        player.Position = pickup.Position - new Vector3(0f, HatSpots.Height, 0f);
        rig.Step(2);
        Assert.Equal(1, world.Preferences.GetInt("CROWN"));
        Assert.False(pickup.ActiveSelf);
        var mechanics = rig.Host.Mechanics!;
        // Notices appear beside hatUnlockUI under the same parent; Single fails if the touch
        // showed none or more than one.
        var notice = mechanics.hatUnlockUI!.Parent!.Children.Single(c => c.ActiveSelf && !c.IsDestroyed);
        Assert.Equal("CROWN UNLOCKED", notice.GetChild(0).GetComponent<UIText>()!.Text);

        // Standing on in the same place writes nothing more: the hidden pick-up is done with.
        world.Preferences.SetInt("CROWN", 0);
        // With the key back at 0, a second unlock during these 30 frames would show up as a 1.
        rig.Step(30);
        Assert.Equal(0, world.Preferences.GetInt("CROWN"));
        Assert.Equal(0, world.Preferences.GetInt("crown"));
    }

    [Fact]
    public void OnlyTheLocalPlayerPicksAHatUp()
    {
        using var rig = new ModeRig("Old Quarry|1.0|1", clients: 0);
        var world = rig.Host.World;
        var pickup = world.FindAllWithTag(Tags.Hat).First(p => p.Name == "BEANIE");
        var stranger = world.CreateObject("Stranger");
        stranger.Tag = Tags.Ally;
        // The same capsule and kinematic body as the rig's bare player, so a missing trigger
        // contact cannot explain why the hat stays.
        stranger.AddComponent(new CapsuleCollider { Center = new Vector3(0f, 0.9f, 0f), Radius = 0.35f, Height = 1.8f });
        stranger.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        stranger.Position = pickup.Position - new Vector3(0f, HatSpots.Height, 0f);
        rig.Step(10);

        Assert.True(pickup.ActiveSelf);
        Assert.False(world.Preferences.HasKey("BEANIE"));
    }

    /// <summary>
    /// Only the value 1 counts as found; 2 is treated like 0.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void APickUpOfAHatFoundOnAnEarlierVisitLooksFoundFromTheSecondFrame(int flag, bool found)
    {
        using var rig = new ModeRig("Old Quarry|1.0|1", clients: 0);
        var world = rig.Host.World;
        world.Preferences.SetInt("WIZARD HAT", flag);

        // A fresh pick-up, as the scene makes one, dressed by the world manager before its first frame ends.
        var pickup = HatSpots.Place(world, [new Vector3(0f, 0f, 0f)]).Single();
        // The name has to be set before SpawnHats and the first frame, since it decides which
        // stored flag applies to this pick-up.
        pickup.Name = "WIZARD HAT";
        rig.Host.Mechanics!.SpawnHats();
        var collectable = pickup.GetComponent<HatCollectable>()!;
        var hatPart = pickup.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Last();
        rig.Step(2);

        Assert.Equal(found, collectable.alreadyUnlocked);
        Assert.Equal(found, ReferenceEquals(collectable.unlockedMat, hatPart.SharedMaterial));
    }
}
