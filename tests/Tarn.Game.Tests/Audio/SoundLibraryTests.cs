/*
 * Checks the generated sounds by measuring their samples: presence, level, clean loop points,
 * silent ends, voice pitch and repeatability. The tests read one library shared through the class
 * fixture, and SignalChecks supplies the measurements. Theories run per clip name, and the names
 * are split into loops and one-shots, which must meet different rules.
 */
using Tarn.Engine;

namespace Tarn.Game.Tests.Audio;

public sealed class SoundLibraryTests(SoundLibraryFixture fixture) : IClassFixture<SoundLibraryFixture>
{
    /// <summary>
    /// The order matters, as it is compared with the library's music list. It must also stay above
    /// LoopNames, because static fields are initialised from top to bottom and that one copies this
    /// array.
    /// </summary>
    private static readonly string[] MusicNames =
    [
        SoundNames.AtmosphereMusic, SoundNames.ChaseMusic, SoundNames.VictoryMusic,
        SoundNames.OpenWorldMusic, SoundNames.InvasionMusic, SoundNames.MenuMusic,
    ];

    // The music and the weather's loops.
    private static readonly string[] LoopNames = [.. MusicNames, SoundNames.Wind, SoundNames.Rain];

    private SoundLibrary Library => fixture.Library;

    /// <summary>
    /// Member data is read from a static member, where the fixture is out of reach, so a library is
    /// built just for its names.
    /// </summary>
    public static TheoryData<string> AllNames() => new(new SoundLibrary().Names);

    public static TheoryData<string> Loops() => new(LoopNames);

    /// <summary>
    /// Whatever is missing from LoopNames counts as a one-shot. A new loop must be added there, or
    /// it is held to silent ends and at most 2.5 seconds.
    /// </summary>
    public static TheoryData<string> OneShots() => new(new SoundLibrary().Names.Except(LoopNames));

    [Fact]
    public void Every_sound_the_game_asks_for_is_there()
    {
        foreach (var name in LoopNames.Concat([SoundNames.Hit, SoundNames.Attack, SoundNames.Custard, SoundNames.Scream, SoundNames.Banner, SoundNames.Click]))
        {
            Assert.NotNull(Library.Get(name));
        }

        Assert.Equal(4, Library.MaleVoices.Count);
        Assert.Equal(4, Library.FemaleVoices.Count);
        Assert.Equal(MusicNames, Library.Music.Select(c => c.Name));
        Assert.Null(Library.Get("music/none"));
        // Looking up a clip by name gives the very same object as the list, not a second copy.
        Assert.All(Library.Clips, c => Assert.Same(c, Library.Get(c.Name)));
    }

    /// <summary>
    /// Tags match whatever their case, while an unknown or null tag falls back to the default
    /// steps.
    /// </summary>
    [Theory]
    [InlineData("grass", "footstep/grass/")]
    [InlineData("Wood", "footstep/wood/")]
    [InlineData("STONE", "footstep/stone/")]
    [InlineData("metal", "footstep/metal/")]
    [InlineData("Untagged", "footstep/default/")]
    [InlineData(null, "footstep/default/")]
    public void Footsteps_come_by_surface_tag_and_unknown_tags_step_as_the_default(string? tag, string prefix)
    {
        var steps = Library.Footsteps(tag);
        Assert.Equal(3, steps.Count);
        Assert.All(steps, c => Assert.StartsWith(prefix, c.Name, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_clip_sounds_and_stays_below_full_scale(string name)
    {
        var clip = Library.Get(name)!;
        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.Peak(), 0.3f, 0.95f);
        // The peak alone would accept a single spike in silence, so the average level is checked
        // too.
        Assert.True(SignalChecks.Rms(clip.Samples) > 0.01f, $"{name} is nearly silent");
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Music_loops_join_without_a_seam(string name)
    {
        var clip = Library.Get(name)!;
        Assert.InRange(clip.Length, 3f, 20f);
        var samples = clip.Samples;

        // Across the loop point the wave moves no more than it does around it: joined end to start,
        // the last and first tenth of a second must look like one stretch of sound.
        var window = clip.SampleRate / 10;
        var joined = new float[2 * window];
        // The clip's end goes first and its start second, which puts the loop point in the middle
        // of the array.
        samples[^window..].CopyTo(joined);
        samples[..window].CopyTo(joined.AsSpan(window));
        var typical = SignalChecks.StepRms(joined);
        var seam = Math.Abs(samples[0] - samples[^1]);
        // With a typical step of 0.01 the jump may reach 0.04. The fixed floor keeps very quiet
        // stretches from failing on a tiny difference.
        Assert.True(seam <= Math.Max(4f * typical, 1e-3f), $"{name}: step {seam} at the loop point, typical {typical}");

        // A loop carries sound through its end into its start: no fade to silence at the seam.
        Assert.True(SignalChecks.Rms(joined) > 0.01f, $"{name} falls silent at its loop point");
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void One_shots_begin_and_end_at_silence(string name)
    {
        var clip = Library.Get(name)!;
        Assert.InRange(clip.Length, 0.02f, 2.5f);
        // A clip that started or stopped away from zero would be heard as a click.
        Assert.True(Math.Abs(clip.Samples[0]) < 1e-3f, $"{name} starts at {clip.Samples[0]}");
        Assert.True(Math.Abs(clip.Samples[^1]) < 1e-3f, $"{name} ends at {clip.Samples[^1]}");
    }

    [Fact]
    public void The_female_voices_are_higher_than_the_male_ones_and_the_variants_differ()
    {
        // Measures from 0.05 to 0.2 seconds into the clip. The search from 70 to 400 Hz is wider
        // than the ranges asserted below, so a pitch outside them can show up as such.
        float Pitch(AudioClip c) => SignalChecks.Fundamental(c.Samples[(c.SampleRate / 20)..(c.SampleRate / 5)], c.SampleRate, 70f, 400f);
        var male = Library.MaleVoices.Select(Pitch).ToArray();
        var female = Library.FemaleVoices.Select(Pitch).ToArray();
        Assert.All(male, f => Assert.InRange(f, 80f, 170f));
        Assert.All(female, f => Assert.InRange(f, 170f, 330f));
        // The two ranges meet at 170 Hz, so this also demands that the lowest female voice lies
        // above the highest male one.
        Assert.True(female.Min() > male.Max(), $"male {string.Join(", ", male)}; female {string.Join(", ", female)}");

        var voices = Library.MaleVoices.Concat(Library.FemaleVoices).ToArray();
        for (var a = 0; a < voices.Length; a++)
        {
            // Starting after a compares each pair once and no voice with itself.
            for (var b = a + 1; b < voices.Length; b++)
            {
                Assert.False(voices[a].Samples.SequenceEqual(voices[b].Samples), $"{voices[a].Name} and {voices[b].Name} are the same");
            }
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_samples_and_another_seed_other_noise()
    {
        var again = new SoundLibrary();
        var other = new SoundLibrary(SoundLibrary.DefaultSeed + 1);
        // Sorted on both sides, so the order in which names are listed does not count.
        Assert.Equal(Library.Names.Order(), again.Names.Order());
        Assert.All(Library.Clips, c => Assert.True(c.Samples.SequenceEqual(again.Get(c.Name)!.Samples), $"{c.Name} differs"));
        // The change of seed is checked on two clips, a grass footstep and the chase music.
        Assert.False(Library.Get(SoundNames.Footstep(SoundNames.Grass, 1))!.Samples.SequenceEqual(other.Get(SoundNames.Footstep(SoundNames.Grass, 1))!.Samples));
        Assert.False(Library.Get(SoundNames.ChaseMusic)!.Samples.SequenceEqual(other.Get(SoundNames.ChaseMusic)!.Samples));
    }
}
