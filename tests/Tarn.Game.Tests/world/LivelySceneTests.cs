/*
 * Steps whole worlds frame by frame and measures what small decorating components do to lamps, the
 * title view and monster heads. The lamp test for full maps runs a host through ModeRig, while the
 * scene tests load into a bare world made by GameWorld. The twitch test builds characters straight
 * from their recipes. Moving things are held between two limits, one showing that they move and
 * one showing that they stay near their pose. World seeds are fixed, and time passes only as
 * frames are stepped.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>
/// The small components where the scenes place them: lamps whose reach the weather draws in, the
/// title's drifting mist, breathing view and level lantern, and the monsters' twitching heads.
/// </summary>
public sealed class LivelySceneTests
{
    private const float Frame = 1f / 60;

    /// <summary>
    /// Pairs a map with the number of lights that must hang under its lamp resizer, so adding or
    /// removing a street lamp means changing the count here.
    /// </summary>
    public static TheoryData<string, int> Worlds() => new() { { OldQuarry.Name, 4 }, { HarbourDistrict.Name, 9 } };

    [Theory]
    [MemberData(nameof(Worlds))]
    public void EveryWorldsLampsOpenAtTheirFullReachAndTheWeatherDrawsItInAndOut(string map, int lampCount)
    {
        var worldMap = map == OldQuarry.Name ? OldQuarry.Map : HarbourDistrict.Map;
        using var rig = new ModeRig(RoomDescriptor.WorldRoomData(map, "1.0"), clients: 0, map: worldMap);
        var world = rig.Host.World;
        rig.StepSeconds(0.1f);

        // Single with a filter demands exactly one resizer of this name; other resizers in the map
        // are allowed.
        var lamps = Assert.Single(world.FindObjectsOfType<LightResizer>(), r => r.Owner.Name == StreetLamps.Name);
        var lights = lamps.Owner.GetComponentsInChildren<Light>();
        Assert.Equal(lampCount, lights.Count);
        Assert.All(lights, l => Assert.Equal(StreetLamps.Reach, l.Range, 3));

        var weather = world.FindObjectOfType<WeatherCycle>()!;
        // Kinds recur after different predecessors, so a reach scaled from the last value instead
        // of the full one is caught: Snow straight after Rain would then carry both factors.
        foreach (var kind in new[] { WeatherKind.Rain, WeatherKind.Snow, WeatherKind.Clear, WeatherKind.Snow, WeatherKind.Rain, WeatherKind.Clear })
        {
            weather.SetWeather(kind);
            rig.StepSeconds(0.1f);
            Assert.All(lights, l => Assert.Equal(StreetLamps.Reach * WeatherCycle.LampReachOf(kind), l.Range, 3));
        }
    }

    [Fact]
    public void TheSchoolYardsLampsHangUnderTheirResizer()
    {
        var world = GameWorld();
        Assert.True(world.LoadScene(PossessedSchoolScene.Name));
        var lamps = Assert.Single(world.FindObjectsOfType<LightResizer>(), r => r.Owner.Name == StreetLamps.Name);
        Assert.Equal(4, lamps.Owner.GetComponentsInChildren<Light>().Count);
    }

    [Fact]
    public void TheTitleHoldsItsCameraOnABreathingViewWithMistDriftingByAndTheLanternHangingLevel()
    {
        var world = GameWorld();
        Assert.True(world.LoadScene(GameScenes.Title));
        Step(world, 0.1f);
        var view = world.Find(TitleScene.ViewName)!;
        var camera = world.FindObjectsOfType<Camera>().Single(c => c.IsMain).Owner;
        var rest = view.Position;
        var clouds = world.Find(TitleScene.CloudsName)!.Children.ToList();
        Assert.NotEmpty(clouds);
        Assert.All(clouds, c => Assert.NotNull(c.GetComponent<MenuMovement>()));
        // ToList reads the numbers now. Left lazy, the query would run at the end and compare the
        // drifted positions with themselves.
        var cloudsBefore = clouds.Select(c => c.LocalPosition.X).ToList();
        var lantern = world.FindObjectsOfType<LockRotation>().Single().Owner;
        var figure = world.FindObjectsOfType<Turntable>().Single().Owner;
        var figureTurn = figure.Rotation;

        var seen = new List<Vector3>();
        // 600 frames at 60 a second are ten seconds of title screen.
        for (var i = 0; i < 600; i++)
        {
            world.Step(Frame);
            Assert.Equal(view.Position, camera.Position);
            Assert.True(Vector3.Distance(rest, view.Position) < 0.2f, "the view wandered off");
            // The dot product is the cosine of half the angle between the rotations, so 0.9999
            // allows a tip of about 1.6 degrees.
            Assert.True(Quaternion.Dot(lantern.Rotation, Quaternion.Identity) > 0.9999f, "the lantern tipped");
            seen.Add(camera.Position);
        }

        // Together with the 0.2 limit in the loop this brackets the breathing: the camera has to
        // move, but only a little.
        Assert.True(seen.Max(p => Vector3.Distance(p, seen[0])) > 0.01f, "the view stood still");
        Assert.True(Quaternion.Dot(figure.Rotation, figureTurn) < 0.999f, "the figure did not turn");
        // Three units in ten seconds asks for at least 0.3 a second. A cloud that wrapped round
        // during the loop would fail here too.
        Assert.All(clouds.Zip(cloudsBefore), pair => Assert.True(pair.First.LocalPosition.X > pair.Second + 3f, "a cloud did not drift"));

        // Past the edge, a bank of mist comes in again from the other side.
        clouds[0].LocalPosition = clouds[0].LocalPosition with { X = 30f };
        // One frame carries the cloud over the edge, and the position must then be exactly the far
        // edge, with none of that frame's drift added.
        world.Step(Frame);
        Assert.Equal(-30f, clouds[0].LocalPosition.X);
    }

    /// <summary>
    /// Measures the jitter as the angle between two copies of one monster, which cancels out the
    /// animation they share. The ally must have no twitch component at all.
    /// </summary>
    [Fact]
    public void AHostileMonstersHeadJittersOnTopOfItsAnimationWithoutWanderingAndAnAllysDoesNot()
    {
        var world = new World(new WorldOptions { Seed = 5, Clock = new ManualClock() });
        var monster = CharacterModelBuilder.Build(world, CharacterRecipes.All[CharacterRecipes.Grimble]).Owner;
        var ally = CharacterModelBuilder.Build(world, CharacterRecipes.All[CharacterRecipes.Medic]).Owner;
        // The search through the children runs when there is no head at that path and also when
        // the head has no twitch, so null means that neither lookup found one.
        Assert.Null(ally.Find("Root/Body/Head")?.GetComponent<TwitchAnimation>() ?? ally.GetComponentInChildren<TwitchAnimation>());

        // Two copies playing the same animation in step, one with its jitter switched off.
        var jittering = world.Instantiate(monster);
        var still = world.Instantiate(monster);
        still.GetComponentInChildren<TwitchAnimation>()!.Enabled = false;
        var headA = jittering.GetComponentInChildren<TwitchAnimation>()!.Owner;
        var headB = still.GetComponentInChildren<TwitchAnimation>(includeInactive: true)!.Owner;
        var largest = 0f;
        for (var i = 0; i < 240; i++)
        {
            world.Step(Frame);
            var apart = AngleDegrees(headA.LocalRotation, headB.LocalRotation);
            // Small turns of up to the limit on three axes combine to about the limit times the
            // square root of 3, with half a degree to spare. A limit of 2 degrees would allow 3.46
            // + 0.5 = 3.96. Jitter that piled up from frame to frame would break through this.
            Assert.True(apart <= (CharacterModelBuilder.MonsterTwitchDegrees * MathF.Sqrt(3f)) + 0.5f, $"the head wandered {apart} degrees from its pose at frame {i}");
            largest = MathF.Max(largest, apart);
        }

        Assert.True(largest > 1f, "the head never jittered");
    }

    /// <summary>
    /// The dot product gives the cosine of half the angle, hence the factor 2: 0.966 is 15 degrees,
    /// doubled to 30. Abs is there because a quaternion and its negative are the same turn, and
    /// Clamp because rounding just above 1 would make Acos return NaN.
    /// </summary>
    private static float AngleDegrees(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * MathUtil.Rad2Deg;

    /// <summary>
    /// Makes a world that can load the game's scenes without a relay: HTTP is faked and the link is
    /// told not to connect on creation. Scenes are registered here, so callers can load them by
    /// name at once.
    /// </summary>
    private static World GameWorld()
    {
        var world = new World(new WorldOptions { Seed = 3, Http = new FakeHttp(), Platform = new HeadlessPlatform(), Clock = new ManualClock() });
        world.AddSystem(new SessionSettings
        {
            Link = new RelayLinkOptions { Host = "127.0.0.1", Port = 1, ConnectOnCreate = false },
            AddressSource = RelayAddressSource.Fixed("127.0.0.1"),
        });
        GameScenes.RegisterAll(world);
        return world;
    }

    /// <summary>
    /// The cast drops a part frame: 0.025 seconds is 1.5 frames and steps one.
    /// </summary>
    private static void Step(World world, float seconds)
    {
        for (var i = 0; i < (int)(seconds / Frame); i++)
        {
            world.Step(Frame);
        }
    }
}
