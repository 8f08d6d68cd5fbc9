using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The effect templates that attacks spawn: the impact of a blow (flash, sparks, thud) and the
/// area effects (a ring on the ground that hurts what stands in it, and for a quake the stones it
/// throws up). Cheap and bright.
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

    /// <summary>
    /// An area effect: <paramref name="damage"/> at its centre, none at <paramref name="radius"/>;
    /// with <paramref name="stones"/>, that many stones fly up from it and burst into dust where they land.
    /// </summary>
    public static SceneObject BuildArea(World world, string name, float radius, int damage, Color color, int stones = 0)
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
        if (stones > 0)
        {
            var dust = BuildStoneDust(world, name + "Dust");
            for (var i = 0; i < stones; i++)
            {
                AddStone(world, template, dust, i, stones);
            }
        }

        return template;
    }

    /// <summary>
    /// A visual stone: it flies off sideways and up in the plane of X and Y, falls, and where it
    /// lands leaves a puff of dust and its rock for a moment. It meets only the ground, never a body.
    /// </summary>
    private static void AddStone(World world, SceneObject area, SceneObject dust, int index, int count)
    {
        var stone = world.CreateObject("Stone", area);
        stone.Layer = Layers.IgnoreRaycast;
        stone.LocalPosition = new Vector3(0f, 0.6f, (index - ((count - 1) / 2f)) * 0.6f);
        stone.AddComponent(new SphereCollider { Radius = 0.12f });
        stone.AddComponent(new Rigidbody { CollisionMask = LayerMask.Default.Without(Layers.Character) });
        var side = index % 2 == 0 ? 1f : -1f;
        stone.AddComponent(new Projectile { ExplosionTemplate = dust, Velocity = new Vector2(side * (1.2f + (0.4f * index)), 5f + (0.6f * (index % 3))) });

        // The only child: the rock itself, which stays where it landed for a moment.
        Primitives.Add(world, stone, "Rock", PrimitiveShape.Box, Vector3.Zero, new Vector3(0.24f), new Color(0.36f, 0.31f, 0.27f), new Vector3(20f * index, 35f * index, 0f));
    }

    private static SceneObject BuildStoneDust(World world, string name)
    {
        var template = world.CreateTemplate(name);
        var puff = ParticlePresets.Dust();
        puff.EmissionEnabled = true;
        puff.RateOverTime = 0f;
        puff.BurstCount = 14;
        puff.Looping = false;
        puff.Duration = 0.15f;
        template.AddComponent(puff);
        return template;
    }
}
