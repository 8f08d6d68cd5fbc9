using BenchmarkDotNet.Attributes;
using Tarn.Engine;

namespace Tarn.Benchmarks.Navigation;

/// <summary>
/// Baking the walkable surface of a 100 x 100 unit map at the default cell of 0.25 (160,000
/// columns). The baseline is the same floor with nothing on it.
/// </summary>
[MemoryDiagnoser]
public class NavBakeBenchmarks
{
    private World _open = null!;
    private World _walled = null!;

    [GlobalSetup]
    public void Setup()
    {
        _open = BenchMap.Build(obstacles: false);
        _walled = BenchMap.Build();
    }

    [Benchmark(Baseline = true)]
    public int BakeOpenFloor()
    {
        var nav = _open.Navigation();
        nav.Bake();
        return nav.WalkableCellCount;
    }

    [Benchmark]
    public int BakeWallsDoorsAndPillars()
    {
        var nav = _walled.Navigation();
        nav.Bake();
        return nav.WalkableCellCount;
    }
}
