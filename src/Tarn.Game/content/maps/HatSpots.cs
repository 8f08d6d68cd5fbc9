using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The hats hidden in a world scene: at each spot a pick-up tagged "Hat", named after the hat it
/// holds, turning slowly above a faint ring of light so that it catches an explorer's eye. The
/// findable hats go round the spots in order, so a scene with as many spots as hats has each once.
/// </summary>
public static class HatSpots
{
    /// <summary>How large a hat shows on its spot, against the size it has on a head.</summary>
    public const float ShownScale = 1.6f;

    /// <summary>The reach of a pick-up's trigger around the hat, in world units.</summary>
    public const float Reach = 1.1f;

    public const float Height = 1.1f;

    public static List<SceneObject> Place(World world, IReadOnlyList<Vector3> spots)
    {
        var found = new Material("HatFound")
        {
            Color = new Color(0.55f, 0.58f, 0.62f, 0.5f),
            EmissionColor = new Color(0.05f, 0.05f, 0.06f),
        };
        var root = world.CreateObject("HatSpots");
        var pickups = new List<SceneObject>();
        for (var i = 0; i < spots.Count; i++)
        {
            var name = HatCollection.Findable[i % HatCollection.Findable.Count];
            var ring = Primitives.Add(world, root, "HatRing", PrimitiveShape.Cylinder, spots[i] + new Vector3(0f, 0.03f, 0f), new Vector3(1.4f, 0.01f, 1.4f), new Color(1f, 0.85f, 0.4f, 0.35f));
            ring.Emission = new Color(0.5f, 0.4f, 0.15f);

            // The world manager shows the pick-up at forty times its size, so its holder is as many times smaller.
            var holder = world.CreateObject("HatHolder", root);
            holder.Position = spots[i] + new Vector3(0f, Height, 0f);
            holder.LocalScale = new Vector3(ShownScale / MainMechanics.PickupScale);
            holder.AddComponent(new Turntable { DegreesPerSecond = 45f, BreathHeight = 0.15f });

            var pickup = world.CreateObject(name, holder);
            pickup.Tag = Tags.Hat;
            Primitives.Add(world, pickup, "Placeholder", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.4f), Color.White);
            pickup.AddComponent(new SphereCollider { Radius = Reach / ShownScale, IsTrigger = true });
            pickup.AddComponent(new HatCollectable { unlockedMat = found });
            pickups.Add(pickup);
        }

        return pickups;
    }
}
