using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// A path over the walkable surface as straight legs: the first corner is where it starts, the last
/// where it ends. Reused by the queries that fill it, so keeping one avoids allocating per query.
/// </summary>
public sealed class NavPath
{
    internal List<Vector3> CornerList { get; } = [];

    internal List<int> CornerNodes { get; } = [];

    public IReadOnlyList<Vector3> Corners => CornerList;

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    /// <summary>Length of all legs, in world units (0 without corners).</summary>
    public float Length
    {
        get
        {
            var length = 0f;
            for (var i = 1; i < CornerList.Count; i++)
            {
                length += Vector3.Distance(CornerList[i - 1], CornerList[i]);
            }

            return length;
        }
    }

    public void Clear()
    {
        CornerList.Clear();
        CornerNodes.Clear();
        Status = NavPathStatus.Invalid;
    }

    internal void CopyFrom(NavPath other)
    {
        CornerList.Clear();
        CornerList.AddRange(other.CornerList);
        CornerNodes.Clear();
        CornerNodes.AddRange(other.CornerNodes);
        Status = other.Status;
    }
}
