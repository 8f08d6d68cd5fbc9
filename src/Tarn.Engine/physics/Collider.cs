namespace Tarn.Engine;

/// <summary>
/// A shape that physics queries and contacts see. The physics system fills in shapes, layers and
/// queries; contact hooks on <see cref="Component"/> receive the other collider.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and blocks nothing.</summary>
    public bool IsTrigger { get; set; }
}
