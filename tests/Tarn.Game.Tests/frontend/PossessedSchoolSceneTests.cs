/*
 * Builds the Possessed School in a bare world to check its contents, then leaves a hosted open
 * world to check how the session ends. The first test needs only the registered scenes. The second
 * connects a SessionFixture, steps it until it hosts, and registers the scenes so that the exit
 * has a menu to load.
 */
using Tarn.Engine;

namespace Tarn.Game.Tests;

public class PossessedSchoolSceneTests
{
    [Fact]
    public void The_school_holds_the_objects_every_world_needs_and_is_lit_for_night()
    {
        var world = new World(new WorldOptions { Seed = 1, Http = new FakeHttp() });
        GameScenes.RegisterAll(world);
        Assert.True(world.LoadScene("Possessed School"));

        var mechanics = world.FindWithTag(Tags.Mechanics);
        Assert.Equal("MECHANICS", mechanics?.Name);
        Assert.Equal(GameMode.OPEN_WORLD, mechanics!.GetComponent<MainMechanics>()!.gameMode);
        Assert.NotNull(world.Find("STARTLOCATION"));
        var custards = world.Find("Custards")!;
        Assert.NotEmpty(custards.Children);
        // The points sit two levels deep, so one group without children fails the test even when
        // the other groups are filled.
        Assert.All(custards.Children, point => Assert.NotEmpty(point.Children));
        Assert.True(world.RenderSettings.FogEnabled);
        Assert.Equal(60f, world.RenderSettings.FogEnd);
        Assert.Contains(world.FindObjectsOfType<Light>(), l => l.Type == LightType.Point);
        Assert.True(world.FindObjectsOfType<BoxCollider>().Count > 50, "walls, floors and furniture block");
    }

    [Fact]
    public void Leaving_the_world_ends_the_session_quietly_and_opens_the_menu()
    {
        var session = new SessionFixture();
        session.World.Preferences.SetString("Map", SessionFixture.Map);
        session.Connected();
        session.Manager.JoinOpenWorld(false, "Meadow");
        Assert.True(session.StepUntil(() => session.Manager.IsHost));
        var mechanics = FakeMechanics.AddTo(session.World, GameMode.OPEN_WORLD);
        GameScenes.RegisterAll(session.World);
        // Emptying the log here means the two log checks below see only what the exit wrote, not
        // lines from connecting and hosting.
        session.World.Log.Clear();

        WorldExit.ExitToMainMenu(session.World);
        session.Step();

        Assert.True(session.Manager.preventOnDisconnect);
        Assert.True(session.Session.IsDestroyed);
        Assert.Equal(MenuScene.Name, session.World.CurrentSceneName);
        Assert.True(session.World.Log.Contains(LogLevel.Information, "Is server, gotta disconnect everyone."));
        Assert.False(session.World.Log.Contains(LogLevel.Information, "Client disconnected!"));
        // The exit must not also run through the mechanics' own exit path, which the fake counts.
        Assert.Equal(0, mechanics.Exits);
    }
}
