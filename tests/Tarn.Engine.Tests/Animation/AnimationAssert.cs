/*
 * Compares positions, rotations, scales and whole poses within a tolerance and fails the running
 * test when they differ by more. SamePose goes through the Near overloads bone by bone, and the
 * rotation overload measures with AngleBetween.
 */
using System.Numerics;

namespace Tarn.Engine.Tests.Animation;

/// <summary>Comparisons of transforms with a tolerance for float arithmetic.</summary>
public static class AnimationAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.05f) =>
        Assert.True(AngleBetween(expected, actual) <= toleranceDegrees, $"expected {expected}, got {actual} ({AngleBetween(expected, actual)} degrees apart)");

    public static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The smallest turn from one rotation to the other, in degrees from 0 to 180, without its
    /// direction.
    /// </summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        var d = Quaternion.Conjugate(Quaternion.Normalize(a)) * Quaternion.Normalize(b);
        var axis = new Vector3(d.X, d.Y, d.Z).Length();
        // A quaternion and its negative are the same rotation, hence the absolute W. For a 90
        // degree turn both arguments are 0.707, so Atan2 gives 45 degrees, doubled to 90.
        return 2f * MathF.Atan2(axis, MathF.Abs(d.W)) * MathUtil.Rad2Deg;
    }

    public static void SamePose(
        (Vector3 Position, Quaternion Rotation, Vector3 Scale)[] expected,
        (Vector3 Position, Quaternion Rotation, Vector3 Scale)[] actual,
        float tolerance = 1e-3f,
        float toleranceDegrees = 0.2f)
    {
        // Checked first, so that a missing bone fails here and not as an index error.
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            Near(expected[i].Position, actual[i].Position, tolerance);
            Near(expected[i].Rotation, actual[i].Rotation, toleranceDegrees);
            Near(expected[i].Scale, actual[i].Scale, tolerance);
        }
    }
}
