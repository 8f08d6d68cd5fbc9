/*
 * Extension methods on World that create a named object, place it, attach a collider and size it,
 * then return a component. Through that component's Owner a test can still reach the object to
 * move, scale or destroy it. Floor goes through Box, while the other helpers build their own
 * object. None of them steps the world, so a test that needs a frame to pass must step it itself.
 */
using System.Numerics;

namespace Tarn.Engine.Tests.Physics;

/// <summary>Places colliders, walkers and bodies in a world in one line each.</summary>
public static class PhysicsBuilder
{
    public static BoxCollider Box(this World world, string name, Vector3 position, Vector3 size,
        Quaternion? rotation = null, bool trigger = false, int layer = Layers.Default)
    {
        var o = world.CreateObject(name);
        o.Position = position;
        // The parameter is nullable because the default Quaternion is all zeros, which is no
        // rotation, and Identity is not a compile-time constant.
        o.Rotation = rotation ?? Quaternion.Identity;
        o.Layer = layer;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public static SphereCollider Sphere(this World world, string name, Vector3 position, float radius,
        bool trigger = false, int layer = Layers.Default)
    {
        var o = world.CreateObject(name);
        o.Position = position;
        o.Layer = layer;
        var sphere = o.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = trigger;
        return sphere;
    }

    public static CapsuleCollider Capsule(this World world, string name, Vector3 position, float radius, float height,
        bool trigger = false)
    {
        var o = world.CreateObject(name);
        o.Position = position;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        capsule.IsTrigger = trigger;
        return capsule;
    }

    /// <summary>A floor whose top is at height <paramref name="top"/>, 1 unit thick unless told otherwise.</summary>
    public static BoxCollider Floor(this World world, float top = 0f, float size = 40f, float thickness = 1f, Vector3? center = null)
    {
        var c = center ?? Vector3.Zero;
        // A box is centred on its position, so the centre goes half a thickness below the top: top
        // 0 and thickness 1 give y = -0.5. The Y of center is not used.
        return world.Box("floor", new Vector3(c.X, top - (thickness / 2), c.Z), new Vector3(size, thickness, size));
    }

    /// <summary>A walker with a capsule of radius 0.4 and height 1.8 standing on its position.</summary>
    public static CharacterWalker Walker(this World world, Vector3 feet, float radius = 0.4f, float height = 1.8f)
    {
        var o = world.CreateObject("walker");
        o.Position = feet;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        // Lifts the capsule by half its height, 0.9 for 1.8, so that its lowest point is at the
        // object's position.
        capsule.Center = new Vector3(0f, height / 2, 0f);
        return o.AddComponent<CharacterWalker>();
    }
}
