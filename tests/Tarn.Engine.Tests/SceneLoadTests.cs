/*
 * Checks what a scene load destroys, keeps and creates, and when it does so. Two small scenes are
 * registered up front, and their probes write hook calls into one shared log, so the order across
 * objects can be compared as a list. Taking the log also empties it, which is how a test drops the
 * entries of its setup. A load requested between frames happens at once, while one requested
 * inside a frame waits for its end.
 */
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests;

public sealed class SceneLoadTests : WorldTest
{
    private readonly HookLog _log = new();

    public SceneLoadTests()
    {
        // Registering stores the builder; the objects appear when the scene is loaded.
        World.Scenes.Register("Menu", 1, w =>
        {
            var canvas = w.CreateObject("Canvas");
            canvas.Tag = "Menu";
            canvas.AddComponent(new Probe { Log = _log, Label = "menu" });
        });
        World.Scenes.Register("Possessed School", 2, w =>
        {
            var mechanics = w.CreateObject("MECHANICS");
            mechanics.Tag = "Mechanics";
            mechanics.AddComponent(new Probe { Log = _log, Label = "world" });
        });
    }

    [Fact]
    public void Scenes_load_by_name_and_by_build_index()
    {
        Assert.True(World.LoadScene(1));
        Assert.Equal("Menu", World.CurrentSceneName);
        Assert.NotNull(World.FindWithTag("Menu"));

        Assert.True(World.LoadScene("Possessed School"));
        Assert.Equal("Possessed School", World.CurrentSceneName);
        Assert.Equal(2, World.CurrentScene!.BuildIndex);
        Assert.Null(World.FindWithTag("Menu"));
        Assert.NotNull(World.FindWithTag("Mechanics"));
    }

    [Fact]
    public void A_load_destroys_every_object_except_those_kept_across_scenes()
    {
        World.LoadScene("Menu");
        var session = World.CreateObject("Session");
        session.Tag = "NetworkManager";
        var transport = World.CreateObject("Transport", session);
        session.AddComponent(new Probe { Log = _log, Label = "session" });
        // Keeping the root is enough for its child as well, as the check on transport's parent
        // shows.
        World.KeepAcrossScenes(session);
        var loose = World.CreateObject("Loose");
        Step();
        _log.Take();

        World.LoadScene("Possessed School");

        Assert.True(loose.IsDestroyed);
        Assert.False(session.IsDestroyed);
        Assert.Same(session, transport.Parent);
        Assert.Same(session, World.FindWithTag("NetworkManager"));
        // The old scene is disabled and destroyed before the new one is created. Session has no
        // entries, so being kept causes no hook calls.
        Assert.Equal(["menu.Disable", "menu.Destroy", "world.Create", "world.Enable"], _log.Take());

        Step();
        // Start waits for the first frame after the load and runs ahead of the updates. The older
        // session then comes before the new object in both update passes.
        Assert.Equal(["world.Start", "session.Update", "world.Update", "session.LateUpdate", "world.LateUpdate"], _log.Take());
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end()
    {
        World.LoadScene("Menu");
        var menu = World.FindWithTag("Menu")!.GetComponent<Probe>()!;
        Step();
        _log.Take();

        string? sceneDuringFrame = null;
        // Assigned after the setup frame, so that the load is requested in the frame under test.
        menu.DuringUpdate = () =>
        {
            World.LoadScene("Possessed School");
            sceneDuringFrame = World.CurrentSceneName;
        };
        Step();

        Assert.Equal("Menu", sceneDuringFrame);
        Assert.Equal("Possessed School", World.CurrentSceneName);
        // The old scene still gets its late update after the request. No world.Start appears,
        // because the new scene's first frame has not run yet.
        Assert.Equal(["menu.Update", "menu.LateUpdate", "menu.Disable", "menu.Destroy", "world.Create", "world.Enable"], _log.Take());
    }

    [Fact]
    public void A_delayed_destroy_of_a_kept_object_survives_the_load()
    {
        var kept = World.CreateObject("kept");
        World.KeepAcrossScenes(kept);
        World.Destroy(kept, 1f);
        World.LoadScene("Menu");
        // One frame more than the one second delay, which shows that the load neither cancels the
        // countdown nor restarts it.
        Step(61);
        Assert.True(kept.IsDestroyed);
    }

    [Fact]
    public void Unknown_scenes_are_refused_and_logged()
    {
        ExpectLog(LogLevel.Error, "Scene 'Nowhere' is not registered.");
        ExpectLog(LogLevel.Error, "No scene has build index 7.");
        World.LoadScene("Menu");
        // A refused load returns false and leaves the current scene and its objects in place, so
        // nothing may be torn down before the name or index is found.
        Assert.False(World.LoadScene("Nowhere"));
        Assert.False(World.LoadScene(7));
        Assert.Equal("Menu", World.CurrentSceneName);
        Assert.NotNull(World.FindWithTag("Menu"));
    }

    [Fact]
    public void Only_root_objects_can_be_kept()
    {
        ExpectLog(LogLevel.Warning, "Only root objects can be kept across scene loads");
        var parent = World.CreateObject("parent");
        var child = World.CreateObject("child", parent);
        // Keeping a child is refused with a warning, so it goes with its parent at the next load.
        World.KeepAcrossScenes(child);
        World.LoadScene("Menu");
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void A_kept_object_moved_under_a_scene_object_goes_with_it()
    {
        var kept = World.CreateObject("kept");
        World.KeepAcrossScenes(kept);
        var holder = World.CreateObject("holder");
        // Being kept counts for a root. Under a parent that is not kept, the object shares the
        // parent's fate at the load.
        kept.SetParent(holder);
        World.LoadScene("Menu");
        Assert.True(kept.IsDestroyed);
    }
}
