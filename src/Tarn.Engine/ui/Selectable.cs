namespace Tarn.Engine;

/// <summary>
/// The behaviour every control shares: it can be made non-interactable, it knows whether the
/// pointer is over it, pressing it, and whether it has the keyboard focus, and from that its
/// <see cref="State"/>. The event system calls the hooks; a style in the backend draws the control
/// from its state and its <see cref="Colors"/>.
/// </summary>
public abstract class Selectable : Component
{
    private Color _tint = Color.White;
    private bool _tintStarted;

    public bool Interactable { get; set; } = true;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool IsHovered { get; internal set; }

    public bool IsPressed { get; internal set; }

    public bool IsFocused { get; internal set; }

    /// <summary>Whether Tab stops at this control.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>Whether pressing it takes the keyboard focus.</summary>
    public virtual bool AcceptsFocus => true;

    /// <summary>Interactable, enabled, and not inside a canvas group that forbids it.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && CanvasGroup.Effective(Owner).Interactable;

    public SelectionState State =>
        !IsInteractable ? SelectionState.Disabled
        : IsPressed ? SelectionState.Pressed
        : IsHovered ? SelectionState.Highlighted
        : IsFocused ? SelectionState.Selected
        : SelectionState.Normal;

    /// <summary>The tint of the current state, faded in over the colour block's fade time.</summary>
    public Color Tint => _tintStarted ? _tint : Colors.For(State) * Colors.ColorMultiplier;

    /// <summary>Gives this control the keyboard focus.</summary>
    public void Select() => World.UI.SetFocus(this);

    public override void OnEnable() => _ = World.UI;

    public override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
        if (IsFocused)
        {
            World.UI.SetFocus(null);
        }
    }

    public override void OnUpdate()
    {
        var target = Colors.For(State) * Colors.ColorMultiplier;
        if (!_tintStarted || Colors.FadeDuration <= 0f)
        {
            _tint = target;
            _tintStarted = true;
            return;
        }

        _tint = Color.Lerp(_tint, target, World.Time.UnscaledDeltaTime / Colors.FadeDuration);
    }

    protected internal virtual void OnPointerEnter()
    {
    }

    protected internal virtual void OnPointerExit()
    {
    }

    protected internal virtual void OnPointerDown(in PointerEvent pointer)
    {
    }

    protected internal virtual void OnDrag(in PointerEvent pointer)
    {
    }

    protected internal virtual void OnPointerUp(in PointerEvent pointer)
    {
    }

    /// <summary>Pressed and released over the control.</summary>
    protected internal virtual void OnPointerClick(in PointerEvent pointer)
    {
    }

    protected internal virtual void OnFocus()
    {
    }

    protected internal virtual void OnBlur()
    {
    }

    /// <summary>Each frame while focused: keys and typed text.</summary>
    protected internal virtual void OnFocusedUpdate(Input input)
    {
        if (input.GetButtonDown(InputNames.Submit))
        {
            OnSubmit();
        }
    }

    /// <summary>Enter (or the gamepad's A) while focused.</summary>
    protected internal virtual void OnSubmit()
    {
    }
}
