namespace Tarn.Engine;

/// <summary>Wall-clock time in seconds since some fixed start, for what must not follow game time.</summary>
public interface IClock
{
    double Now { get; }
}
