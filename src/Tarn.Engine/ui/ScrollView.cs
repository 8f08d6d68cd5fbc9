using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// A window onto a taller content element: the content hangs from the view's top edge and moves up
/// as the view scrolls, by the wheel or by dragging. What lies outside the view is neither drawn nor
/// hit. <see cref="VerticalNormalizedPosition"/> is 1 at the top and 0 at the bottom.
/// </summary>
public sealed class ScrollView : Selectable
{
    private float _position = 1f;

    public event Action<float>? ValueChanged;

    /// <summary>The element that scrolls; its height (size delta y, in reference pixels) is the content height.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>Reference pixels moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>Width of the scroll bar at the right edge, in reference pixels; 0 for none.</summary>
    public float ScrollBarWidth { get; set; } = 8f;

    public override bool AcceptsFocus => false;

    public float VerticalNormalizedPosition
    {
        get => _position;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (value == _position)
            {
                return;
            }

            _position = value;
            PlaceContent();
            ValueChanged?.Invoke(value);
        }
    }

    public float ContentHeight => Content?.SizeDelta.Y ?? 0f;

    /// <summary>The view's height in reference pixels for the world's current screen.</summary>
    public float ViewportHeight
    {
        get
        {
            var input = World.Input;
            var canvas = UILayout.CanvasOf(Owner);
            var scale = canvas?.ScaleFactor(input.ScreenWidth, input.ScreenHeight) ?? 1f;
            return UILayout.ScreenRect(Owner, input.ScreenWidth, input.ScreenHeight).Height / scale;
        }
    }

    /// <summary>How far the content can move, in reference pixels; 0 when it fits.</summary>
    public float ScrollRange => Math.Max(0f, ContentHeight - ViewportHeight);

    /// <summary>Scrolls by reference pixels; positive moves the content up (towards its end).</summary>
    public void ScrollBy(float pixels)
    {
        var range = ScrollRange;
        if (range > 0f)
        {
            VerticalNormalizedPosition = _position - (pixels / range);
        }
    }

    public override void OnStart() => PlaceContent();

    public override void OnLateUpdate() => PlaceContent();

    /// <summary>Wheel movement over the view: one notch up shows earlier content.</summary>
    internal void OnScroll(float notches) => ScrollBy(-notches * ScrollSensitivity);

    protected internal override void OnDrag(in PointerEvent pointer) => ScrollBy(-pointer.Delta.Y / Math.Max(pointer.Scale, 0.0001f));

    private void PlaceContent()
    {
        if (Content is null || Owner is null || !Owner.InScene)
        {
            return;
        }

        var offset = (1f - _position) * ScrollRange;
        Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, -offset);
    }
}
