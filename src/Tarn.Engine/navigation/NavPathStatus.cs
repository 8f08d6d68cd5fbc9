namespace Tarn.Engine;

/// <summary>How a path ends.</summary>
public enum NavPathStatus
{
    /// <summary>It reaches the destination.</summary>
    Complete,

    /// <summary>The destination cannot be reached: it ends at the reachable point nearest to it.</summary>
    Partial,

    /// <summary>There is no path: the start or the destination is off the walkable surface.</summary>
    Invalid,
}
