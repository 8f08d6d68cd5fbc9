namespace Tarn.Engine;

/// <summary>
/// Presses and releases of keys and mouse buttons as a window reports them between frames, handed
/// to the frames in order. Each sample takes the events up to the first one that would undo a
/// change already made in that sample and leaves the rest for the next: a press and a release that
/// both came before one frame give that frame the key held and the next one the key released, so a
/// tap shorter than a frame still goes down and up. Held keys and buttons stay held from sample to
/// sample until their release comes.
/// </summary>
public sealed class InputEventQueue
{
    /// <summary>A backlog this long (a frame that stalled for seconds) is taken in one sample, keeping the last of each.</summary>
    public const int MaxBacklog = 256;

    private const int MouseBase = InputState.KeyCount;

    private readonly Queue<(int Code, bool Down)> _events = new();
    private readonly bool[] _held = new bool[MouseBase + InputState.MouseButtonCount];
    private readonly bool[] _queued = new bool[MouseBase + InputState.MouseButtonCount];
    private readonly bool[] _changed = new bool[MouseBase + InputState.MouseButtonCount];

    /// <summary>Events waiting for a later sample.</summary>
    public int Pending => _events.Count;

    public void Key(KeyCode key, bool down)
    {
        if ((uint)key < InputState.KeyCount)
        {
            Add((int)key, down);
        }
    }

    public void MouseButton(int button, bool down)
    {
        if ((uint)button < InputState.MouseButtonCount)
        {
            Add(MouseBase + button, down);
        }
    }

    /// <summary>Whether the key is down once every event queued so far is taken.</summary>
    public bool KeyWillBeHeld(KeyCode key) => (uint)key < InputState.KeyCount && _queued[(int)key];

    public bool MouseButtonWillBeHeld(int button) => (uint)button < InputState.MouseButtonCount && _queued[MouseBase + button];

    /// <summary>Takes this sample's events and marks every key and button held after them as held in the state.</summary>
    public void Apply(InputState state)
    {
        Array.Clear(_changed);
        var catchUp = _events.Count > MaxBacklog;
        while (_events.TryPeek(out var e))
        {
            if (_held[e.Code] != e.Down)
            {
                if (_changed[e.Code] && !catchUp)
                {
                    break;
                }

                _held[e.Code] = e.Down;
                _changed[e.Code] = true;
            }

            _events.Dequeue();
        }

        for (var key = 0; key < MouseBase; key++)
        {
            if (_held[key])
            {
                state[(KeyCode)key] = true;
            }
        }

        for (var button = 0; button < InputState.MouseButtonCount; button++)
        {
            if (_held[MouseBase + button])
            {
                state.SetMouseButton(button, true);
            }
        }
    }

    /// <summary>Forgets every event and lets go of everything held.</summary>
    public void Clear()
    {
        _events.Clear();
        Array.Clear(_held);
        Array.Clear(_queued);
    }

    private void Add(int code, bool down)
    {
        _queued[code] = down;
        _events.Enqueue((code, down));
    }
}
