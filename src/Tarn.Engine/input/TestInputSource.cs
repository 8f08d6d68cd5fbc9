using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Input written by a script: tests and bots hold and release keys, type text, move and click the
/// mouse, touch the screen and tilt a gamepad stick. What is held stays held until released; typed
/// text, wheel movement and taps last for one sample.
/// </summary>
public sealed class TestInputSource : IInputSource
{
    private readonly InputState _held = new();
    private readonly List<KeyCode> _tapped = [];
    private readonly List<int> _clicked = [];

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

    /// <summary>Holds the key for the next sample only.</summary>
    public void Tap(KeyCode key)
    {
        _held[key] = true;
        _tapped.Add(key);
    }

    public void ReleaseAll()
    {
        var width = _held.ScreenWidth;
        var height = _held.ScreenHeight;
        _held.Clear();
        _held.ScreenWidth = width;
        _held.ScreenHeight = height;
        _tapped.Clear();
        _clicked.Clear();
    }

    /// <summary>Types text: each character arrives with the next sample.</summary>
    public void Type(string text) => _held.Typed.AddRange(text);

    public void MoveMouse(float x, float y) => _held.MousePosition = new Vector2(x, y);

    public void MoveMouse(Vector2 position) => _held.MousePosition = position;

    /// <summary>Reports mouse movement without moving the pointer, as a locked cursor does.</summary>
    public void MoveMouseBy(float dx, float dy) => _held.MouseDelta = (_held.MouseDelta ?? Vector2.Zero) + new Vector2(dx, dy);

    public void MouseDown(int button = 0) => _held.SetMouseButton(button, true);

    public void MouseUp(int button = 0) => _held.SetMouseButton(button, false);

    /// <summary>Holds the mouse button for the next sample only.</summary>
    public void Click(int button = 0)
    {
        _held.SetMouseButton(button, true);
        _clicked.Add(button);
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
        foreach (var key in _tapped)
        {
            _held[key] = false;
        }

        foreach (var button in _clicked)
        {
            _held.SetMouseButton(button, false);
        }

        _tapped.Clear();
        _clicked.Clear();
    }
}
