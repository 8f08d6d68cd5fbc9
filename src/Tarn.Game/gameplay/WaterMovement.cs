using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// On the local player object, beside its walker: measures the water under the feet each frame
/// and applies <see cref="WaterRules"/>. A wading player keeps walking on the bed (the controller
/// slows it by <see cref="SpeedFactor"/>); a swimming player has gravity switched off and is held
/// at the floating depth, and hauls itself onto a bank it swims into. The water is found by a short
/// ray down from just above the feet: a bed carrying a <see cref="WaterVolume"/> is water.
/// </summary>
public sealed class WaterMovement : Component
{
    /// <summary>How far above the feet the ray starts, and how far down it looks.</summary>
    public const float ProbeAbove = 0.5f;

    public const float ProbeLength = 4f;

    /// <summary>How fast a swimmer settles to the floating depth, as a blend factor per second.</summary>
    public const float FloatEase = 6f;

    public CharacterWalker? walker;

    public WaterState state;

    /// <summary>Surface to bed under the player; 0 out of the water.</summary>
    public float depth;

    /// <summary>Surface to feet; 0 out of the water.</summary>
    public float immersion;

    /// <summary>The walker's step height on land, given back when the player leaves the water.</summary>
    public float landStepHeight;

    private static readonly LayerMask Ground = new(LayerMask.Default.Bits & ~(1 << Layers.Character));

    private bool _afloat;

    /// <summary>The share of its land speed the player keeps now.</summary>
    public float SpeedFactor => WaterRules.SpeedFactor(state, immersion);

    public bool IsSwimming => state == WaterState.Swimming;

    public override void OnCreate()
    {
        walker ??= GetComponent<CharacterWalker>();
        landStepHeight = walker?.StepHeight ?? 0.3f;
    }

    public override void OnUpdate()
    {
        if (walker is not { IsActiveAndEnabled: true } feet)
        {
            return;
        }

        var surface = Measure();
        feet.StepHeight = state == WaterState.Dry ? landStepHeight : MathF.Max(landStepHeight, WaterRules.BankStep);
        if (state == WaterState.Swimming)
        {
            Float(feet, surface);
        }
        else if (_afloat)
        {
            feet.UseGravity = true;
            _afloat = false;
        }
    }

    private float Measure()
    {
        state = WaterState.Dry;
        depth = 0f;
        immersion = 0f;
        var position = Owner.Position;
        if (!World.Physics().Raycast(position + (MathUtil.Up * ProbeAbove), -MathUtil.Up, ProbeLength, Ground, out var hit) ||
            hit.Object.GetComponent<WaterVolume>() is not { } water)
        {
            return 0f;
        }

        depth = water.surfaceHeight - hit.Point.Y;
        immersion = water.surfaceHeight - position.Y;
        state = WaterRules.StateFor(depth, immersion);
        if (state == WaterState.Dry)
        {
            depth = 0f;
            immersion = 0f;
        }

        return water.surfaceHeight;
    }

    private void Float(CharacterWalker feet, float surface)
    {
        // The walker has made this frame's move already; a wall it met is a bank to climb out on.
        var pushedIntoBank = feet.HitWall && feet.Direction.LengthSquared() > 0.01f;
        feet.UseGravity = false;
        feet.VerticalSpeed = 0f;
        _afloat = true;
        var target = surface - WaterRules.FloatDepth;
        feet.Move(new Vector3(0f, (target - Owner.Position.Y) * MathUtil.Clamp01(FloatEase * World.Time.DeltaTime), 0f));
        if (pushedIntoBank)
        {
            HaulOut(feet);
        }
    }

    private void HaulOut(CharacterWalker feet)
    {
        var along = feet.Direction with { Y = 0f };
        along = Vector3.Normalize(along);
        var radius = feet.Capsule?.Radius ?? 0.35f;
        var position = Owner.Position;
        var reach = WaterRules.BankStep + 0.2f;
        var probe = position + (along * (radius + 0.3f)) + (MathUtil.Up * reach);
        if (!World.Physics().Raycast(probe, -MathUtil.Up, reach, Ground, out var hit) || hit.Normal.Y < 0.7f)
        {
            return;
        }

        var rise = hit.Point.Y - position.Y;
        if (rise <= 0f || rise > WaterRules.BankStep + 0.01f)
        {
            return;
        }

        feet.Move(MathUtil.Up * (rise + 0.05f));
        feet.Move(along * radius);
    }
}
