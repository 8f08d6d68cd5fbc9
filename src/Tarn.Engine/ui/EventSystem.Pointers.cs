/*
 * Rebuilds the lists that pointer and Tab handling read, then turns mouse and touch input into
 * hover, press, drag, click and scroll calls on controls. BeforeFrame runs Refresh and then
 * UpdatePointers, so hit tests use the layout of the current frame. Walk adds a parent before its
 * children, and HitTest reads that order backwards to find the top-most element. A PointerState
 * remembers the pressed control from Down to Up, so drags and the release reach it even after the
 * pointer has left it.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>The pointer side: collecting what can be hit, hover, press, drag, click and the wheel.</summary>
public sealed partial class EventSystem
{
    /// <summary>
    /// Fingers whose touch has not ended yet; the mouse has its own state and is not kept here.
    /// </summary>
    private readonly List<PointerState> _pointers = [];
    private readonly PointerState _mouse = new(PointerEvent.Mouse);

    /// <summary>Collects the elements that catch the pointer and the Tab order, in draw order, for the current screen.</summary>
    public void Refresh()
    {
        // Hits exposes this same list, so a caller holding it sees it emptied and refilled.
        _hits.Clear();
        _navigation.Clear();
        _canvases.Clear();
        var input = World.Input;
        float width = input.ScreenWidth;
        float height = input.ScreenHeight;
        var roots = World.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            CollectCanvases(roots[i]);
        }

        if (_canvases.Count > 1)
        {
            // A lower SortOrder is walked first, so its elements lose a hit test to those of a
            // higher canvas.
            _canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        }

        // Starting at minus a quarter of the float range and spanning half of it puts the far edge
        // near plus a quarter; a span of the full range would overflow to infinity.
        var everywhere = new UIRect(float.MinValue / 4f, float.MinValue / 4f, float.MaxValue / 2f, float.MaxValue / 2f);
        foreach (var canvas in _canvases)
        {
            var scale = canvas.ScaleFactor(width, height);
            Walk(canvas.Owner, canvas.ReferenceRect(width, height), scale, everywhere, blocks: true, control: null);
        }
    }

    private void CollectCanvases(SceneObject obj)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }

        // Nested canvases belong to their outer one.
        if (obj.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas)
        {
            _canvases.Add(canvas);
            return;
        }

        // Also reached below a disabled canvas, so an enabled one deeper down is still collected.
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectCanvases(children[i]);
        }
    }

    /// <summary>
    /// Rectangles travel down in reference pixels and are scaled only for the hit list, while clip
    /// is already in screen pixels. The parameters are changed as local copies, so one child's
    /// clip, group or control does not leak to its siblings.
    /// </summary>
    private void Walk(SceneObject obj, UIRect parentRect, float scale, UIRect clip, bool blocks, Selectable? control)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        var rect = parentRect;
        var catches = false;
        Selectable? own = null;
        ScrollView? scroll = null;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                // On an object with a canvas the rectangle passed in stays, since for a root it is
                // already the canvas's reference rectangle.
                case RectTransform t when obj.GetComponent<Canvas>() is null:
                    rect = t.Place(parentRect);
                    break;
                // Leaving here, before anything is added, takes the whole subtree out of both
                // pointer and Tab reach.
                case WorldAnchor { IsActiveAndEnabled: true, IsOnScreen: false }:
                    return;
                case CanvasGroup { IsActiveAndEnabled: true } group:
                    // Under a parent that lets the pointer through, a blocking group stays
                    // passable unless it ignores parent groups.
                    blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
                    break;
                case UIGraphic { IsActiveAndEnabled: true, RaycastTarget: true }:
                    catches = true;
                    break;
                case Selectable { IsActiveAndEnabled: true } selectable when own is null:
                    own = selectable;
                    scroll = selectable as ScrollView;
                    break;
            }
        }

        if (own is not null)
        {
            // Graphics further down inherit this control, so hitting a button's label counts as
            // hitting the button.
            control = own;
            catches = true;
            // Blocking plays no part here: a control the pointer passes through can still be
            // reached with Tab.
            if (own.Navigable && own.AcceptsFocus)
            {
                _navigation.Add(own);
            }
        }

        var screen = rect.Scaled(scale);
        if (catches && blocks)
        {
            _hits.Add(new UIHit(obj, screen, clip, control, scale));
        }

        if (scroll is not null)
        {
            // Narrowed only after the view's own hit is stored, so it limits the content and not
            // the view itself.
            clip = Intersect(clip, screen);
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], rect, scale, clip, blocks, control);
        }
    }

    private static UIRect Intersect(UIRect a, UIRect b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        // Rectangles that don't overlap give a size of zero: spans 0 to 10 and 20 to 30 yield 10 -
        // 20 = -10, raised to 0.
        return new UIRect(x, y, Math.Max(0f, Math.Min(a.Right, b.Right) - x), Math.Max(0f, Math.Min(a.Bottom, b.Bottom) - y));
    }

    private void UpdatePointers(Input input)
    {
        var position = input.MousePosition;
        var top = HitTest(position);
        // List options are tested apart from the hit list, so they count as UI even where no
        // element lies under them.
        var overList = OpenDropdown is { } open && OptionUnder(open, position) >= 0;
        IsPointerOverUI = top is not null || overList;

        // An open list covers what is behind it, so nothing there lights up.
        var hovered = overList ? null : Usable(top?.Control);
        if (hovered != Hovered)
        {
            if (Hovered is { } old)
            {
                // The old control hears the exit while Hovered still names it; the new one is told
                // after the switch.
                old.IsHovered = false;
                old.OnPointerExit();
            }

            Hovered = hovered;
            if (hovered is not null)
            {
                hovered.IsHovered = true;
                hovered.OnPointerEnter();
            }
        }

        if (OpenDropdown is { } dropdown && OptionUnder(dropdown, position) is var option and >= 0)
        {
            dropdown.HighlightedOption = option;
        }

        // Fingers act as pointers of their own; the mouse is one more.
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            var pointer = PointerFor(touch.FingerId);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Down(pointer, touch.Position);
                    break;
                case TouchPhase.Moved:
                    Drag(pointer, touch.Position);
                    break;
                case TouchPhase.Ended:
                    Up(pointer, touch.Position);
                    // A later touch with the same finger id then starts with a fresh state.
                    _pointers.Remove(pointer);
                    break;
            }
        }

        if (input.GetMouseButtonDown(0))
        {
            Down(_mouse, position);
        }
        else if (input.GetMouseButton(0))
        {
            Drag(_mouse, position);
        }

        // Tested apart from the press, so a press and release within one frame still make a click.
        if (input.GetMouseButtonUp(0))
        {
            Up(_mouse, position);
        }

        _mouse.Position = position;
        var wheel = input.MouseScrollDelta.Y;
        if (wheel != 0f && top is { } under)
        {
            // Climbs from the hit object to the nearest usable scroll view; one that is not
            // interactable is passed over in favour of an outer one.
            for (var o = under.Object; o is not null; o = o.Parent)
            {
                if (o.GetComponent<ScrollView>() is { } view && view.IsInteractable)
                {
                    view.OnScroll(wheel);
                    break;
                }
            }
        }
    }

    private void Down(PointerState pointer, Vector2 position)
    {
        pointer.Position = position;
        if (OpenDropdown is { } dropdown)
        {
            var option = OptionUnder(dropdown, position);
            if (option >= 0)
            {
                dropdown.Choose(option);
                pointer.Swallowed = true;
                return;
            }

            // A press on the drop-down's own control goes on as an ordinary press, leaving the
            // list to that control.
            if (Usable(HitTest(position)?.Control) != dropdown)
            {
                // A press outside an open list closes it and does nothing else.
                dropdown.Hide();
                pointer.Swallowed = true;
                return;
            }
        }

        var target = Usable(HitTest(position)?.Control);
        if (target is null)
        {
            SetFocus(null);
            return;
        }

        // A control that refuses focus, such as an on-screen stick, leaves the focus where it was.
        if (target.AcceptsFocus)
        {
            SetFocus(target);
        }

        pointer.Pressed = target;
        target.IsPressed = true;
        target.OnPointerDown(Event(pointer, target, Vector2.Zero));
    }

    private void Drag(PointerState pointer, Vector2 position)
    {
        // Must be taken before the stored position is overwritten, or each drag would measure
        // zero.
        var delta = position - pointer.Position;
        pointer.Position = position;
        if (delta != Vector2.Zero && pointer.Pressed is { } pressed && pressed.IsInteractable)
        {
            pressed.OnDrag(Event(pointer, pressed, delta));
        }
    }

    private void Up(PointerState pointer, Vector2 position)
    {
        pointer.Position = position;
        pointer.Swallowed = false;
        if (pointer.Pressed is not { } pressed)
        {
            return;
        }

        // Cleared before the callbacks run. The release is reported even if the control was
        // disabled meanwhile, but a click also needs it usable and under the pointer: pressing A
        // and releasing over B gives A the release and no click.
        pointer.Pressed = null;
        pressed.IsPressed = false;
        var pointerEvent = Event(pointer, pressed, Vector2.Zero);
        pressed.OnPointerUp(pointerEvent);
        if (pressed.IsInteractable && Usable(HitTest(position)?.Control) == pressed)
        {
            pressed.OnPointerClick(pointerEvent);
        }
    }

    private PointerEvent Event(PointerState pointer, Selectable target, Vector2 delta)
    {
        // Measured anew for each event, so a control that moves during a drag gets its current
        // rectangle.
        var (rect, scale) = Placement(target.Owner);
        return new PointerEvent(pointer.Id, pointer.Position, delta, rect, scale);
    }

    private int OptionUnder(Dropdown dropdown, Vector2 position)
    {
        var (rect, scale) = Placement(dropdown.Owner);
        return dropdown.OptionAt(rect, scale, position);
    }

    /// <summary>
    /// A disabled control becomes null rather than giving way to the one behind it, so it still
    /// blocks the pointer.
    /// </summary>
    private static Selectable? Usable(Selectable? control) => control is { IsInteractable: true } ? control : null;

    private PointerState PointerFor(int id)
    {
        foreach (var p in _pointers)
        {
            if (p.Id == id)
            {
                return p;
            }
        }

        var pointer = new PointerState(id);
        _pointers.Add(pointer);
        return pointer;
    }

    private sealed class PointerState(int id)
    {
        public int Id { get; } = id;

        public Vector2 Position { get; set; }

        /// <summary>
        /// Null when the press found no usable control; Drag and Up then call nothing.
        /// </summary>
        public Selectable? Pressed { get; set; }

        public bool Swallowed { get; set; }
    }
}
