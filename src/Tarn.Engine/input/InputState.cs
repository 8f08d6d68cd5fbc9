using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// The raw state of the devices at one moment, as an input source reports it: which keys and
/// buttons are held, where the pointer and the fingers are, what was typed since the last sample.
/// Reused from frame to frame; the input layer works out presses and releases by comparing two.
/// </summary>
public sealed class InputState
{
    /// <summary>One past the highest key code.</summary>
    public const int KeyCount = 512;

    public const int MouseButtonCount = 3;

    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _mouseButtons = new bool[MouseButtonCount];
    private readonly bool[] _gamepadButtons = new bool[Enum.GetValues<GamepadButton>().Length];

    /// <summary>Window size in pixels; the UI lays out and hit-tests against it.</summary>
    public int ScreenWidth { get; set; } = 1920;

    public int ScreenHeight { get; set; } = 1080;

    /// <summary>Mouse position in screen pixels, y growing downwards.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Mouse movement since the last sample in pixels; set when the cursor is locked and the position stays put.</summary>
    public Vector2? MouseDelta { get; set; }

    /// <summary>Wheel movement since the last sample: positive y scrolls up (away from the user).</summary>
    public Vector2 MouseScroll { get; set; }

    public bool GamepadConnected { get; set; }

    /// <summary>The gamepad's left stick, each component -1 to 1, y up.</summary>
    public Vector2 GamepadLeftStick { get; set; }

    /// <summary>Characters typed since the last sample, in order (UTF-16, so surrogate pairs stay together).</summary>
    public List<char> Typed { get; } = [];

    /// <summary>Held keys that the system repeated since the last sample (holding Backspace deletes on).</summary>
    public List<KeyCode> Repeated { get; } = [];

    /// <summary>Fingers on the screen: an id that stays the same while the finger stays down, and its position.</summary>
    public List<(int FingerId, Vector2 Position)> Touches { get; } = [];

    public bool this[KeyCode key]
    {
        get => (uint)key < KeyCount && _keys[(int)key];
        set
        {
            if ((uint)key < KeyCount)
            {
                _keys[(int)key] = value;
            }
        }
    }

    public bool GetMouseButton(int button) => (uint)button < MouseButtonCount && _mouseButtons[button];

    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button < MouseButtonCount)
        {
            _mouseButtons[button] = down;
        }
    }

    public bool GetGamepadButton(GamepadButton button) => _gamepadButtons[(int)button];

    public void SetGamepadButton(GamepadButton button, bool down) => _gamepadButtons[(int)button] = down;

    /// <summary>Forgets every press, typed character and finger; keeps the screen size and pointer position.</summary>
    public void Clear()
    {
        Array.Clear(_keys);
        Array.Clear(_mouseButtons);
        Array.Clear(_gamepadButtons);
        MouseDelta = null;
        MouseScroll = Vector2.Zero;
        GamepadConnected = false;
        GamepadLeftStick = Vector2.Zero;
        Typed.Clear();
        Repeated.Clear();
        Touches.Clear();
    }

    internal void CopyFrom(InputState other)
    {
        Array.Copy(other._keys, _keys, KeyCount);
        Array.Copy(other._mouseButtons, _mouseButtons, MouseButtonCount);
        Array.Copy(other._gamepadButtons, _gamepadButtons, _gamepadButtons.Length);
        ScreenWidth = other.ScreenWidth;
        ScreenHeight = other.ScreenHeight;
        MousePosition = other.MousePosition;
        MouseDelta = other.MouseDelta;
        MouseScroll = other.MouseScroll;
        GamepadConnected = other.GamepadConnected;
        GamepadLeftStick = other.GamepadLeftStick;
        Typed.Clear();
        Typed.AddRange(other.Typed);
        Repeated.Clear();
        Repeated.AddRange(other.Repeated);
        Touches.Clear();
        Touches.AddRange(other.Touches);
    }
}
