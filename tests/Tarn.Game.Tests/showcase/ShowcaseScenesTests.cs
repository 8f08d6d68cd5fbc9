/*
 * Loads showcase scenes in a World and steps it by hand to see that they open, set up their state
 * and react to input. ShowcaseWorld registers the game's own scenes and then the showcase's,
 * LoadScene picks one, and Run advances it before the asserts read anything. Those frames matter
 * because a check scene may go on to another map after it loads, so CurrentSceneName can differ
 * from the name that was loaded. Each test builds its own world.
 */
using Tarn.Engine;

namespace Tarn.Game.Tests;

public class ShowcaseScenesTests
{
    private static World ShowcaseWorld(ShowcaseOptions options)
    {
        var world = new World(new WorldOptions { Name = "showcase", Seed = 5, Http = new FakeHttp(), Platform = new HeadlessPlatform() });
        GameScenes.RegisterAll(world);
        ShowcaseScenes.Register(world, options);
        return world;
    }

    private static void Run(World world, int frames)
    {
        // A step is 1/60 of a second, so frame counts read as time: 30 frames are half a simulated
        // second.
        for (var i = 0; i < frames; i++)
        {
            world.Step(1f / 60);
        }
    }

    [Fact]
    public void The_game_s_own_scenes_leave_the_showcase_out()
    {
        var world = new World(new WorldOptions { Seed = 1, Http = new FakeHttp() });
        GameScenes.RegisterAll(world);
        // With only the game's scenes registered, LoadScene answers false for a showcase name; the
        // second argument names the scene that opened against the rule.
        Assert.All(ShowcaseScenes.Names, name => Assert.False(world.LoadScene(name), name));
    }

    [Fact]
    public void Every_showcase_scene_opens_and_runs_headless_without_an_error()
    {
        foreach (var name in ShowcaseScenes.Names)
        {
            // A new world for each name keeps one scene's log entries out of the next scene's
            // error check.
            var world = ShowcaseWorld(new ShowcaseOptions());
            Assert.True(world.LoadScene(name), name);
            Run(world, 30);
            Assert.Empty(world.Log.OfLevel(LogLevel.Error));
        }
    }

    [Fact]
    public void The_collect_check_opens_the_map_it_is_given()
    {
        var world = ShowcaseWorld(new ShowcaseOptions { Map = HarbourDistrict.Name });
        world.LoadScene(CollectDemoScene.Name);
        Run(world, 60);
        Assert.Equal(HarbourDistrict.Name, world.CurrentSceneName);
    }

    [Fact]
    public void The_invasion_check_hosts_the_open_world_and_its_invasion_at_once()
    {
        var world = ShowcaseWorld(new ShowcaseOptions());
        world.LoadScene(InvasionDemoScene.Name);
        Run(world, 60);
        var state = world.FindObjectOfType<SceneMechanics>()!;
        Assert.Equal((GameMode.OPEN_WORLD, OW_Event.INVASION), (state.gameModeSync, state.curEvent));
        Assert.Equal(SceneMechanics.EventCharacterCount, state.eventNewborns.Count);
    }

    [Fact]
    public void The_sample_walk_puts_the_minimal_controller_in_the_map_and_the_keys_walk_it()
    {
        var world = ShowcaseWorld(new ShowcaseOptions());
        var keys = new TestInputSource();
        world.Input.Source = keys;
        world.LoadScene(SampleWalkScene.Name);
        Run(world, 90);
        Assert.Equal(OldQuarry.Name, world.CurrentSceneName);
        var sample = world.FindWithTag(Tags.Player)!.GetComponent<PlayerSample>()!;
        Assert.Null(world.FindObjectOfType<PlayerController>());
        Assert.NotNull(sample.actorParent?.actor);
        Assert.True(sample.groundedPlayer);

        var start = sample.Owner.Position;
        keys.Press(KeyCode.D);
        Run(world, 60);
        // D is held for 60 frames, one second, so a gain of 1 to 3 units means an average speed of
        // 1 to 3 units per second.
        Assert.InRange(sample.Owner.Position.X - start.X, 1f, 3f);
        Assert.Equal(ActorState.STAND, sample.actorParent!.actor!.actorState);
    }

    [Fact]
    public void The_ui_check_s_login_form_fills_itself_from_the_stored_credentials_and_stores_what_is_typed()
    {
        var world = ShowcaseWorld(new ShowcaseOptions());
        // Both values must be stored before the scene loads, because the form is read two frames
        // later with nothing typed into it.
        world.Preferences.SetString(PreferenceKeys.Username, "kit");
        world.Preferences.SetString(PreferenceKeys.Password, "pw");
        world.LoadScene(UIDemoScene.Name);
        Run(world, 2);
        var login = world.FindObjectOfType<LoginSystem>()!;
        Assert.Equal(("kit", "pw"), (login.usernameField!.Text, login.passwordField!.Text));

        // A password stored by an older game fills the form once and is gone from the preferences.
        Assert.False(world.Preferences.HasKey(PreferenceKeys.Password));

        login.usernameField.Text = "mara";
        world.AllObjects().Single(o => o.Name == "LoginButton").GetComponent<Button>()!.Click();
        Assert.Equal("mara", world.Preferences.GetString(PreferenceKeys.Username));
        Assert.Contains(world.Log.OfLevel(LogLevel.Warning), e => e.Message.Contains("no session object", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null map must give 50 box colliders or fewer, and the school must give at least 51.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(PossessedSchoolScene.Name, false)]
    public void The_fight_check_is_staged_in_its_yard_or_on_the_school(string? map, bool inTheYard)
    {
        var world = ShowcaseWorld(new ShowcaseOptions { Map = map });
        world.LoadScene(FightDemoScene.Name);
        // The yard is four walls, a floor and three crates; the school has walls, floors and furniture by the score.
        Assert.Equal(!inTheYard, world.FindObjectsOfType<BoxCollider>().Count > 50);
    }

    [Fact]
    public void The_fight_check_can_begin_with_the_monster_s_blows_and_hold_a_moment()
    {
        var world = ShowcaseWorld(new ShowcaseOptions { DeathFirst = true, FreezeAt = 3.5f });
        world.LoadScene(FightDemoScene.Name);
        var frames = 0;
        // The second condition limits the wait to 1800 steps, 30 simulated seconds, so a scene
        // that does not freeze fails at the TimeScale assert instead of looping forever.
        while (world.Time.TimeScale > 0f && frames++ < 60 * 30)
        {
            world.Step(1f / 60);
        }

        Assert.Equal(0f, world.Time.TimeScale);
        var player = world.FindWithTag(Tags.PlayerData)!.GetComponent<PlayerData>()!.playerActor!;
        Assert.True(player.isDead, "the monster's blows come first and kill the player before the freeze");
    }
}
