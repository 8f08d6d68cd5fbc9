using BenchmarkDotNet.Running;

namespace Tarn.Benchmarks;

/// <summary>Runs the benchmarks of this assembly that the command line picks (see bench/README.md).</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
