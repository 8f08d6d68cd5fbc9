using System.Numerics;
using Tarn.Game;

namespace Tarn.Benchmarks.Actors;

/// <summary>
/// Where walker number <c>index</c> is at a time: it loops around a circle of its own on a grid,
/// walking 2.5 s, sprinting 2 s and standing 1.5 s in each 6 s lap, so its animation goes from
/// moving to sprinting to idle and back. Each walker starts its lap at another phase.
/// </summary>
public static class CrowdPath
{
    public const float Lap = 6f;
    public const float Spacing = 4f;
    public const int Columns = 14;

    private const float WalkEnd = 2.5f;
    private const float SprintEnd = 4.5f;
    private const float WalkSpeed = 2f;
    private const float SprintSpeed = 5f;
    private const float LapDistance = (WalkSpeed * WalkEnd) + (SprintSpeed * (SprintEnd - WalkEnd));

    // Two whole turns per lap, so the walker ends a lap where it began it.
    private const float Radius = LapDistance / (4f * MathF.PI);

    public static Vector3 Centre(int index)
    {
        var half = (Columns - 1) * Spacing / 2f;
        return new Vector3((index % Columns * Spacing) - half, 0f, (index / Columns * Spacing) - half);
    }

    public static (Vector3 Position, float Yaw, ActorState State) At(int index, double time)
    {
        var phase = (float)((time + (index * 0.37)) % Lap);
        float distance;
        ActorState state;
        if (phase < WalkEnd)
        {
            distance = WalkSpeed * phase;
            state = ActorState.STAND;
        }
        else if (phase < SprintEnd)
        {
            distance = (WalkSpeed * WalkEnd) + (SprintSpeed * (phase - WalkEnd));
            state = ActorState.SPRINT;
        }
        else
        {
            distance = LapDistance;
            state = ActorState.STAND;
        }

        var angle = distance / Radius;
        var position = Centre(index) + new Vector3(MathF.Cos(angle) * Radius, 0f, MathF.Sin(angle) * Radius);

        // Facing along the circle: the tangent is (-sin, cos); a yaw of 0 faces +z.
        var yaw = MathF.Atan2(-MathF.Sin(angle), MathF.Cos(angle)) * (180f / MathF.PI);
        return (position, yaw < 0f ? yaw + 360f : yaw, state);
    }
}
