/*
 * Steps a world with an AudioMixer in it and checks which calls and settings reach a
 * RecordingAudioBackend. Tests act on an AudioSource, call Step so that the mixer can pass the
 * change on, then read the call texts with Take or the running voices with Single and Voices. Take
 * empties the call list, so a later check sees only what came after it. The spatial tests add a
 * listener and look at volume and pan.
 */
using System.Numerics;
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests.Audio;

/// <summary>What the mixer tells its backend as sources play, pause, end and go.</summary>
public sealed class AudioMixerTests : WorldTest
{
    /// <summary>
    /// 2000 samples over 2 channels at 1000 Hz last one second, or 60 frames; _step lasts 0.1 s, or
    /// 6 frames.
    /// </summary>
    private readonly AudioClip _music = new("music", new float[2000], 2, 1000);
    private readonly AudioClip _step = new("step", new float[100], 1, 1000);
    private readonly RecordingAudioBackend _backend = new();
    private readonly AudioMixer _mixer;

    public AudioMixerTests()
    {
        _mixer = World.AddSystem(new AudioMixer(_backend));
    }

    /// <summary>
    /// Steps once before returning, so the source has already started when a test calls Play, and
    /// that Play reaches the backend in the next Step.
    /// </summary>
    private AudioSource NewSource(Vector3 position = default)
    {
        var obj = World.CreateObject("speaker");
        obj.Position = position;
        var source = obj.AddComponent<AudioSource>();
        source.Clip = _music;
        Step();
        return source;
    }

    [Fact]
    public void A_played_clip_runs_as_one_voice_until_it_ends()
    {
        var source = NewSource();
        source.Volume = 0.5f;
        source.Play();
        Step();
        Assert.Equal(["start music"], _backend.Take());
        var voice = _backend.Single();
        Assert.Equal(new AudioVoiceSettings(0.5f, 0f, 1f), voice.Settings);
        Assert.Equal(0f, voice.StartTime);
        Assert.Equal(1, _mixer.VoiceCount);

        // The frame that starts the voice does not move the clip, so after 60 frames it has run 59
        // and still sounds. Two more frames carry it past its end.
        Step(59);
        Assert.Empty(_backend.Take());
        Step(2);
        Assert.Equal(["stop music"], _backend.Take());
        Assert.Equal(0, _mixer.VoiceCount);
    }

    [Fact]
    public void Restarting_pausing_and_changing_volume_reach_the_backend_once_each()
    {
        var source = NewSource();
        source.Loop = true;
        source.Play();
        Step(10);
        source.Play();
        Step();
        // A restart shows as a stop and a new start, not as a change to the running voice.
        Assert.Equal(["start music loop", "stop music", "start music loop"], _backend.Take());

        source.Pause();
        source.Volume = 0.25f;
        Step(3);
        source.UnPause();
        Step(3);
        // Three steps follow the pause, but the volume and the pause are reported once, because
        // only differences are sent. The change comes first although Pause was called before the
        // volume was set.
        Assert.Equal(["change music", "pause music", "resume music"], _backend.Take());
        Assert.Equal(0.25f, _backend.Single().Settings.Volume);

        _mixer.MasterVolume = 0.5f;
        source.Mute = true;
        Step();
        // Muting sends volume 0 but keeps the voice, since Single still finds it. Unmuting then
        // gives 0.25 * 0.5 = 0.125, source volume times master volume.
        Assert.Equal(0f, _backend.Single().Settings.Volume);
        source.Mute = false;
        Step();
        Assert.Equal(0.125f, _backend.Single().Settings.Volume);
    }

    [Fact]
    public void One_shots_get_voices_of_their_own_that_end_with_them()
    {
        var source = NewSource();
        source.Volume = 0.8f;
        source.Play();
        source.PlayOneShot(_step, 0.5f);
        source.PlayOneShot(_step, 0.5f);
        Step();
        Assert.Equal(["start music", "start step", "start step"], _backend.Take());
        // The one-shot's own scale multiplies the source volume: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, _backend.Voices.Values.First(v => v.Clip == _step).Settings.Volume, 5);

        // Eight frames in all outlast the 6-frame one-shots but not the 60-frame music, whose
        // voice is the one left.
        Step(7);
        Assert.Equal(["stop step", "stop step"], _backend.Take());
        Assert.Equal(1, _mixer.VoiceCount);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("destroy source")]
    public void Every_way_a_source_goes_silent_stops_all_its_voices(string how)
    {
        var source = NewSource();
        // Looping music cannot end by itself, and the one-shot needs more than the two frames
        // stepped here, so silence can come only from the action under test.
        source.Loop = true;
        source.Play();
        source.PlayOneShot(_step);
        Step();
        Assert.Equal(2, _backend.Voices.Count);

        switch (how)
        {
            case "stop": source.Stop(); break;
            case "disable": source.Enabled = false; break;
            case "deactivate": source.Owner.SetActive(false); break;
            case "destroy": World.Destroy(source.Owner); break;
            case "destroy source": World.Destroy(source); break;
        }

        Step();
        Assert.Empty(_backend.Voices);
        Assert.Equal(0, _mixer.VoiceCount);
    }

    [Fact]
    public void A_mixer_added_later_and_a_new_backend_pick_up_what_plays_where_it_is()
    {
        // Uses a world of its own because the constructor has already put a mixer into the shared
        // one.
        var world = new World(new WorldOptions { Seed = 1, Clock = new ManualClock() });
        var source = world.CreateObject("speaker").AddComponent<AudioSource>();
        source.Clip = _music;
        source.Loop = true;
        source.Play();
        for (var i = 0; i < 31; i++)
        {
            world.Step(Frame);
        }

        var first = new RecordingAudioBackend();
        var mixer = world.AddSystem(new AudioMixer(first));
        world.Step(Frame);
        // The source keeps its own time without a mixer. Of 32 frames the first only starts it, so
        // the voice begins 31 frames into the clip.
        Assert.Equal(31f / 60, first.Single().StartTime, 3);

        var second = new RecordingAudioBackend();
        mixer.UseBackend(second);
        // Switching empties the old backend at once, before any step; the new one receives the
        // voice in the next frame, at 32/60 s.
        Assert.Empty(first.Voices);
        world.Step(Frame);
        Assert.True(second.Single().Loop);
        Assert.Equal(32f / 60, second.Single().StartTime, 3);
    }

    [Fact]
    public void Shutdown_stops_every_voice()
    {
        var source = NewSource();
        source.Loop = true;
        source.Play();
        Step();
        World.Shutdown();
        Assert.Empty(_backend.Voices);
    }

    // Listener at the origin with the default rotation: its right is +X.
    [Theory]
    [InlineData(1f, 3f, 0f, 0f, 1f / 3, 1f)]
    [InlineData(1f, -0.5f, 0f, 0f, 1f, -1f)]
    [InlineData(1f, 0f, 0f, 4f, 0.25f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(1f, 20f, 0f, 0f, 0f, 1f)]
    [InlineData(0.5f, 2f, 0f, 0f, 0.75f, 0.5f)]
    [InlineData(0f, 2f, 0f, 0f, 1f, 0f)]
    public void Spatial_sources_fall_off_with_distance_and_pan_to_their_side(
        float blend, float x, float y, float z, float gain, float pan)
    {
        var listener = World.CreateObject("camera").AddComponent<AudioListener>();
        var source = NewSource(new Vector3(x, y, z));
        source.SpatialBlend = blend;
        source.MinDistance = 1f;
        source.MaxDistance = 10f;

        var placed = AudioMixer.Place(source, _mixer.Listener);
        Assert.Same(listener, _mixer.Listener);
        // Full blend gives gain MinDistance / distance: 1/3 at 3, 1/4 at 4, held at 1 inside the
        // minimum and 0 at 20, beyond the maximum. Blend mixes this with an unplaced sound: at
        // distance 2 and blend 0.5, gain is halfway between 1 and 0.5, so 0.75, and pan is half of
        // 1.
        Assert.Equal(gain, placed.Gain, 4);
        Assert.Equal(pan, placed.Pan, 4);

        // Volume and master volume were left alone, so the backend must receive exactly what Place
        // computed.
        source.Play();
        Step();
        var sent = _backend.Single().Settings;
        Assert.Equal(gain, sent.Volume, 4);
        Assert.Equal(pan, sent.Pan, 4);
    }

    [Fact]
    public void The_pan_follows_the_listener_turning_and_without_a_listener_nothing_is_placed()
    {
        var camera = World.CreateObject("camera");
        camera.AddComponent<AudioListener>();
        var source = NewSource(new Vector3(3f, 0f, 0f));
        source.SpatialBlend = 1f;
        source.Loop = true;
        source.Play();
        Step();
        Assert.Equal(1f, _backend.Single().Settings.Pan, 4);

        // Half a turn about the up axis points the listener's right to -X, so the unmoved source
        // changes sides.
        camera.Rotation = Quaternion.CreateFromAxisAngle(MathUtil.Up, MathF.PI);
        Step();
        Assert.Equal(-1f, _backend.Single().Settings.Pan, 4);

        World.Destroy(camera);
        Step();
        Assert.Null(_mixer.Listener);
        // With no listener the source plays at full volume in the centre, although its blend is
        // still 1 and it is 3 units away.
        Assert.Equal(new AudioVoiceSettings(1f, 0f, 1f), _backend.Single().Settings);
    }
}
