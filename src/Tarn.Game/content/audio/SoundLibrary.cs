using System.Diagnostics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// Every sound of the game, synthesized when the library is made and kept for its world: the six
/// music loops, the weather's loops, the expression voices, footsteps per surface and the effect
/// sounds. The same seed gives the same samples. Clips are mono at <see cref="SampleRate"/>.
/// </summary>
public sealed class SoundLibrary : WorldSystem
{
    public const int DefaultSeed = 20_23;

    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly List<AudioClip> _maleVoices = [];
    private readonly List<AudioClip> _femaleVoices = [];
    private readonly Dictionary<string, List<AudioClip>> _footsteps = new(StringComparer.OrdinalIgnoreCase);

    public SoundLibrary(int seed = DefaultSeed)
    {
        Seed = seed;
        var watch = Stopwatch.StartNew();
        var recipes = new List<(string Name, Func<float[]> Make)>
        {
            (SoundNames.AtmosphereMusic, () => MusicLoops.Atmosphere(seed + 1)),
            (SoundNames.ChaseMusic, () => MusicLoops.Chase(seed + 2)),
            (SoundNames.VictoryMusic, () => MusicLoops.Victory(seed + 3)),
            (SoundNames.OpenWorldMusic, () => MusicLoops.OpenWorld(seed + 4)),
            (SoundNames.InvasionMusic, () => MusicLoops.Invasion(seed + 5)),
            (SoundNames.MenuMusic, () => MusicLoops.Menu(seed + 6)),
            (SoundNames.Hit, () => EffectSounds.Hit(seed + 400)),
            (SoundNames.Attack, () => EffectSounds.Whoosh(seed + 401)),
            (SoundNames.Custard, EffectSounds.Chime),
            (SoundNames.Scream, () => VoiceSounds.Scream(seed + 402)),
            (SoundNames.Banner, EffectSounds.Banner),
            (SoundNames.Click, () => EffectSounds.Click(seed + 403)),
            (SoundNames.Wind, () => WeatherSounds.Wind(seed + 500)),
            (SoundNames.Rain, () => WeatherSounds.Rain(seed + 501)),
        };
        for (var v = 0; v < VoiceSounds.Variants; v++)
        {
            var variant = v;
            recipes.Add((SoundNames.Voice(female: false, v + 1), () => VoiceSounds.Blip(seed + 100 + variant, female: false, variant)));
            recipes.Add((SoundNames.Voice(female: true, v + 1), () => VoiceSounds.Blip(seed + 200 + variant, female: true, variant)));
        }

        foreach (var surface in Surfaces)
        {
            for (var v = 0; v < EffectSounds.FootstepVariants; v++)
            {
                var variant = v;
                recipes.Add((SoundNames.Footstep(surface, v + 1), () => EffectSounds.Footstep(seed + 300 + (surface.Length * 7) + variant, surface, variant)));
            }
        }

        // Each sound depends only on its own seed, so they are made side by side.
        var made = new float[recipes.Count][];
        Parallel.For(0, recipes.Count, i => made[i] = recipes[i].Make());
        for (var i = 0; i < recipes.Count; i++)
        {
            _clips.Add(recipes[i].Name, new AudioClip(recipes[i].Name, made[i], 1, Synth.SampleRate));
        }

        for (var v = 0; v < VoiceSounds.Variants; v++)
        {
            _maleVoices.Add(_clips[SoundNames.Voice(female: false, v + 1)]);
            _femaleVoices.Add(_clips[SoundNames.Voice(female: true, v + 1)]);
        }

        foreach (var surface in Surfaces)
        {
            _footsteps[surface] = Enumerable.Range(1, EffectSounds.FootstepVariants).Select(v => _clips[SoundNames.Footstep(surface, v)]).ToList();
        }

        GenerationSeconds = watch.Elapsed.TotalSeconds;
    }

    public static int SampleRate => Synth.SampleRate;

    /// <summary>The footstep surfaces, the default one first.</summary>
    public static IReadOnlyList<string> Surfaces { get; } =
        Array.AsReadOnly([SoundNames.DefaultSurface, SoundNames.Grass, SoundNames.Wood, SoundNames.Stone, SoundNames.Metal, SoundNames.Water]);

    public int Seed { get; }

    /// <summary>How long the synthesis took, for the log.</summary>
    public double GenerationSeconds { get; }

    public IReadOnlyCollection<string> Names => _clips.Keys;

    public IReadOnlyCollection<AudioClip> Clips => _clips.Values;

    /// <summary>The music loops, in the order the names list them (atmosphere, chase, victory, open world, invasion, menu).</summary>
    public IReadOnlyList<AudioClip> Music =>
    [
        _clips[SoundNames.AtmosphereMusic], _clips[SoundNames.ChaseMusic], _clips[SoundNames.VictoryMusic],
        _clips[SoundNames.OpenWorldMusic], _clips[SoundNames.InvasionMusic], _clips[SoundNames.MenuMusic],
    ];

    public IReadOnlyList<AudioClip> MaleVoices => _maleVoices;

    public IReadOnlyList<AudioClip> FemaleVoices => _femaleVoices;

    /// <summary>A clip by name, or null when there is none of that name.</summary>
    public AudioClip? Get(string name) => _clips.GetValueOrDefault(name);

    /// <summary>The step variants for a surface tag (in any letter case); an unknown tag gets the default surface's.</summary>
    public IReadOnlyList<AudioClip> Footsteps(string? surfaceTag) =>
        surfaceTag is not null && _footsteps.TryGetValue(surfaceTag, out var steps) ? steps : _footsteps[SoundNames.DefaultSurface];

    public override void OnAdded() =>
        World.Log.Info($"Sound library: {_clips.Count} clips synthesized in {GenerationSeconds * 1000:0} ms.");
}
