/*
 * Follows one MenuMusic object through three small registered scenes: two that call
 * MenuMusic.Ensure with the same clip and one that does not. The main test steps fixed frames and
 * reads the volume to check the fade in, the carry-over between menus, and the fade out that ends
 * in destruction.
 */
using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>The menu music across the two menu scenes and into a world.</summary>
public class MenuMusicTests
{
    private const float Frame = 1f / 60;

    /// <summary>
    /// 4410 zero samples last a tenth of a second at 44100 a second, so the test needs no audio
    /// file.
    /// </summary>
    private static readonly AudioClip Tune = new("tune", new float[4410], 1, 44100);

    private static World Game()
    {
        var world = new World(new WorldOptions { Name = "music", Seed = 1 });
        world.Scenes.Register("Title", 0, w => MenuMusic.Ensure(w, Tune));
        world.Scenes.Register("Menu", 1, w => MenuMusic.Ensure(w, Tune));
        world.Scenes.Register("World", 2, w => w.CreateObject("Ground"));
        return world;
    }

    /// <summary>
    /// A quarter of a second is about 15 frames; rounding in the float sum may add one, which the
    /// asserted volume ranges allow for.
    /// </summary>
    private static void StepSeconds(World world, float seconds)
    {
        for (var t = 0f; t < seconds; t += Frame)
        {
            world.Step(Frame);
        }
    }

    private static List<MenuMusic> Playing(World world) => world.FindObjectsOfType<MenuMusic>();

    [Fact]
    public void The_music_fades_in_plays_on_from_the_title_into_the_menu_and_fades_out_and_goes_in_a_world()
    {
        var world = Game();
        world.LoadScene(0);
        var music = Playing(world).Single();
        Assert.Equal(0f, music.audioSource!.Volume);
        StepSeconds(world, 0.25f);
        // The volume rises by about 1 a second, so 0.25 seconds gives roughly 0.25.
        Assert.InRange(music.audioSource.Volume, 0.2f, 0.3f);
        StepSeconds(world, 0.5f);
        Assert.Equal(MenuMusic.FullVolume, music.audioSource.Volume);
        Assert.True(music.audioSource.IsPlaying);

        // The menu keeps the tune that is playing, at the volume it has reached.
        world.LoadScene(1);
        world.Step(Frame);
        Assert.Same(music, Playing(world).Single());
        Assert.Equal(MenuMusic.FullVolume, music.audioSource.Volume);

        world.LoadScene(2);
        // The load only marks the music for removal; the object lives on until its fade has
        // finished.
        Assert.True(music.destroyNow);
        StepSeconds(world, 0.25f);
        Assert.InRange(music.audioSource.Volume, 0.2f, 0.3f);
        StepSeconds(world, 0.4f);
        Assert.Empty(Playing(world));
        Assert.True(music.Owner.IsDestroyed);

        // Back in the menu a new tune fades in from silence.
        world.LoadScene(1);
        world.Step(Frame);
        var again = Playing(world).Single();
        Assert.NotSame(music, again);
        Assert.InRange(again.audioSource!.Volume, 0f, 0.05f);
    }

    [Fact]
    public void Without_a_clip_there_is_no_music_and_nothing_fails() =>
        Assert.Null(MenuMusic.Ensure(new World(new WorldOptions { Name = "silent" }), null));
}
