using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Where a UI element sits inside its parent's rectangle. Anchors are fractions of the parent,
/// (0, 0) its top-left and (1, 1) its bottom-right corner. When both anchors meet, the element has
/// the size <see cref="SizeDelta"/> and its pivot sits <see cref="AnchoredPosition"/> away from the
/// anchor; when they differ, the element stretches between them and <see cref="SizeDelta"/> adds to
/// that stretch. Units are the canvas's reference pixels.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the element, as a fraction of its own size, that the anchored position places.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from its place between the anchors; y grows downwards.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The size when the anchors meet; otherwise what is added to the size between the anchors.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Sets anchors and pivot to the same point, so the element keeps its size and hangs from that point of its parent.</summary>
    public RectTransform AnchorAt(Vector2 point, Vector2 position, Vector2 size)
    {
        AnchorMin = point;
        AnchorMax = point;
        Pivot = point;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches the element over its whole parent, shrunk by a margin on every side.</summary>
    public RectTransform Stretch(float margin = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * margin, -2f * margin);
        return this;
    }

    /// <summary>This element's rectangle inside the parent's rectangle, in the same units.</summary>
    public UIRect Place(UIRect parent)
    {
        var anchorLow = parent.Min + (AnchorMin * parent.Size);
        var anchorHigh = parent.Min + (AnchorMax * parent.Size);
        var size = anchorHigh - anchorLow + SizeDelta;
        var pivotPoint = anchorLow + ((anchorHigh - anchorLow) * Pivot) + AnchoredPosition;
        var min = pivotPoint - (size * Pivot);
        return new UIRect(min.X, min.Y, size.X, size.Y);
    }
}
