using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>
/// Keyboard and mouse as read once per frame, before the world steps. Keys are the backend's key
/// codes (printable keys are their upper-case ASCII codes).
/// </summary>
public sealed class RaylibInput
{
    private readonly List<int> _typed = [];

    public Vector2 MousePosition { get; private set; }

    public Vector2 MouseDelta { get; private set; }

    public float MouseWheel { get; private set; }

    /// <summary>Characters typed this frame, as Unicode code points, in order.</summary>
    public IReadOnlyList<int> TypedCharacters => _typed;

    public bool IsKeyDown(int key) => Raylib_cs.Raylib.IsKeyDown((KeyboardKey)key);

    public bool WasKeyPressed(int key) => IsKeyPressed((KeyboardKey)key);

    public bool WasKeyReleased(int key) => IsKeyReleased((KeyboardKey)key);

    /// <summary>Mouse buttons: 0 left, 1 right, 2 middle.</summary>
    public bool IsMouseButtonDown(int button) => Raylib_cs.Raylib.IsMouseButtonDown((MouseButton)button);

    public bool WasMouseButtonPressed(int button) => IsMouseButtonPressed((MouseButton)button);

    public bool WasMouseButtonReleased(int button) => IsMouseButtonReleased((MouseButton)button);

    /// <summary>Reads this frame's input; the backend calls it once per frame.</summary>
    public void Sample()
    {
        MousePosition = GetMousePosition();
        MouseDelta = GetMouseDelta();
        MouseWheel = GetMouseWheelMove();
        _typed.Clear();
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            _typed.Add(c);
        }
    }
}
