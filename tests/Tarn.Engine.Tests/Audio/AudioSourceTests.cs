/*
 * Follows the playback state of an AudioSource through IsPlaying, IsPaused and Time, counting
 * frames instead of listening to a device. NewSource makes a source that has already been stepped
 * once, and tests then call Play or PlayOneShot and step a chosen number of frames. Most
 * expectations rest on clip length in frames: 30 for _halfSecond and 6 for _tenth. The last test
 * repeats the timing in a world that has no mixer.
 */
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests.Audio;

/// <summary>Playback in game time with no device: the world has only the silent backend.</summary>
public sealed class AudioSourceTests : WorldTest
{
    // Half a second at 1 kHz: 30 frames of 1/60 s. A play between frames begins in the next one,
    // which does not move it yet, so N frames later it has run N - 1 frames.
    private readonly AudioClip _halfSecond = new("half", new float[500], 1, 1000);
    private readonly AudioClip _tenth = new("tenth", new float[100], 1, 1000);

    public AudioSourceTests()
    {
        World.AddSystem(new AudioMixer());
    }

    private AudioSource NewSource(bool loop = false, float pitch = 1f)
    {
        var source = World.CreateObject("speaker").AddComponent<AudioSource>();
        source.Clip = _halfSecond;
        source.Loop = loop;
        source.Pitch = pitch;
        Step(); // started, so it advances from the next frame on
        return source;
    }

    /// <summary>
    /// Frame counts sit just either side of the end, which is 30 frames divided by the pitch: 30,
    /// 15 at double pitch and 60 at half. At pitch 2, 14 steps run 13 frames and still play, while
    /// 17 run 16 and have ended.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 29, true)]
    [InlineData(false, 1f, 32, false)]
    [InlineData(true, 1f, 32, true)]
    [InlineData(true, 1f, 300, true)]
    [InlineData(false, 2f, 14, true)]
    [InlineData(false, 2f, 17, false)]
    [InlineData(false, 0.5f, 59, true)]
    [InlineData(false, 0.5f, 62, false)]
    public void A_clip_plays_for_its_length_over_the_pitch_unless_it_loops(bool loop, float pitch, int frames, bool playing)
    {
        var source = NewSource(loop, pitch);
        source.Play();
        Step(frames);
        Assert.Equal(playing, source.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_wraps_its_time_and_an_ended_one_rewinds()
    {
        var looping = NewSource(loop: true);
        looping.Play();
        Step(46);
        // 46 steps run 45 frames, or 0.75 s; taking off one length of 0.5 s leaves 0.25 s.
        Assert.Equal(0.25f, looping.Time, 3);

        var once = NewSource();
        once.Play();
        Step(45);
        Assert.False(once.IsPlaying);
        Assert.Equal(0f, once.Time);
    }

    [Fact]
    public void Play_while_playing_restarts_and_stop_rewinds()
    {
        var source = NewSource();
        source.Play();
        Step(20);
        source.Play();
        Step(20);
        Assert.True(source.IsPlaying, "restarted at 20 frames, so 40 frames in it still has 10 to go");

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Pause_holds_the_clip_and_its_one_shots_where_they_are()
    {
        var source = NewSource();
        source.Play();
        source.PlayOneShot(_tenth);
        Step(3);
        source.Pause();
        var held = source.Time;
        // Four times the clip's length passes, so a pause that let time run on would show as an
        // ended clip.
        Step(120);
        Assert.True(source.IsPaused);
        Assert.False(source.IsPlaying);
        Assert.Equal(held, source.Time);

        source.UnPause();
        Step(4);
        Assert.True(source.IsPlaying);
        // The clip had at most 28 frames left at the pause, so 34 frames after resuming are enough
        // to end it.
        Step(30);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_last_their_own_clip_and_keep_the_source_playing_meanwhile()
    {
        var source = NewSource();
        // The main clip is never played here, so IsPlaying is true through the one-shots alone.
        source.PlayOneShot(_halfSecond, 0.5f);
        Step(15);
        source.PlayOneShot(_tenth);
        Step(10);
        // After 25 steps the short one-shot is over and the first has run 24 of its 30 frames, so
        // the first is what keeps the source playing.
        Assert.True(source.IsPlaying);
        Step(7);
        Assert.False(source.IsPlaying, "both one-shots ended: the first after 30 frames, the second after 6");
    }

    [Fact]
    public void Seeking_moves_the_clip_and_clamps_to_its_length()
    {
        var source = NewSource();
        source.Play();
        // Leaves 0.05 s, or 3 frames, which the five steps use up.
        source.Time = 0.45f;
        Step(5);
        Assert.False(source.IsPlaying);

        // Time can be set on a source that has ended, and a value past the end is held at the
        // clip's length of 0.5 s.
        source.Time = 9f;
        Assert.Equal(0.5f, source.Time);
    }

    [Fact]
    public void Play_on_create_starts_on_each_enable_and_disabling_stops()
    {
        var template = World.CreateTemplate("banner");
        var sound = template.AddComponent<AudioSource>();
        sound.Clip = _halfSecond;
        sound.PlayOnCreate = true;

        var copy = World.Instantiate(template).GetComponent<AudioSource>()!;
        // Instantiate enables the copy before it returns, so playback is on without a step. The
        // template has the same setting but stays silent.
        Assert.True(copy.IsPlaying);
        Assert.False(sound.IsPlaying);

        Step(10);
        copy.Enabled = false;
        Assert.False(copy.IsPlaying);
        copy.Enabled = true;
        Assert.True(copy.IsPlaying);
        // Enabling begins from zero; the ten frames played before the disable are not resumed.
        Assert.Equal(0f, copy.Time);
    }

    [Fact]
    public void A_copy_of_a_playing_source_starts_silent()
    {
        var source = NewSource(loop: true);
        source.Play();
        source.PlayOneShot(_tenth);
        Step(5);

        // The looping original is still playing, so a copy that took over playback state would be
        // playing too. Settings such as the clip do carry over, and the clip object itself is
        // shared.
        var copy = World.Instantiate(source.Owner).GetComponent<AudioSource>()!;
        Assert.False(copy.IsPlaying);
        Assert.Equal(0f, copy.Time);
        Assert.Same(_halfSecond, copy.Clip);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one()
    {
        var source = NewSource(loop: true);
        source.Play();
        Step(5);
        source.Clip = _halfSecond;
        Assert.True(source.IsPlaying, "the same clip again changes nothing");
        // A looping source would not end by itself, so it is the assignment that stops it, at once
        // and without a step.
        source.Clip = _tenth;
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_disabled_source_or_a_missing_clip_plays_nothing_and_says_why()
    {
        ExpectLog(LogLevel.Warning, "cannot play");
        ExpectLog(LogLevel.Warning, "no clip");
        var source = NewSource();
        source.Enabled = false;
        source.Play();
        source.PlayOneShot(_tenth);
        Assert.False(source.IsPlaying);

        source.Enabled = true;
        source.Clip = null;
        source.Play();
        source.PlayOneShot(null);
        Assert.False(source.IsPlaying);
        // Four calls ask for sound and get none, two while disabled and two without a clip, but
        // the log must hold exactly two warnings containing "cannot".
        Assert.Equal(2, World.Log.OfLevel(LogLevel.Warning).Count(e => e.Message.Contains("cannot", StringComparison.Ordinal)));
    }

    [Fact]
    public void Sources_keep_time_in_a_world_without_a_mixer()
    {
        var world = new World(new WorldOptions { Seed = 1, Clock = new ManualClock() });
        var source = world.CreateObject("speaker").AddComponent<AudioSource>();
        source.Clip = _halfSecond;
        source.Play();
        // 40 frames exceed the clip's 30 even though the first only starts the source, which was
        // not stepped before Play.
        for (var i = 0; i < 40; i++)
        {
            world.Step(Frame);
        }

        Assert.False(source.IsPlaying);
    }
}
