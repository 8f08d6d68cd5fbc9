using BenchmarkDotNet.Attributes;
using Tarn.Game;

namespace Tarn.Benchmarks.Chat;

/// <summary>
/// One <c>CensorText</c> of an 80-character chat line against a 1,000-entry blacklist: the shipped
/// list filled up with made-up words. Clean lines hit nothing in any form the filter reads; dirty
/// ones hold listed words plain, in leet digits, spaced out and backwards. The baseline lower-cases
/// the line once, the least any filter does.
/// </summary>
[MemoryDiagnoser]
public class CensorBenchmarks
{
    public const int ListSize = 1000;
    public const int LineLength = 80;

    private static readonly string[] CleanLines =
    [
        "good game everyone, see you at the old quarry after the next round of collecting",
        "does anyone know where the last custard is? I looked behind the school already!!",
        "the monster went past the harbour, run to the lamp posts and stay in the light!!",
        "nice hat! where did you find it, I only have the safety helmet and the top hat..",
    ];

    private static readonly string[] DirtyLines =
    [
        "what the fuck was that, the monster came out of nowhere and got me by the school",
        "you are such a dumb4ss, the custard was right there next to you the whole round!",
        "stop being a b i t c h and come help us at the quarry, we need three more of em!",
        "kcuf this map, I got lost again behind the harbour walls and the sh1t light died",
    ];

    private Censor _censor = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        var shipped = Censor.SplitLines(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "text", Censor.BlacklistResource + ".txt")))
            .Where(w => w.Length > 0)
            .ToList();
        var random = new Random(14);
        var list = new List<string>(shipped);
        while (list.Count < ListSize)
        {
            var word = new char[random.Next(4, 10)];
            for (var i = 0; i < word.Length; i++)
            {
                word[i] = (char)('a' + random.Next(26));
            }

            list.Add(new string(word));
        }

        _censor = new Censor(list, []);
        foreach (var line in CleanLines.Concat(DirtyLines))
        {
            if (line.Length != LineLength)
            {
                throw new InvalidOperationException($"The line \"{line}\" has {line.Length} characters, not {LineLength}.");
            }
        }

        if (CleanLines.Any(l => !ReferenceEquals(_censor.CensorText(l), l)) || DirtyLines.Any(l => _censor.CensorText(l) == l))
        {
            throw new InvalidOperationException("A clean line is changed by the list, or a dirty one is not.");
        }
    }

    [Benchmark(Baseline = true)]
    public string LowerCaseOnce() => CleanLines[_next++ & 3].ToLowerInvariant();

    [Benchmark]
    public string CleanLine() => _censor.CensorText(CleanLines[_next++ & 3]);

    [Benchmark]
    public string DirtyLine() => _censor.CensorText(DirtyLines[_next++ & 3]);
}
