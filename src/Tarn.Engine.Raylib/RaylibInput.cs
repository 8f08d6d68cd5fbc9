using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>
/// Reads the window's keyboard, mouse, first gamepad and (where the platform has them) touches into
/// a world's input state, and applies the cursor lock and visibility that the game asked for. Key
/// and mouse-button presses and releases go through an event queue, so that a tap whose press and
/// release both fall between two frames is seen as a frame held and a frame released.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private readonly KeyCode[] _keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();
    private readonly bool[] _knownKeys = new bool[InputState.KeyCount];
    private readonly InputEventQueue _events = new();
    private readonly WindowMouseEvents _mouseEvents;
    private bool _attachTried;
    private bool _cursorLocked;
    private bool _cursorHidden;

    public RaylibInput()
    {
        foreach (var key in _keys)
        {
            _knownKeys[(int)key] = true;
        }

        _mouseEvents = new WindowMouseEvents((button, down) => _events.MouseButton(button, down));
    }

    /// <summary>
    /// Whether mouse buttons come as events from the window (quick clicks count); otherwise their
    /// state is read once a frame and a click shorter than a frame can be missed.
    /// </summary>
    public bool MouseEventsAttached => _mouseEvents.IsAttached;

    /// <summary>
    /// Whether touch points are read. Off on desktops, whose window layer reports the mouse as touch
    /// point 0 and would press every button twice.
    /// </summary>
    public bool ReadTouches { get; set; }

    public void Sample(InputState state)
    {
        if (!_attachTried)
        {
            // The window is open by the first sample.
            _attachTried = true;
            _mouseEvents.Attach();
        }

        state.ScreenWidth = GetScreenWidth();
        state.ScreenHeight = GetScreenHeight();

        // The window queues each key press, a tap's too; releases are read from the keys' state.
        for (var pressed = GetKeyPressed(); pressed != 0; pressed = GetKeyPressed())
        {
            if ((uint)pressed < InputState.KeyCount && _knownKeys[pressed])
            {
                _events.Key((KeyCode)pressed, down: true);
            }
        }

        foreach (var key in _keys)
        {
            var k = (KeyboardKey)(int)key;
            var down = IsKeyDown(k);
            if (down != _events.KeyWillBeHeld(key))
            {
                _events.Key(key, down);
            }

            if (IsKeyPressedRepeat(k))
            {
                state.Repeated.Add(key);
            }
        }

        state.MousePosition = GetMousePosition();
        if (_cursorLocked)
        {
            state.MouseDelta = GetMouseDelta();
        }

        // Button events have arrived through the window's callback; the state mends any it missed.
        for (var b = 0; b < InputState.MouseButtonCount; b++)
        {
            var down = IsMouseButtonDown((MouseButton)b);
            if (down != _events.MouseButtonWillBeHeld(b))
            {
                _events.MouseButton(b, down);
            }
        }

        _events.Apply(state);

        state.MouseScroll = GetMouseWheelMoveV();
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            if (c > 0xFFFF)
            {
                var s = char.ConvertFromUtf32(c);
                state.Typed.Add(s[0]);
                state.Typed.Add(s[1]);
            }
            else if (c >= 32)
            {
                state.Typed.Add((char)c);
            }
        }

        if (IsGamepadAvailable(0))
        {
            state.GamepadConnected = true;

            // The stick reports y down; the game's axes are y up.
            state.GamepadLeftStick = new Vector2(GetGamepadAxisMovement(0, GamepadAxis.LeftX), -GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            Pad(state, GamepadButton.A, Raylib_cs.GamepadButton.RightFaceDown);
            Pad(state, GamepadButton.B, Raylib_cs.GamepadButton.RightFaceRight);
            Pad(state, GamepadButton.X, Raylib_cs.GamepadButton.RightFaceLeft);
            Pad(state, GamepadButton.Y, Raylib_cs.GamepadButton.RightFaceUp);
            Pad(state, GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight);
            Pad(state, GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft);
            Pad(state, GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1);
            Pad(state, GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1);
        }

        if (ReadTouches)
        {
            var count = GetTouchPointCount();
            for (var i = 0; i < count; i++)
            {
                state.Touches.Add((GetTouchPointId(i), GetTouchPosition(i)));
            }
        }
    }

    /// <summary>Applies the cursor lock and visibility the game asked for this frame.</summary>
    public void ApplyCursor(Input input)
    {
        var locked = input.CursorLockMode == CursorLockMode.Locked;
        var lockChanged = locked != _cursorLocked;
        if (lockChanged)
        {
            _cursorLocked = locked;
            if (locked)
            {
                DisableCursor();
            }
            else
            {
                EnableCursor();
            }
        }

        if (!locked)
        {
            var hide = !input.CursorVisible;
            if (hide != _cursorHidden || lockChanged)
            {
                _cursorHidden = hide;
                if (hide)
                {
                    HideCursor();
                }
                else
                {
                    ShowCursor();
                }
            }
        }
    }

    private static void Pad(InputState state, GamepadButton button, Raylib_cs.GamepadButton raylibButton) =>
        state.SetGamepadButton(button, IsGamepadButtonDown(0, raylibButton));
}
