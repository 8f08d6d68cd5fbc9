/*
 * Assembles the hat models from coloured primitives under one template, which WorldCatalogue.Fill
 * stores as the hat database. Build makes one named child per hat through the Hat helper, then
 * hangs that hat's parts on it with positions local to the hat. The three unlocked hats come first
 * and the findable ones follow in the order of Findable. Names come from PreferenceKeys and
 * Findable, so those strings and the models built here have to change together.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>The hat collection: a template whose children are the hats, each built to sit on a head's hat root.</summary>
public static class HatCollection
{
    /// <summary>The hats every player has from the start; the others are found in the open world.</summary>
    public static IReadOnlyList<string> AlwaysUnlocked { get; } = [PreferenceKeys.TopHat, PreferenceKeys.SafetyHelmet, PreferenceKeys.SoldierHelmet];

    /// <summary>The hats to find, in the collection's order; every world scene hides each of them at least once.</summary>
    public static IReadOnlyList<string> Findable { get; } = ["PARTY HAT", "BEANIE", "COWBOY HAT", "CROWN", "WIZARD HAT", "CHEF HAT"];

    /// <summary>
    /// Returns the parent template, not a single hat; each call builds a new set in the given
    /// world.
    /// </summary>
    public static SceneObject Build(World world)
    {
        var hats = world.CreateTemplate("HATS");
        var black = new Color(0.07f, 0.06f, 0.08f);

        var top = Hat(world, hats, PreferenceKeys.TopHat);
        Primitives.Add(world, top, "Brim", PrimitiveShape.Cylinder, Vector3.Zero, new(0.8f, 0.04f, 0.8f), black).Smoothness = 0.3f;
        Primitives.Add(world, top, "Crown", PrimitiveShape.Cylinder, new(0f, 0.26f, 0f), new(0.5f, 0.5f, 0.5f), black).Smoothness = 0.3f;
        // Slightly wider than the crown, 0.52 against 0.5, so the band shows around it instead of
        // being buried inside.
        Primitives.Add(world, top, "Band", PrimitiveShape.Cylinder, new(0f, 0.07f, 0f), new(0.52f, 0.08f, 0.52f), new Color(0.55f, 0.1f, 0.12f));

        var safety = Hat(world, hats, PreferenceKeys.SafetyHelmet);
        var yellow = new Color(1f, 0.8f, 0.1f);
        Primitives.Add(world, safety, "Dome", PrimitiveShape.Sphere, new(0f, 0.02f, 0f), new(0.62f, 0.42f, 0.66f), yellow).Smoothness = 0.6f;
        Primitives.Add(world, safety, "Peak", PrimitiveShape.Box, new(0f, -0.08f, 0.3f), new(0.5f, 0.03f, 0.18f), yellow);
        // Scaling the yellow by 0.85 gives about (0.85, 0.68, 0.085), a darker shade that sets the
        // ridge off from the dome.
        Primitives.Add(world, safety, "Ridge", PrimitiveShape.Box, new(0f, 0.2f, 0f), new(0.08f, 0.06f, 0.56f), yellow * 0.85f);

        var soldier = Hat(world, hats, PreferenceKeys.SoldierHelmet);
        var olive = new Color(0.32f, 0.36f, 0.2f);
        Primitives.Add(world, soldier, "Shell", PrimitiveShape.Sphere, new(0f, 0f, 0f), new(0.7f, 0.45f, 0.72f), olive);
        Primitives.Add(world, soldier, "Rim", PrimitiveShape.Cylinder, new(0f, -0.1f, 0f), new(0.76f, 0.03f, 0.78f), olive * 0.8f);

        // From here each hat takes its name from Findable by position, so reordering that list
        // would put names on the wrong shapes, and a name added there gets no model until a block
        // is written for it here.
        var party = Hat(world, hats, Findable[0]);
        Primitives.Add(world, party, "Cone", PrimitiveShape.Cone, new(0f, 0.2f, 0f), new(0.35f, 0.5f, 0.35f), new Color(0.9f, 0.3f, 0.7f));
        Primitives.Add(world, party, "Pompom", PrimitiveShape.Sphere, new(0f, 0.47f, 0f), new Vector3(0.1f), Color.White);

        var beanie = Hat(world, hats, Findable[1]);
        Primitives.Add(world, beanie, "Knit", PrimitiveShape.Sphere, new(0f, 0.02f, 0f), new(0.62f, 0.4f, 0.62f), new Color(0.2f, 0.5f, 0.9f));
        Primitives.Add(world, beanie, "Fold", PrimitiveShape.Cylinder, new(0f, -0.1f, 0f), new(0.64f, 0.08f, 0.64f), new Color(0.15f, 0.4f, 0.75f));

        var cowboy = Hat(world, hats, Findable[2]);
        var leather = new Color(0.5f, 0.32f, 0.15f);
        Primitives.Add(world, cowboy, "Brim", PrimitiveShape.Cylinder, Vector3.Zero, new(1f, 0.03f, 0.9f), leather);
        Primitives.Add(world, cowboy, "Crown", PrimitiveShape.Sphere, new(0f, 0.14f, 0f), new(0.5f, 0.32f, 0.55f), leather);

        var crown = Hat(world, hats, Findable[3]);
        var gold = new Color(1f, 0.8f, 0.25f);
        Primitives.Add(world, crown, "Ring", PrimitiveShape.Cylinder, new(0f, 0.06f, 0f), new(0.5f, 0.12f, 0.5f), gold).Smoothness = 0.9f;
        // Spaces five points evenly, 72 degrees apart, on a circle of radius 0.22 around the ring.
        // Point0 sits at the front, x 0 and z 0.22; Point1 follows at about x 0.209 and z 0.068.
        for (var i = 0; i < 5; i++)
        {
            var angle = i * MathF.Tau / 5f;
            Primitives.Add(world, crown, "Point" + i, PrimitiveShape.Cone, new(0.22f * MathF.Sin(angle), 0.2f, 0.22f * MathF.Cos(angle)), new(0.1f, 0.16f, 0.1f), gold);
        }

        var wizard = Hat(world, hats, Findable[4]);
        var purple = new Color(0.3f, 0.15f, 0.55f);
        Primitives.Add(world, wizard, "Brim", PrimitiveShape.Cylinder, Vector3.Zero, new(0.85f, 0.03f, 0.85f), purple);
        // The last argument tilts the cone 10 degrees about X, and the small negative Z shifts it
        // off the brim's centre, so the hat leans instead of standing straight.
        Primitives.Add(world, wizard, "Cone", PrimitiveShape.Cone, new(0f, 0.35f, -0.04f), new(0.48f, 0.7f, 0.48f), purple, new(-10f, 0f, 0f));
        // Reuses the crown's gold; half of it as emission, about (0.5, 0.4, 0.125), makes the star
        // glow faintly of its own accord.
        Primitives.Add(world, wizard, "Star", PrimitiveShape.Sphere, new(0f, 0.3f, 0.2f), new Vector3(0.08f), gold).Emission = gold * 0.5f;

        var chef = Hat(world, hats, Findable[5]);
        Primitives.Add(world, chef, "Band", PrimitiveShape.Cylinder, new(0f, 0.06f, 0f), new(0.55f, 0.14f, 0.55f), Color.White);
        Primitives.Add(world, chef, "Puff", PrimitiveShape.Sphere, new(0f, 0.3f, 0f), new(0.7f, 0.4f, 0.7f), Color.White);
        return hats;
    }

    /// <summary>
    /// A hat model, untagged: its copies are worn on heads and dress pick-ups, and only a pick-up
    /// carries the "Hat" tag by which pick-ups are found, dressed and turned off.
    /// </summary>
    private static SceneObject Hat(World world, SceneObject hats, string name) => world.CreateObject(name, hats);
}
