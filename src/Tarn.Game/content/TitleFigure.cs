/*
 * Assembles a figure from primitive shapes under one root, using the head, arms and legs as pivots
 * so that posing a pivot carries its parts along. Build runs top to bottom: it derives the shades
 * from the fur colour, adds the parts, and enters the furry ones in the root's FurPaint with the
 * shade each one takes. Midway through the arm loop it calls AddLantern, which works in world
 * space and so needs the shoulder posed first. The caller poses the returned root and can fetch
 * FurPaint from it.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The creature on the title screen: a furry body, a head larger than real with glossy eyes, short
/// arms and legs, a top hat, and a lantern in one hand that lights it from below. Built facing +Z.
/// </summary>
public static class TitleFigure
{
    /// <summary>
    /// Leaves the root unrotated. TitleScene turns it and adds a Turntable only after this returns,
    /// so the lantern is placed while the figure still faces +Z.
    /// </summary>
    public static SceneObject Build(World world, SceneObject? parent, Color fur, bool wearsTopHat = true)
    {
        var root = world.CreateObject("TitleFigure", parent);
        var paint = root.AddComponent<FurPaint>();
        // Moves 40% of the way from the fur to a pale peach. The title's red fur (0.66, 0.2, 0.16)
        // gives about (0.78, 0.43, 0.34), so belly, snout and hands stay related to whatever fur
        // is passed.
        var belly = Color.Lerp(fur, new Color(0.95f, 0.78f, 0.62f), 0.4f);
        var dark = fur * 0.55f;
        var eyeWhite = new Color(0.95f, 0.94f, 0.9f);
        var pupil = new Color(0.03f, 0.03f, 0.05f);
        var hat = new Color(0.07f, 0.06f, 0.08f);

        paint.Add(Primitives.Add(world, root, "Body", PrimitiveShape.Capsule, new(0f, 1.02f, 0f), new(0.95f, 0.56f, 0.82f), fur), FurShade.Fur);
        paint.Add(Primitives.Add(world, root, "Belly", PrimitiveShape.Sphere, new(0f, 0.92f, 0.16f), new(0.72f, 0.86f, 0.6f), belly), FurShade.Belly);

        var head = world.CreateObject("Head", root);
        head.LocalPosition = new Vector3(0f, 2.05f, 0.02f);
        head.LocalEulerAngles = new Vector3(-4f, 0f, 6f);
        paint.Add(Primitives.Add(world, head, "Skull", PrimitiveShape.Sphere, Vector3.Zero, new(1.18f, 1.08f, 1.08f), fur), FurShade.Fur);
        paint.Add(Primitives.Add(world, head, "Snout", PrimitiveShape.Sphere, new(0f, -0.2f, 0.42f), new(0.5f, 0.34f, 0.36f), belly), FurShade.Belly);
        // Nose, mouth, eyes and brows are not entered in paint. The mouth and brows still take
        // their first colour from the fur, through dark.
        Primitives.Add(world, head, "Nose", PrimitiveShape.Sphere, new(0f, -0.12f, 0.6f), new(0.15f, 0.11f, 0.1f), pupil).Smoothness = 0.8f;
        Primitives.Add(world, head, "Mouth", PrimitiveShape.Box, new(0f, -0.3f, 0.56f), new(0.18f, 0.035f, 0.04f), dark * 0.5f);
        // The sign mirrors x offsets and roll angles: an ear sits at -0.42 rolled by 28 degrees on
        // the left, and at 0.42 rolled by -28 on the right.
        foreach (var side in new[] { -1f, 1f })
        {
            var eye = world.CreateObject(side < 0 ? "EyeLeft" : "EyeRight", head);
            eye.LocalPosition = new Vector3(0.22f * side, 0.1f, 0.44f);
            var white = Primitives.Add(world, eye, "White", PrimitiveShape.Sphere, Vector3.Zero, new(0.27f, 0.31f, 0.2f), eyeWhite);
            white.Smoothness = 0.9f;
            white.Emission = new Color(0.08f, 0.08f, 0.07f);
            var iris = Primitives.Add(world, eye, "Pupil", PrimitiveShape.Sphere, new(0.015f * side, -0.01f, 0.08f), new(0.15f, 0.18f, 0.08f), pupil);
            iris.Smoothness = 1f;
            // The x offset is not multiplied by side, unlike the pupil's, so both eyes catch the
            // light on the same side, as they would from a single source.
            var glint = Primitives.Add(world, eye, "Glint", PrimitiveShape.Sphere, new(0.04f, 0.05f, 0.12f), new(0.045f, 0.045f, 0.02f), Color.White);
            glint.Emission = new Color(0.9f, 0.9f, 0.85f);
            paint.Add(Primitives.Add(world, head, side < 0 ? "EarLeft" : "EarRight", PrimitiveShape.Cone,
                new(0.42f * side, 0.45f, -0.05f), new(0.3f, 0.42f, 0.22f), fur, new(0f, 0f, -28f * side)), FurShade.Fur);
            Primitives.Add(world, head, side < 0 ? "BrowLeft" : "BrowRight", PrimitiveShape.Box,
                new(0.22f * side, 0.3f, 0.47f), new(0.2f, 0.045f, 0.05f), dark * 0.6f, new(0f, 0f, 14f * side));
        }

        var hatRoot = world.CreateObject("Hat", head);
        hatRoot.LocalPosition = new Vector3(0.05f, 0.5f, -0.02f);
        hatRoot.LocalEulerAngles = new Vector3(-6f, 0f, -9f);
        // Handed over whether or not the top hat is built, so FurPaint has a mount on the head in
        // both cases. As a child of the head it follows the head's tilt.
        paint.hatRoot = hatRoot;
        if (!wearsTopHat)
        {
            // Without the top hat the mount stays empty, and its scale makes anything later
            // parented to it 1.2 times larger.
            hatRoot.LocalScale = new Vector3(1.2f);
        }
        else
        {
            Primitives.Add(world, hatRoot, "Brim", PrimitiveShape.Cylinder, Vector3.Zero, new(0.95f, 0.05f, 0.95f), hat).Smoothness = 0.3f;
            Primitives.Add(world, hatRoot, "Crown", PrimitiveShape.Cylinder, new(0f, 0.3f, 0f), new(0.62f, 0.58f, 0.62f), hat).Smoothness = 0.3f;
            Primitives.Add(world, hatRoot, "Band", PrimitiveShape.Cylinder, new(0f, 0.09f, 0f), new(0.64f, 0.1f, 0.64f), new Color(0.55f, 0.1f, 0.12f));
        }

        foreach (var side in new[] { -1f, 1f })
        {
            var shoulder = world.CreateObject(side < 0 ? "ArmLeft" : "ArmRight", root);
            shoulder.LocalPosition = new Vector3(0.5f * side, 1.28f, 0.02f);
            // The arms are deliberately not mirrored: the left hangs close to the body at a pitch
            // of -8 degrees, while the right is pitched by -48 to hold out the lantern.
            shoulder.LocalEulerAngles = side < 0 ? new Vector3(-8f, 0f, -24f) : new Vector3(-48f, 0f, 16f);
            paint.Add(Primitives.Add(world, shoulder, "Arm", PrimitiveShape.Capsule, new(0f, -0.34f, 0f), new(0.24f, 0.3f, 0.24f), fur), FurShade.Fur);
            paint.Add(Primitives.Add(world, shoulder, "Hand", PrimitiveShape.Sphere, new(0f, -0.68f, 0f), new(0.24f, 0.22f, 0.24f), belly), FurShade.Belly);
            // Must follow the shoulder's position and angles, because AddLantern reads the
            // shoulder's world transform once. Posing the arm later would swing the lantern out of
            // place.
            if (side > 0)
            {
                AddLantern(world, shoulder);
            }

            var hip = world.CreateObject(side < 0 ? "LegLeft" : "LegRight", root);
            // The foot's centre lies 0.44 below the hip, at a height of 0.06, so the root's origin
            // is at ground level and the figure is placed by its feet.
            hip.LocalPosition = new Vector3(0.26f * side, 0.5f, 0f);
            paint.Add(Primitives.Add(world, hip, "Leg", PrimitiveShape.Capsule, new(0f, -0.22f, 0f), new(0.3f, 0.2f, 0.3f), fur), FurShade.Fur);
            paint.Add(Primitives.Add(world, hip, "Foot", PrimitiveShape.Sphere, new(0f, -0.44f, 0.1f), new(0.34f, 0.16f, 0.46f), dark), FurShade.Dark);
        }

        return root;
    }

    /// <summary>
    /// The hand parameter receives the shoulder pivot, not the Hand sphere, so the offset of -0.7
    /// runs down the arm to just past the sphere's centre at -0.68.
    /// </summary>
    private static void AddLantern(World world, SceneObject hand)
    {
        // Hangs level below the hand whatever the arm's angle; the figure is still unrotated while it
        // is built. It keeps that level as the figure turns and breathes, as a hanging lantern does.
        var lantern = world.CreateObject("Lantern", hand);
        // The first offset is turned with the arm, while the second is added in world space and so
        // points straight down.
        lantern.Position = hand.TransformPoint(new Vector3(0f, -0.7f, 0f)) + new Vector3(0f, -0.3f, 0f);
        lantern.Rotation = Quaternion.Identity;
        lantern.AddComponent<LockRotation>();
        var metal = new Color(0.16f, 0.13f, 0.1f);
        Primitives.Add(world, lantern, "Handle", PrimitiveShape.Cylinder, new(0f, 0.2f, 0f), new(0.025f, 0.22f, 0.025f), metal);
        Primitives.Add(world, lantern, "Cap", PrimitiveShape.Cone, new(0f, 0.1f, 0f), new(0.3f, 0.12f, 0.3f), metal).Smoothness = 0.4f;
        var flame = Primitives.Add(world, lantern, "Glass", PrimitiveShape.Cylinder, new(0f, -0.08f, 0f), new(0.2f, 0.26f, 0.2f), new Color(1f, 0.75f, 0.35f));
        flame.Emission = new Color(1f, 0.62f, 0.24f);
        Primitives.Add(world, lantern, "Base", PrimitiveShape.Cylinder, new(0f, -0.23f, 0f), new(0.28f, 0.05f, 0.28f), metal);
        // The glowing glass and the light that falls on the figure are separate, so a change of
        // flame colour has to be made in both.
        var glow = world.CreateObject("LanternLight", lantern);
        glow.LocalPosition = new Vector3(0f, -0.05f, 0.1f);
        var light = glow.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.62f, 0.3f);
        light.Intensity = 2.2f;
        light.Range = 6.5f;
    }
}
