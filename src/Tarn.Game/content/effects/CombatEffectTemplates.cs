using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The effect templates that attacks spawn: the impact of a blow (flash, sparks, thud) and the
/// area effects (a ring on the ground that hurts what stands in it). Cheap and bright.
/// </summary>
public static class CombatEffectTemplates
{
    private const int RingSegments = 24;
    private const int Sparks = 7;

    /// <summary>The impact made on a body that a melee blow hits, at chest height.</summary>
    public static SceneObject BuildImpact(World world)
    {
        var template = world.CreateTemplate("Impact");
        var effect = template.AddComponent<HitFlash>();
        var centre = world.CreateObject("Centre", template);
        centre.LocalPosition = new Vector3(0f, 1.1f, 0.2f);
        var flash = Primitives.Add(world, centre, "Flash", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.3f), new Color(1f, 0.95f, 0.8f, 0.9f));
        flash.Emission = new Color(1f, 0.9f, 0.7f);
        effect.flash = flash;
        for (var i = 0; i < Sparks; i++)
        {
            var spark = Primitives.Add(world, centre, "Spark", PrimitiveShape.Box, Vector3.Zero, new Vector3(0.1f), new Color(1f, 0.75f, 0.25f));
            spark.Emission = new Color(1f, 0.6f, 0.15f);
            effect.sparks.Add(spark);
        }

        template.AddComponent<AudioSource>().SpatialBlend = 1f;
        return template;
    }

    /// <summary>An area effect: <paramref name="damage"/> at its centre, none at <paramref name="radius"/>.</summary>
    public static SceneObject BuildArea(World world, string name, float radius, int damage, Color color)
    {
        var template = world.CreateTemplate(name);
        var area = template.AddComponent<AOE>();
        area.attackRadius = radius;
        area.damage = damage;
        var look = template.AddComponent<AreaRing>();
        var disc = Primitives.Add(world, template, "Disc", PrimitiveShape.Cylinder, new Vector3(0f, 0.03f, 0f), new Vector3(1f, 0.01f, 1f), color with { A = 0.35f });
        disc.Emission = color * 0.5f;
        look.disc = disc;
        var ring = world.CreateObject("Ring", template);
        ring.LocalPosition = new Vector3(0f, 0.06f, 0f);
        for (var i = 0; i < RingSegments; i++)
        {
            var angle = i * (360f / RingSegments);
            var radians = angle * MathUtil.Deg2Rad;
            var segment = Primitives.Add(world, ring, "Segment", PrimitiveShape.Box,
                new Vector3(0.5f * MathF.Sin(radians), 0f, 0.5f * MathF.Cos(radians)),
                new Vector3(0.14f, 0.05f, 0.035f), color, new Vector3(0f, angle, 0f));
            segment.Emission = color;
            look.segments.Add(segment);
        }

        look.ring = ring;
        return template;
    }
}
