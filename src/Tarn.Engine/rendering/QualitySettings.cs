namespace Tarn.Engine;

/// <summary>
/// The world's quality levels, lowest first, and the current one. Effects, shadows, lights and
/// particle emitters read the current level each frame, so a change shows on the next frame.
/// </summary>
public sealed class QualitySettings
{
    public const int Low = 0;
    public const int Medium = 1;
    public const int High = 2;

    private readonly QualityLevel[] _levels =
    [
        new("Low", AmbientOcclusion: false, MotionBlur: false, BlobShadows: false, PixelLightCount: 2, ParticleScale: 0.35f),
        new("Medium", AmbientOcclusion: false, MotionBlur: true, BlobShadows: true, PixelLightCount: 4, ParticleScale: 0.7f),
        new("High", AmbientOcclusion: true, MotionBlur: true, BlobShadows: true, PixelLightCount: 8, ParticleScale: 1f),
    ];

    private int _level = High;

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
}
