using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Picks the point and spot lights a frame draws with when there are more than the surfaces take:
/// those whose reach comes nearest the eye, that is the smallest distance minus range, so that a
/// light the eye stands inside always wins. Ties go to the light found first.
/// </summary>
public static class LightSelection
{
    /// <summary>Fills <paramref name="chosen"/> with at most <paramref name="max"/> lights, best first; allocates nothing once the list has room.</summary>
    public static void Choose(IReadOnlyList<Light> candidates, Vector3 eye, int max, List<Light> chosen)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        ArgumentNullException.ThrowIfNull(chosen);
        chosen.Clear();
        if (max <= 0)
        {
            return;
        }

        for (var i = 0; i < candidates.Count; i++)
        {
            var light = candidates[i];
            if (light.Type == LightType.Directional || light.Range <= 0f || light.Intensity <= 0f)
            {
                continue;
            }

            var key = Reach(light, eye);
            var at = chosen.Count;
            while (at > 0 && Reach(chosen[at - 1], eye) > key)
            {
                at--;
            }

            if (at >= max)
            {
                continue;
            }

            if (chosen.Count == max)
            {
                chosen.RemoveAt(max - 1);
            }

            chosen.Insert(at, light);
        }
    }

    /// <summary>
    /// Fills <paramref name="indices"/> with the indices into <paramref name="frameLights"/> of the
    /// lights whose reach touches the sphere around a drawn object, in the frame's order (best first),
    /// at most as many as the span holds. Returns how many it wrote.
    /// </summary>
    public static int ChooseFor(IReadOnlyList<Light> frameLights, Vector3 center, float radius, Span<int> indices)
    {
        ArgumentNullException.ThrowIfNull(frameLights);
        var count = 0;
        for (var i = 0; i < frameLights.Count && count < indices.Length; i++)
        {
            var light = frameLights[i];
            var reach = light.Range + radius;
            if (Vector3.DistanceSquared(light.Owner.Position, center) < reach * reach)
            {
                indices[count++] = i;
            }
        }

        return count;
    }

    /// <summary>
    /// Like <see cref="ChooseFor"/> for a box (or a plane, which is a box without height) drawn with
    /// this object-to-world matrix, tested against the box itself rather than a sphere around it: a
    /// light is taken only when its reach touches the box, so a long wall or a floor takes only the
    /// lights that can light some part of it. A sheared box is tested by its sphere.
    /// </summary>
    public static int ChooseForBox(IReadOnlyList<Light> frameLights, in Matrix4x4 box, bool flat, Span<int> indices)
    {
        ArgumentNullException.ThrowIfNull(frameLights);
        var x = new Vector3(box.M11, box.M12, box.M13);
        var y = new Vector3(box.M21, box.M22, box.M23);
        var z = new Vector3(box.M31, box.M32, box.M33);
        var lx = x.Length();
        var ly = y.Length();
        var lz = z.Length();
        if (lx < 1e-6f || lz < 1e-6f)
        {
            return ChooseFor(frameLights, box.Translation, 0.8661f * MathF.Max(lx, MathF.Max(ly, lz)), indices);
        }

        var ux = x / lx;
        var uz = z / lz;
        var uy = ly < 1e-6f ? Vector3.Normalize(Vector3.Cross(uz, ux)) : y / ly;
        if (MathF.Abs(Vector3.Dot(ux, uy)) > 1e-3f || MathF.Abs(Vector3.Dot(uy, uz)) > 1e-3f || MathF.Abs(Vector3.Dot(uz, ux)) > 1e-3f)
        {
            return ChooseFor(frameLights, box.Translation, 0.5f * (lx + ly + lz), indices);
        }

        var half = new Vector3(lx, flat ? 0f : ly, lz) * 0.5f;
        var center = box.Translation;
        var count = 0;
        for (var i = 0; i < frameLights.Count && count < indices.Length; i++)
        {
            var light = frameLights[i];
            var d = light.Owner.Position - center;
            var outside = Vector3.Max(
                new Vector3(MathF.Abs(Vector3.Dot(d, ux)), MathF.Abs(Vector3.Dot(d, uy)), MathF.Abs(Vector3.Dot(d, uz))) - half,
                Vector3.Zero);
            if (outside.LengthSquared() < light.Range * light.Range)
            {
                indices[count++] = i;
            }
        }

        return count;
    }

    /// <summary>How far the eye is from the edge of the light's reach; negative inside it.</summary>
    public static float Reach(Light light, Vector3 eye) => Vector3.Distance(light.Owner.Position, eye) - light.Range;
}
