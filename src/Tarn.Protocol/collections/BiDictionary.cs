using System.Diagnostics.CodeAnalysis;

namespace Tarn.Protocol;

/// <summary>A one-to-one map that looks up both ways; its two directions always agree.</summary>
public sealed class BiDictionary<TFirst, TSecond>
    where TFirst : notnull
    where TSecond : notnull
{
    private readonly Dictionary<TFirst, TSecond> firstToSecond = [];
    private readonly Dictionary<TSecond, TFirst> secondToFirst = [];

    public int Count => firstToSecond.Count;

    /// <summary>Adds a pair; fails, changing nothing, when either value is already paired.</summary>
    public void Add(TFirst first, TSecond second)
    {
        if (firstToSecond.ContainsKey(first) || secondToFirst.ContainsKey(second))
        {
            throw new ArgumentException("Duplicate first or second");
        }

        firstToSecond.Add(first, second);
        secondToFirst.Add(second, first);
    }

    public bool TryGetByFirst(TFirst first, [MaybeNullWhen(false)] out TSecond second) => firstToSecond.TryGetValue(first, out second);

    public bool TryGetBySecond(TSecond second, [MaybeNullWhen(false)] out TFirst first) => secondToFirst.TryGetValue(second, out first);

    /// <exception cref="KeyNotFoundException">The first is not in the map.</exception>
    public TSecond GetByFirst(TFirst first) => firstToSecond[first];

    /// <exception cref="KeyNotFoundException">The second is not in the map.</exception>
    public TFirst GetBySecond(TSecond second) => secondToFirst[second];

    /// <summary>Removes the pair of a first from both directions.</summary>
    /// <exception cref="KeyNotFoundException">The first is not in the map.</exception>
    public void Remove(TFirst first)
    {
        TSecond second = firstToSecond[first];
        firstToSecond.Remove(first);
        secondToFirst.Remove(second);
    }

    /// <summary>The firsts; a caller that removes while walking them copies this first.</summary>
    public IReadOnlyCollection<TFirst> GetAllKeys() => firstToSecond.Keys;
}
