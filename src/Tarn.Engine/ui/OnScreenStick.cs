using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// A thumb stick drawn on the screen for touch play: dragging the knob away from the centre deflects
/// it up to its radius (half the element's smaller side), and the input layer adds its value to the
/// movement axes. Letting go recentres it.
/// </summary>
public sealed class OnScreenStick : Selectable, IInputStick
{
    public Vector2 Value { get; private set; }

    public string HorizontalAxis { get; set; } = InputNames.Horizontal;

    public string VerticalAxis { get; set; } = InputNames.Vertical;

    public override bool AcceptsFocus => false;

    public override void OnEnable()
    {
        base.OnEnable();
        World.Input.AddStick(this);
    }

    public override void OnDisable()
    {
        Value = Vector2.Zero;
        World.Input.RemoveStick(this);
        base.OnDisable();
    }

    protected internal override void OnPointerDown(in PointerEvent pointer) => Follow(pointer);

    protected internal override void OnDrag(in PointerEvent pointer) => Follow(pointer);

    protected internal override void OnPointerUp(in PointerEvent pointer) => Value = Vector2.Zero;

    private void Follow(in PointerEvent pointer)
    {
        var radius = Math.Min(pointer.Rect.Width, pointer.Rect.Height) / 2f;
        if (radius <= 0f || !IsInteractable)
        {
            Value = Vector2.Zero;
            return;
        }

        var offset = (pointer.Position - pointer.Rect.Center) / radius;
        if (offset.LengthSquared() > 1f)
        {
            offset = Vector2.Normalize(offset);
        }

        Value = new Vector2(offset.X, -offset.Y);
    }
}
