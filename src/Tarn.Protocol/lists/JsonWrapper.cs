namespace Tarn.Protocol;

/// <summary>The object a JSON array travels in for <see cref="JsonUtilityHelper"/>: its one member is <c>Items</c>.</summary>
public sealed record JsonWrapper<T>
{
    public T[] Items { get; init; } = [];
}
