namespace Tarn.Engine;

/// <summary>
/// Gives the floors of the colliders on this object and its children an area number (0 to 31)
/// instead of <see cref="NavMesh.WalkableArea"/>. Paths and samples take a mask of the areas they
/// may use. Read when the surface is baked.
/// </summary>
public sealed class NavArea : Component
{
    private int _area;

    public int Area
    {
        get => _area;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "An area is a number from 0 to 31.");
            }

            _area = value;
        }
    }
}
