using System.Numerics;
using System.Runtime.InteropServices;

namespace Tarn.Engine;

/// <summary>
/// A world's input: read from its source once at the start of each frame, so every component sees
/// the same presses during the frame. Keys, mouse, touches and a gamepad are reported as held, went
/// down this frame or went up this frame; virtual buttons and axes name what the game means
/// (<see cref="InputNames"/>). The game asks for a cursor lock and visibility here and the backend
/// applies them.
/// </summary>
public sealed partial class Input : WorldSystem
{
    private readonly Dictionary<string, InputButton> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, InputAxis> _axes = new(StringComparer.Ordinal);
    private readonly List<IInputStick> _sticks = [];
    private readonly List<Touch> _touches = [];
    private readonly HashSet<string> _warnedNames = new(StringComparer.Ordinal);
    private InputState _current = new();
    private InputState _previous = new();
    private long _sampledFrame = -1;
    private bool _hasPrevious;
    private string? _typedText;

    public Input()
    {
        foreach (var button in DefaultButtons())
        {
            _buttons[button.Name] = button;
        }

        foreach (var axis in DefaultAxes())
        {
            _axes[axis.Name] = axis;
        }
    }

    /// <summary>Where the devices are read from; null reads as nothing held.</summary>
    public IInputSource? Source { get; set; }

    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Asked of the backend: hold and hide the cursor, or let it go.</summary>
    public CursorLockMode CursorLockMode { get; set; }

    public bool CursorVisible { get; set; } = true;

    /// <summary>
    /// Set by the UI while a text field has the focus: the keyboard then types instead of playing, so
    /// virtual buttons and axes ignore its keys (the mouse and gamepad still count; raw keys still read).
    /// </summary>
    public bool KeyboardCaptured { get; set; }

    public int ScreenWidth => _current.ScreenWidth;

    public int ScreenHeight => _current.ScreenHeight;

    public Vector2 MousePosition => _current.MousePosition;

    /// <summary>Mouse movement this frame in pixels, y down.</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel movement this frame; positive y scrolls up.</summary>
    public Vector2 MouseScrollDelta => _current.MouseScroll;

    public bool GamepadConnected => _current.GamepadConnected;

    public Vector2 GamepadLeftStick => _current.GamepadLeftStick;

    public int TouchCount => _touches.Count;

    /// <summary>Whether either shift key is held.</summary>
    public bool Shift => GetKey(KeyCode.LeftShift) || GetKey(KeyCode.RightShift);

    /// <summary>Whether either control (or command) key is held.</summary>
    public bool Control =>
        GetKey(KeyCode.LeftControl) || GetKey(KeyCode.RightControl) || GetKey(KeyCode.LeftCommand) || GetKey(KeyCode.RightCommand);

    /// <summary>Characters typed this frame, in order.</summary>
    public ReadOnlySpan<char> TypedCharacters => CollectionsMarshal.AsSpan(_current.Typed);

    /// <summary>Characters typed this frame as text; empty (and not allocated) when nothing was typed.</summary>
    public string InputString => _current.Typed.Count == 0 ? string.Empty : _typedText ??= new string(TypedCharacters);

    public IReadOnlyDictionary<string, InputButton> Buttons => _buttons;

    public IReadOnlyDictionary<string, InputAxis> Axes => _axes;

    public override void BeforeFrame() => Update();

    /// <summary>Reads the source for this frame; later calls in the same frame do nothing.</summary>
    public void Update()
    {
        var frame = World?.Time.FrameCount ?? _sampledFrame + 1;
        if (frame == _sampledFrame)
        {
            return;
        }

        _sampledFrame = frame;
        (_previous, _current) = (_current, _previous);
        var width = _previous.ScreenWidth;
        var height = _previous.ScreenHeight;
        _current.Clear();
        _current.ScreenWidth = width;
        _current.ScreenHeight = height;
        _current.MousePosition = _previous.MousePosition;
        Source?.Sample(_current);
        _typedText = null;
        MouseDelta = _current.MouseDelta ?? (_hasPrevious ? _current.MousePosition - _previous.MousePosition : Vector2.Zero);
        _hasPrevious = true;
        UpdateTouches();
        UpdateAxes(World?.Time.UnscaledDeltaTime ?? 0f);
    }

    public bool GetKey(KeyCode key) => _current[key];

    public bool GetKeyDown(KeyCode key) => _current[key] && !_previous[key];

    public bool GetKeyUp(KeyCode key) => !_current[key] && _previous[key];

    /// <summary>The key went down this frame or the system repeated it while held: for editing keys.</summary>
    public bool GetKeyRepeat(KeyCode key) => GetKeyDown(key) || (_current[key] && _current.Repeated.Contains(key));

    /// <summary>Mouse buttons: 0 left, 1 right, 2 middle.</summary>
    public bool GetMouseButton(int button) => _current.GetMouseButton(button);

    public bool GetMouseButtonDown(int button) => _current.GetMouseButton(button) && !_previous.GetMouseButton(button);

    public bool GetMouseButtonUp(int button) => !_current.GetMouseButton(button) && _previous.GetMouseButton(button);

    public bool GetGamepadButton(GamepadButton button) => _current.GetGamepadButton(button);

    public bool GetGamepadButtonDown(GamepadButton button) =>
        _current.GetGamepadButton(button) && !_previous.GetGamepadButton(button);

    public Touch GetTouch(int index) => _touches[index];

    public bool GetButton(string name) => Button(name) is { } b && Held(b, _current);

    public bool GetButtonDown(string name) => Button(name) is { } b && Held(b, _current) && !Held(b, _previous);

    public bool GetButtonUp(string name) => Button(name) is { } b && !Held(b, _current) && Held(b, _previous);

    /// <summary>The axis with its glide, plus any on-screen stick bound to it.</summary>
    public float GetAxis(string name) => Axis(name) is { } a ? a.Value + StickValue(name) : 0f;

    /// <summary>The axis without glide: -1, 0 or 1 from keys (2 with a boost key), the stick's value, or mouse movement.</summary>
    public float GetAxisRaw(string name) => Axis(name) is { } a ? a.Raw + StickValue(name) : 0f;

    /// <summary>Adds or replaces a virtual button.</summary>
    public void SetButton(InputButton button) => _buttons[button.Name] = button;

    public void SetAxis(InputAxis axis) => _axes[axis.Name] = axis;

    /// <summary>An on-screen stick adds its value to its axes while registered.</summary>
    public void AddStick(IInputStick stick)
    {
        if (!_sticks.Contains(stick))
        {
            _sticks.Add(stick);
        }
    }

    public void RemoveStick(IInputStick stick) => _sticks.Remove(stick);

    private bool Held(InputButton button, InputState state)
    {
        foreach (var key in button.Keys)
        {
            if (state[key] && !KeyboardCaptured)
            {
                return true;
            }
        }

        foreach (var mouse in button.MouseButtons)
        {
            if (state.GetMouseButton(mouse))
            {
                return true;
            }
        }

        if (state.GamepadConnected)
        {
            foreach (var pad in button.GamepadButtons)
            {
                if (state.GetGamepadButton(pad))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private InputButton? Button(string name)
    {
        if (_buttons.TryGetValue(name, out var button))
        {
            return button;
        }

        WarnUnknown("button", name);
        return null;
    }

    private InputAxis? Axis(string name)
    {
        if (_axes.TryGetValue(name, out var axis))
        {
            return axis;
        }

        WarnUnknown("axis", name);
        return null;
    }

    private void WarnUnknown(string kind, string name)
    {
        if (_warnedNames.Add(name))
        {
            World?.Log.Warning($"Input {kind} not defined: {name}");
        }
    }

    private float StickValue(string name)
    {
        var sum = 0f;
        foreach (var stick in _sticks)
        {
            if (stick.HorizontalAxis == name)
            {
                sum += stick.Value.X;
            }

            if (stick.VerticalAxis == name)
            {
                sum += stick.Value.Y;
            }
        }

        return sum;
    }

    private void UpdateTouches()
    {
        // Fingers that lifted since the last sample are reported once more, as ended.
        for (var i = _touches.Count - 1; i >= 0; i--)
        {
            if (_touches[i].Phase == TouchPhase.Ended)
            {
                _touches.RemoveAt(i);
            }
        }

        for (var i = _touches.Count - 1; i >= 0; i--)
        {
            var old = _touches[i];
            var found = -1;
            for (var j = 0; j < _current.Touches.Count; j++)
            {
                if (_current.Touches[j].FingerId == old.FingerId)
                {
                    found = j;
                    break;
                }
            }

            if (found < 0)
            {
                _touches[i] = old with { DeltaPosition = Vector2.Zero, Phase = TouchPhase.Ended };
                continue;
            }

            var position = _current.Touches[found].Position;
            var delta = position - old.Position;
            _touches[i] = new Touch(old.FingerId, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
        }

        foreach (var (id, position) in _current.Touches)
        {
            var known = false;
            foreach (var t in _touches)
            {
                if (t.FingerId == id)
                {
                    known = true;
                    break;
                }
            }

            if (!known)
            {
                _touches.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Began));
            }
        }
    }
}
