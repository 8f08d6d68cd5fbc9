using Tarn.Engine;

namespace Tarn.Desktop;

/// <summary>How the scene is drawn: the quality level (its multisampling is taken when the window opens), the frame-rate optimiser and the frame-rate overlay.</summary>
public sealed class GraphicsSettings
{
    /// <summary>Index of the quality level: 0 Low, 1 Medium, 2 High, 3 Ultra (see <see cref="QualitySettings"/>).</summary>
    public int QualityLevel { get; set; } = QualitySettings.Default;

    /// <summary>Shows frames per second, frame time, draw calls and triangles in a corner; F3 switches it.</summary>
    public bool ShowFrameStats { get; set; }

    /// <summary>Lets the scene lower the render scale, then the quality level, while the frame rate is low, and raise them again.</summary>
    public bool FrameRateOptimizer { get; set; } = true;
}
