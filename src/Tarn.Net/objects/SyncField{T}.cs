namespace Tarn.Net;

/// <summary>
/// A synchronised value. Its setter compares (by equality; vectors component by component) and,
/// on a change, stores the value, marks the dirty bit and runs the change handler with the old
/// and new values. On a client the setter changes that copy only, until the server's next update.
/// </summary>
public sealed class SyncField<T> : SyncField
{
    private readonly Action<T, T>? _onChange;
    private T _value;
    private T _pendingOld = default!;
    private T _pendingNew = default!;

    internal SyncField(NetworkComponent behaviour, int index, T initial, Action<T, T>? onChange)
        : base(behaviour, index)
    {
        _value = initial;
        _onChange = onChange;
    }

    public T Value
    {
        get => _value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(_value, value))
            {
                return;
            }

            var old = _value;
            _value = value;
            if (!Behaviour.HoldsStateAuthority)
            {
                return;
            }

            Behaviour.SetDirtyBit(Bit);
            _onChange?.Invoke(old, value);
        }
    }

    public static implicit operator T(SyncField<T> field) => field._value;

    public override string? ToString() => _value?.ToString();

    internal override void Write(NetWriter writer) => NetCodec<T>.Write(writer, _value);

    internal override bool ReadAndApply(NetReader reader)
    {
        var value = NetCodec<T>.Read(reader);
        if (EqualityComparer<T>.Default.Equals(_value, value))
        {
            return false;
        }

        _pendingOld = _value;
        _pendingNew = value;
        _value = value;
        return _onChange is not null;
    }

    internal override void RunPendingHandler()
    {
        var (old, now) = (_pendingOld, _pendingNew);
        _pendingOld = default!;
        _pendingNew = default!;
        _onChange?.Invoke(old, now);
    }
}
