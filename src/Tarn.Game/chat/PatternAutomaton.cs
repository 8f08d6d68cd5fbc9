namespace Tarn.Game;

/// <summary>
/// Finds, in one pass over a text, which of many keys occur in it (a keyword automaton with every
/// transition resolved, so each character costs one table look-up). Keys and texts are compared
/// code unit by code unit; empty keys are never reported.
/// </summary>
internal sealed class PatternAutomaton
{
    private readonly ushort[] _symbolOf = new ushort[char.MaxValue + 1];
    private readonly int _symbolCount;
    private readonly int[] _next;
    private readonly int[] _outputStart;
    private readonly int[] _outputs;

    public PatternAutomaton(IReadOnlyList<string> keys)
    {
        // Symbol 0 stands for every character that no key holds: it always leads back to the root.
        var symbols = 1;
        foreach (var key in keys)
        {
            foreach (var c in key)
            {
                if (_symbolOf[c] == 0)
                {
                    _symbolOf[c] = (ushort)symbols++;
                }
            }
        }

        _symbolCount = symbols;
        var children = new List<Dictionary<int, int>> { new() };
        var ends = new List<List<int>> { new() };
        for (var k = 0; k < keys.Count; k++)
        {
            if (keys[k].Length == 0)
            {
                continue;
            }

            var state = 0;
            foreach (var c in keys[k])
            {
                var symbol = _symbolOf[c];
                if (!children[state].TryGetValue(symbol, out var child))
                {
                    child = children.Count;
                    children.Add([]);
                    ends.Add([]);
                    children[state][symbol] = child;
                }

                state = child;
            }

            ends[state].Add(k);
        }

        var states = children.Count;
        _next = new int[states * symbols];
        var failure = new int[states];
        var order = new List<int>(states) { 0 };
        for (var i = 0; i < order.Count; i++)
        {
            var state = order[i];
            for (var symbol = 0; symbol < symbols; symbol++)
            {
                if (children[state].TryGetValue(symbol, out var child))
                {
                    failure[child] = state == 0 ? 0 : _next[(failure[state] * symbols) + symbol];
                    _next[(state * symbols) + symbol] = child;
                    order.Add(child);
                }
                else
                {
                    _next[(state * symbols) + symbol] = state == 0 ? 0 : _next[(failure[state] * symbols) + symbol];
                }
            }
        }

        // A state reports its own keys and those of its failure chain; breadth-first order has the
        // failure state's list complete before it is needed.
        var reported = new List<int>[states];
        foreach (var state in order)
        {
            reported[state] = state == 0 ? [] : [.. ends[state], .. reported[failure[state]]];
        }

        _outputStart = new int[states + 1];
        var all = new List<int>();
        for (var state = 0; state < states; state++)
        {
            _outputStart[state] = all.Count;
            all.AddRange(reported[state]);
        }

        _outputStart[states] = all.Count;
        _outputs = [.. all];
    }

    /// <summary>Whether any key occurs in the text.</summary>
    public bool AnyMatch(ReadOnlySpan<char> text)
    {
        var state = 0;
        foreach (var c in text)
        {
            state = _next[(state * _symbolCount) + _symbolOf[c]];
            if (_outputStart[state] != _outputStart[state + 1])
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Sets bit k of <paramref name="marks"/> for every key k that occurs in the text; true when any does.</summary>
    public bool Mark(ReadOnlySpan<char> text, Span<ulong> marks)
    {
        var any = false;
        var state = 0;
        foreach (var c in text)
        {
            state = _next[(state * _symbolCount) + _symbolOf[c]];
            for (var i = _outputStart[state]; i < _outputStart[state + 1]; i++)
            {
                var key = _outputs[i];
                marks[key >> 6] |= 1UL << (key & 63);
                any = true;
            }
        }

        return any;
    }
}
