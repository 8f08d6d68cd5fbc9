namespace Tarn.Engine.Tests.Support;

/// <summary>Measures what a warm piece of work allocates on the calling thread.</summary>
public static class Allocations
{
    /// <summary>
    /// The fewest bytes that one of a few runs of <paramref name="window"/> allocated. A run can
    /// catch the runtime's own one-off work (a method moving to its optimised code on a busy
    /// machine); a real allocation of the work itself shows in every run.
    /// </summary>
    public static long SteadyState(Action window, int attempts = 3)
    {
        var fewest = long.MaxValue;
        for (var attempt = 0; attempt < attempts && fewest > 0; attempt++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            window();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return fewest;
    }
}
