using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Routes input to the controls at the start of each frame. The pointer (the mouse or each finger)
/// hits the top-most element under it, the last drawn first; the control it belongs to lights up,
/// is pressed and clicked. One control at a time has the keyboard focus: Tab moves it through the
/// controls in draw order (Shift+Tab back), Enter submits, Escape cancels. Canvas groups can make
/// a subtree non-interactable or let the pointer pass through it.
/// </summary>
public sealed partial class EventSystem : WorldSystem
{
    private readonly List<UIHit> _hits = [];
    private readonly List<Selectable> _navigation = [];
    private readonly List<Canvas> _canvases = [];

    public Selectable? Focused { get; private set; }

    /// <summary>The control under the mouse, if it can be used.</summary>
    public Selectable? Hovered { get; private set; }

    /// <summary>The drop-down whose list is open; it takes the next press wherever it lands.</summary>
    public Dropdown? OpenDropdown { get; internal set; }

    /// <summary>Whether the mouse is over any UI element that catches the pointer.</summary>
    public bool IsPointerOverUI { get; private set; }

    /// <summary>Whether a text field has the focus (the keyboard types rather than plays).</summary>
    public bool IsTyping => Focused is InputField;

    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>The colours the backend draws this world's controls with.</summary>
    public ControlColors ControlColors { get; set; } = ControlColors.Plain;

    /// <summary>The elements the pointer can hit, in draw order, as of the last frame or <see cref="Refresh"/>.</summary>
    public IReadOnlyList<UIHit> Hits => _hits;

    public override void BeforeFrame()
    {
        var input = World.Input;
        input.Update();
        var wasTyping = IsTyping;
        Refresh();
        UpdatePointers(input);
        UpdateKeyboard(input);

        // The key that ends an edit (Enter, Escape) is still the field's, not the game's.
        input.KeyboardCaptured = IsTyping || wasTyping;
    }

    /// <summary>Moves the keyboard focus; the control losing it hears first.</summary>
    public void SetFocus(Selectable? control)
    {
        if (control == Focused)
        {
            return;
        }

        if (control is not null && (!control.IsInteractable || !control.AcceptsFocus))
        {
            return;
        }

        var old = Focused;
        Focused = control;
        if (old is not null)
        {
            old.IsFocused = false;
            if (old is Dropdown dropdown)
            {
                dropdown.Hide();
            }

            old.OnBlur();
        }

        if (control is not null && Focused == control)
        {
            control.IsFocused = true;
            control.OnFocus();
        }
    }

    /// <summary>The top-most element at a screen point that catches the pointer, or null.</summary>
    public UIHit? HitTest(Vector2 point)
    {
        for (var i = _hits.Count - 1; i >= 0; i--)
        {
            var hit = _hits[i];
            if (hit.Rect.Contains(point) && hit.Clip.Contains(point))
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>An object's rectangle on screen and its canvas's scale, for the world's current screen.</summary>
    public (UIRect Rect, float Scale) Placement(SceneObject obj)
    {
        var input = World.Input;
        var canvas = UILayout.CanvasOf(obj);
        var scale = canvas?.ScaleFactor(input.ScreenWidth, input.ScreenHeight) ?? 1f;
        return (UILayout.ScreenRect(obj, input.ScreenWidth, input.ScreenHeight), scale);
    }

    private void UpdateKeyboard(Input input)
    {
        if (Focused is { } focused && (!focused.IsInteractable || focused.IsDestroyed))
        {
            SetFocus(null);
        }

        if (input.GetKeyDown(KeyCode.Tab) && Focused is not Dropdown { IsExpanded: true })
        {
            MoveFocus(input.Shift ? -1 : 1);
            return;
        }

        if (Focused is null)
        {
            return;
        }

        Focused.OnFocusedUpdate(input);
        if (Focused is { } still && still is not InputField and not Dropdown { IsExpanded: true } &&
            input.GetButtonDown(InputNames.Cancel))
        {
            SetFocus(null);
        }
    }

    private void MoveFocus(int direction)
    {
        var count = _navigation.Count;
        if (count == 0)
        {
            return;
        }

        var start = Focused is null ? -1 : _navigation.IndexOf(Focused);
        if (start < 0)
        {
            start = direction > 0 ? -1 : count;
        }

        for (var step = 1; step <= count; step++)
        {
            var candidate = _navigation[(((start + (direction * step)) % count) + count) % count];
            if (candidate.IsInteractable && candidate.AcceptsFocus)
            {
                SetFocus(candidate);
                return;
            }
        }
    }
}
