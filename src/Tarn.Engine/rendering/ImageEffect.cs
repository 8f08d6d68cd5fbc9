namespace Tarn.Engine;

/// <summary>
/// A full-screen effect on a camera's object, applied to the scene after it is drawn and before the
/// UI. Switched by the component's <see cref="Component.Enabled"/>; the quality level may hold a
/// costly one back.
/// </summary>
public abstract class ImageEffect : Component
{
    /// <summary>Whether the effect shows at the given quality level while it is enabled.</summary>
    public virtual bool AllowedAt(QualityLevel level) => true;
}
