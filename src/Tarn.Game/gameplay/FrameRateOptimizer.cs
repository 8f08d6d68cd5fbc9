using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// Trades picture for frame rate. Once every <see cref="refreshDelay"/> seconds it reads the frame
/// rate the window measured: below <see cref="fpsTarget"/> − <see cref="offset"/> it lowers the
/// render scale by a tenth, down to half; above <see cref="fpsTarget"/> + <see cref="offset"/> it
/// raises it back to full. Inside that band nothing moves, so the picture does not flicker between
/// two steps. When the scale is already at half and <see cref="levelPatience"/> refreshes in a row
/// are still slow, it drops one quality level (shorter draw distance, fewer lights, fewer image
/// effects); it climbs back, never above the level the player chose, only after as many fast
/// refreshes in a row at full scale. <see cref="QualitySettings.AdaptToFrameRate"/> switches it off.
/// </summary>
public sealed class FrameRateOptimizer : Component
{
    public const float LowestRenderScale = 0.5f;
    public const float RenderScaleStep = 0.1f;

    /// <summary>Below this many frames a second the motion blur comes on, to smooth the stutter.</summary>
    public const int MotionBlurBelow = 35;

    public int refreshDelay = 1;
    public int fpsTarget = 50;
    public int offset = 3;

    /// <summary>Refreshes in a row outside the band, with the render scale at its limit, before the level moves.</summary>
    public int levelPatience = 3;

    /// <summary>The last frame rate read: this frame's own, then the window's measure at each refresh.</summary>
    public int current;

    public MotionBlur? motionBlur;
    public float timer;

    /// <summary>The level the player chose: the optimiser never climbs above it.</summary>
    public int chosenLevel = -1;

    private int _levelSet = -1;
    private int _slowRefreshes;
    private int _fastRefreshes;
    private bool _adapted;

    public override void OnCreate() => motionBlur ??= GetComponent<MotionBlur>();

    public override void OnUpdate()
    {
        var quality = World.Quality;
        if (!quality.AdaptToFrameRate)
        {
            Restore();
            return;
        }

        var frameTime = World.Time.UnscaledDeltaTime;
        current = frameTime > 0f ? (int)Math.Min(1f / frameTime, int.MaxValue) : 0;
        if (motionBlur is not null)
        {
            motionBlur.Enabled = current > 0 && current < MotionBlurBelow;
        }

        // A level set by anyone else (the settings screen) is the player's new choice.
        if (chosenLevel < 0 || quality.Level != _levelSet)
        {
            chosenLevel = quality.Level;
            _levelSet = quality.Level;
        }

        timer += World.Time.DeltaTime;
        if (timer < refreshDelay)
        {
            return;
        }

        timer = 0f;
        current = World.Display.MeasuredFrameRate;
        if (current == 0)
        {
            return;
        }

        var scale = World.Display.RenderScale;
        if (current < fpsTarget - offset)
        {
            _fastRefreshes = 0;
            if (scale > LowestRenderScale + 0.001f)
            {
                SetScale(scale - RenderScaleStep);
            }
            else if (++_slowRefreshes >= levelPatience && quality.Level > 0)
            {
                _slowRefreshes = 0;
                SetLevel(quality.Level - 1);
            }
        }
        else if (current > fpsTarget + offset)
        {
            _slowRefreshes = 0;
            if (scale < 0.999f)
            {
                SetScale(scale + RenderScaleStep);
            }
            else if (quality.Level < chosenLevel && ++_fastRefreshes >= levelPatience)
            {
                _fastRefreshes = 0;
                SetLevel(quality.Level + 1);
            }
        }
        else
        {
            _slowRefreshes = 0;
            _fastRefreshes = 0;
        }
    }

    public override void OnDestroy() => Restore();

    private void SetScale(float scale)
    {
        // Whole tenths, so that repeated steps do not drift off the band's edges.
        World.Display.RenderScale = Math.Clamp(MathF.Round(scale * 10f) / 10f, LowestRenderScale, 1f);
        _adapted = true;
    }

    private void SetLevel(int level)
    {
        World.Quality.Level = level;
        _levelSet = World.Quality.Level;
        _adapted = true;
    }

    /// <summary>Gives back the full picture and the chosen level, once, when the optimiser is switched off or goes.</summary>
    private void Restore()
    {
        if (!_adapted)
        {
            return;
        }

        _adapted = false;
        World.Display.RenderScale = 1f;
        if (chosenLevel >= 0 && World.Quality.Level == _levelSet)
        {
            World.Quality.Level = chosenLevel;
        }

        _levelSet = World.Quality.Level;
        _slowRefreshes = 0;
        _fastRefreshes = 0;
    }
}
