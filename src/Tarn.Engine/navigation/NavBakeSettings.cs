using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// How the walkable surface is baked: the size of a grid cell and the one agent shape that every
/// agent of the world shares. Lengths in world units, angles in degrees.
/// </summary>
public sealed class NavBakeSettings
{
    /// <summary>Width of a grid cell; at most 0.5. An opening is passable when it is wider than the agent by about a cell.</summary>
    public float CellSize { get; init; } = 0.25f;

    /// <summary>How far the agent's centre keeps from walls and obstacles.</summary>
    public float AgentRadius { get; init; } = 0.5f;

    /// <summary>The head room that a floor needs.</summary>
    public float AgentHeight { get; init; } = 2f;

    /// <summary>The highest step between neighbouring cells that the agent walks up or down (stairs, ramps).</summary>
    public float MaxClimb { get; init; } = 0.4f;

    /// <summary>The steepest surface that still counts as floor.</summary>
    public float MaxSlope { get; init; } = 45f;

    /// <summary>The layers whose colliders make floors and obstacles; characters are left out.</summary>
    public LayerMask Layers { get; init; } = LayerMask.All.Without(Tarn.Engine.Layers.Character);

    /// <summary>The part of the ground plane to bake (X and Z of the corners; Y ignored); null bakes around all colliders.</summary>
    public (Vector3 Min, Vector3 Max)? Bounds { get; init; }

    /// <summary>The largest number of grid columns that a bake accepts.</summary>
    public int MaxColumns { get; init; } = 4_000_000;

    internal void Validate()
    {
        if (!(CellSize > 0f && CellSize <= 0.5f))
        {
            throw new ArgumentOutOfRangeException(nameof(CellSize), CellSize, "A cell is wider than 0 and at most 0.5 units.");
        }

        if (!(AgentRadius >= 0f) || !(AgentHeight > 0f) || !(MaxClimb >= 0f) || !(MaxSlope is >= 0f and <= 90f))
        {
            throw new ArgumentException("Agent radius and climb are at least 0, height above 0 and the slope from 0 to 90 degrees.");
        }
    }
}
