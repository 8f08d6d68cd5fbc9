namespace Tarn.Engine;

/// <summary>
/// The world's quality levels, lowest first, and the current one. Effects, shadows, lights and
/// particle emitters read the current level each frame, so a change shows on the next frame; the
/// multisampling of a window is chosen when it opens. <see cref="Default"/> (High) draws without
/// multisampling, the level meant to hold 60 frames a second on a software renderer at 1280 × 720;
/// <see cref="Ultra"/> adds 4× multisampling and a longer draw distance, for a graphics card.
/// </summary>
public sealed class QualitySettings
{
    public const int Low = 0;
    public const int Medium = 1;
    public const int High = 2;
    public const int Ultra = 3;

    /// <summary>The level a new world starts at.</summary>
    public const int Default = High;

    private readonly QualityLevel[] _levels =
    [
        new("Low", AmbientOcclusion: false, MotionBlur: false, BlobShadows: false, PixelLightCount: 2, ParticleScale: 0.35f, Multisampling: 0, RenderScale: 0.75f, DrawDistance: 90f),
        new("Medium", AmbientOcclusion: false, MotionBlur: true, BlobShadows: true, PixelLightCount: 4, ParticleScale: 0.7f, Multisampling: 0, RenderScale: 1f, DrawDistance: 160f),
        new("High", AmbientOcclusion: true, MotionBlur: true, BlobShadows: true, PixelLightCount: 8, ParticleScale: 1f, Multisampling: 0, RenderScale: 1f, DrawDistance: 300f),
        new("Ultra", AmbientOcclusion: true, MotionBlur: true, BlobShadows: true, PixelLightCount: 8, ParticleScale: 1f, Multisampling: 4, RenderScale: 1f, DrawDistance: 1000f),
    ];

    private int _level = Default;

    /// <summary>Raised with the new index after the level changed.</summary>
    public event Action<int>? LevelChanged;

    public IReadOnlyList<QualityLevel> Levels => _levels;

    /// <summary>The level names in order, as a settings list shows them.</summary>
    public IEnumerable<string> Names => _levels.Select(l => l.Name);

    /// <summary>The current level's index; an index outside the list is clamped to it.</summary>
    public int Level
    {
        get => _level;
        set
        {
            var level = Math.Clamp(value, 0, _levels.Length - 1);
            if (level == _level)
            {
                return;
            }

            _level = level;
            LevelChanged?.Invoke(level);
        }
    }

    public QualityLevel Current => _levels[_level];

    /// <summary>
    /// Whether the scene's frame-rate optimiser may lower the render scale and the level below the
    /// one chosen when the frame rate drops, and raise them back; off, it leaves both alone.
    /// </summary>
    public bool AdaptToFrameRate { get; set; } = true;
}
