using System.Numerics;

namespace Tarn.Engine;

public static partial class Poses
{
    /// <summary>
    /// A melee blow over one pass: the arm winds up over and behind the head and the body twists away until
    /// <paramref name="windUpEnd"/>, the arm sweeps down through the strike until
    /// <paramref name="strikeEnd"/> (put the attack's damage moment between the two), then all
    /// settles back. A left arm mirrors the twist.
    /// </summary>
    public static PoseFunction Swing(
        float windUpDegrees = 200f,
        float strikeDegrees = 170f,
        float windUpEnd = 0.45f,
        float strikeEnd = 0.6f,
        float twistDegrees = 20f,
        float leanDegrees = 10f,
        string arm = RigBones.RightArm)
    {
        var side = Side(arm);
        return (pose, _, normalized) =>
        {
            var windUp = SmoothStep(Span(normalized, 0f, windUpEnd));
            var x = Span(normalized, windUpEnd, strikeEnd);
            var strike = 1f - ((1f - x) * (1f - x));
            var settle = 1f - SmoothStep(Span(normalized, strikeEnd, 1f));
            pose.Rotate(arm, Pitch(((-windUpDegrees * windUp) + (strikeDegrees * strike)) * settle));
            pose.Rotate(RigBones.Body, Yaw(side * twistDegrees * (windUp - (2f * strike)) * settle));
            pose.Rotate(RigBones.Body, Pitch(((-0.5f * leanDegrees * windUp) + (1.5f * leanDegrees * strike)) * settle));
        };
    }

    /// <summary>The arm rises out to the side, waves <paramref name="waves"/> times and comes down again.</summary>
    public static PoseFunction Wave(
        float amplitudeDegrees = 25f,
        int waves = 3,
        float raiseDegrees = 150f,
        float edge = 0.2f,
        string arm = RigBones.RightArm)
    {
        var side = Side(arm);
        return (pose, _, normalized) =>
        {
            var up = Envelope(normalized, edge);
            var wave = amplitudeDegrees * MathF.Sin(Tau * waves * normalized);
            pose.Rotate(arm, Roll(side * up * (raiseDegrees + wave)));
            pose.Rotate(RigBones.Head, Roll(-side * 5f * up));
        };
    }

    /// <summary>
    /// A fall on death: the figure topples by <paramref name="fallDegrees"/>, gathering speed until
    /// <paramref name="fallEnd"/>, rebounds a little off the ground and lies still; arms flop out.
    /// Turns the <see cref="RigBones.Root"/> pivot when the rig has one, else the body.
    /// </summary>
    public static PoseFunction DeathFall(float fallDegrees = 90f, float drop = 0.4f, float fallEnd = 0.5f, bool backwards = true)
    {
        var direction = backwards ? -1f : 1f;
        return (pose, _, normalized) =>
        {
            var x = Span(normalized, 0f, fallEnd);
            var fall = x * x;
            var u = Span(normalized, fallEnd, 1f);
            var rebound = normalized > fallEnd ? 0.08f * MathF.Sin(MathF.PI * Math.Min(u * 3f, 1f)) * (1f - u) : 0f;
            var body = pose.Has(RigBones.Root) ? RigBones.Root : RigBones.Body;
            pose.Rotate(body, Pitch(direction * fallDegrees * (fall - rebound)));
            pose.Move(body, new Vector3(0f, -drop * fall, 0f));
            pose.Rotate(RigBones.LeftArm, Roll(-40f * fall));
            pose.Rotate(RigBones.RightArm, Roll(40f * fall));
            pose.Rotate(RigBones.Head, Pitch(direction * 20f * fall));
        };
    }

    /// <summary>
    /// Jerky jitter of one bone: it snaps to a new random-looking turn of up to
    /// <paramref name="amplitudeDegrees"/> per axis <paramref name="twitchesPerPass"/> times a pass and
    /// holds it. The same moment always gives the same turn, and the pass joins up when it loops.
    /// </summary>
    public static PoseFunction Twitch(float amplitudeDegrees = 10f, int twitchesPerPass = 12, string bone = RigBones.Head)
    {
        var count = Math.Max(1, twitchesPerPass);
        return (pose, _, normalized) =>
        {
            var x = normalized * count;
            var k = (int)MathF.Floor(x);
            var snap = SmoothStep((x - k) * 4f);
            var from = Mod(k - 1, count);
            var to = Mod(k, count);
            var euler = new Vector3(
                MathUtil.Lerp(Hash(from, 0), Hash(to, 0), snap),
                MathUtil.Lerp(Hash(from, 1), Hash(to, 1), snap),
                MathUtil.Lerp(Hash(from, 2), Hash(to, 2), snap));
            pose.Rotate(bone, MathUtil.FromEulerDegrees(euler * amplitudeDegrees));
        };
    }

    private static float Side(string arm) => arm.StartsWith("Left", StringComparison.Ordinal) ? -1f : 1f;

    private static int Mod(int value, int count)
    {
        var m = value % count;
        return m < 0 ? m + count : m;
    }
}
