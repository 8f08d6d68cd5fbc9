using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Input written by a script: tests and bots hold and release keys, type text, move and click the
/// mouse, touch the screen and tilt a gamepad stick. What is held stays held until released; typed
/// text and wheel movement last for one sample. Taps and clicks are a press and a release that both
/// arrive before the next sample, as a window reports a quick tap, and go through the same
/// <see cref="InputEventQueue"/> as the window's events.
/// </summary>
public sealed class TestInputSource : IInputSource
{
    private readonly InputState _held = new();
    private readonly InputEventQueue _events = new();

    public int ScreenWidth
    {
        get => _held.ScreenWidth;
        set => _held.ScreenWidth = value;
    }

    public int ScreenHeight
    {
        get => _held.ScreenHeight;
        set => _held.ScreenHeight = value;
    }

    public void Press(params KeyCode[] keys)
    {
        foreach (var key in keys)
        {
            _held[key] = true;
        }
    }

    public void Release(params KeyCode[] keys)
    {
        foreach (var key in keys)
        {
            _held[key] = false;
        }
    }

    /// <summary>A press and a release of the key before the next sample: that sample sees it go down, the one after go up.</summary>
    public void Tap(KeyCode key)
    {
        _events.Key(key, down: true);
        _events.Key(key, down: false);
    }

    /// <summary>A key's press or release as the window reports it between two samples.</summary>
    public void KeyEvent(KeyCode key, bool down) => _events.Key(key, down);

    /// <summary>A mouse button's press or release as the window reports it between two samples.</summary>
    public void MouseButtonEvent(int button, bool down) => _events.MouseButton(button, down);

    public void ReleaseAll()
    {
        var width = _held.ScreenWidth;
        var height = _held.ScreenHeight;
        _held.Clear();
        _held.ScreenWidth = width;
        _held.ScreenHeight = height;
        _events.Clear();
    }

    /// <summary>Types text: each character arrives with the next sample.</summary>
    public void Type(string text) => _held.Typed.AddRange(text);

    public void MoveMouse(float x, float y) => _held.MousePosition = new Vector2(x, y);

    public void MoveMouse(Vector2 position) => _held.MousePosition = position;

    /// <summary>Reports mouse movement without moving the pointer, as a locked cursor does.</summary>
    public void MoveMouseBy(float dx, float dy) => _held.MouseDelta = (_held.MouseDelta ?? Vector2.Zero) + new Vector2(dx, dy);

    public void MouseDown(int button = 0) => _held.SetMouseButton(button, true);

    public void MouseUp(int button = 0) => _held.SetMouseButton(button, false);

    /// <summary>A press and a release of the button before the next sample, as a quick click or a touchpad tap sends them.</summary>
    public void Click(int button = 0)
    {
        _events.MouseButton(button, down: true);
        _events.MouseButton(button, down: false);
    }

    public void Scroll(float amount) => _held.MouseScroll += new Vector2(0f, amount);

    public void TouchDown(int fingerId, Vector2 position)
    {
        TouchUp(fingerId);
        _held.Touches.Add((fingerId, position));
    }

    public void TouchMove(int fingerId, Vector2 position) => TouchDown(fingerId, position);

    public void TouchUp(int fingerId) => _held.Touches.RemoveAll(t => t.FingerId == fingerId);

    public void SetGamepad(Vector2 leftStick, params GamepadButton[] held)
    {
        _held.GamepadConnected = true;
        _held.GamepadLeftStick = leftStick;
        foreach (var b in Enum.GetValues<GamepadButton>())
        {
            _held.SetGamepadButton(b, held.Contains(b));
        }
    }

    public void Sample(InputState state)
    {
        state.CopyFrom(_held);
        _held.Typed.Clear();
        _held.MouseScroll = Vector2.Zero;
        _held.MouseDelta = null;
        _events.Apply(state);
    }
}
