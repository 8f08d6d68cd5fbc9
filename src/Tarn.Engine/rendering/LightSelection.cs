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

    /// <summary>How far the eye is from the edge of the light's reach; negative inside it.</summary>
    public static float Reach(Light light, Vector3 eye) => Vector3.Distance(light.Owner.Position, eye) - light.Range;
}
