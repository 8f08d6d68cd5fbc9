using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>
/// Reads the window's keyboard, mouse, first gamepad and (where the platform has them) touches into
/// a world's input state, and applies the cursor lock and visibility that the game asked for.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private readonly KeyCode[] _keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();
    private bool _cursorLocked;
    private bool _cursorHidden;

    /// <summary>
    /// Whether touch points are read. Off on desktops, whose window layer reports the mouse as touch
    /// point 0 and would press every button twice.
    /// </summary>
    public bool ReadTouches { get; set; }

    public void Sample(InputState state)
    {
        state.ScreenWidth = GetScreenWidth();
        state.ScreenHeight = GetScreenHeight();
        foreach (var key in _keys)
        {
            var k = (KeyboardKey)(int)key;

            // A press and release within one frame still counts as held for that frame.
            state[key] = IsKeyDown(k) || IsKeyPressed(k);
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

        for (var b = 0; b < InputState.MouseButtonCount; b++)
        {
            var button = (MouseButton)b;
            state.SetMouseButton(b, IsMouseButtonDown(button) || IsMouseButtonPressed(button));
        }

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
