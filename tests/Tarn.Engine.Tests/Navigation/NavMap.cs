using System.Numerics;

namespace Tarn.Engine.Tests.Navigation;

/// <summary>Builds small maps of box colliders: floors, walls with doors, rooms, ramps.</summary>
internal static class NavMap
{
    public const float WallHeight = 3f;
    public const float WallThickness = 0.2f;

    /// <summary>A floor slab whose top is at <paramref name="top"/>, spanning the given X and Z ranges.</summary>
    public static SceneObject Floor(World world, float x0, float z0, float x1, float z1, float top = 0f, float thickness = 1f) =>
        Box(world, "Floor", new Vector3((x0 + x1) / 2, top - (thickness / 2), (z0 + z1) / 2), new Vector3(x1 - x0, thickness, z1 - z0));

    public static SceneObject Box(World world, string name, Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var box = world.CreateObject(name);
        box.Position = center;
        box.Rotation = rotation ?? Quaternion.Identity;
        box.AddComponent(new BoxCollider { Size = size });
        return box;
    }

    /// <summary>A wall along X = <paramref name="x"/> from <paramref name="z0"/> to <paramref name="z1"/>, with a door from <paramref name="doorFrom"/> to <paramref name="doorTo"/> if given.</summary>
    public static void WallAlongZ(World world, float x, float z0, float z1, float? doorFrom = null, float? doorTo = null, float baseY = 0f)
    {
        if (doorFrom is { } a && doorTo is { } b)
        {
            WallAlongZ(world, x, z0, a, baseY: baseY);
            WallAlongZ(world, x, b, z1, baseY: baseY);
            return;
        }

        Box(world, "Wall", new Vector3(x, baseY + (WallHeight / 2), (z0 + z1) / 2), new Vector3(WallThickness, WallHeight, z1 - z0));
    }

    public static void WallAlongX(World world, float z, float x0, float x1, float baseY = 0f) =>
        Box(world, "Wall", new Vector3((x0 + x1) / 2, baseY + (WallHeight / 2), z), new Vector3(x1 - x0, WallHeight, WallThickness));

    /// <summary>Four walls around a room with no way in.</summary>
    public static void ClosedRoom(World world, float x0, float z0, float x1, float z1)
    {
        WallAlongZ(world, x0, z0, z1);
        WallAlongZ(world, x1, z0, z1);
        WallAlongX(world, z0, x0, x1);
        WallAlongX(world, z1, x0, x1);
    }

    /// <summary>
    /// A ramp of the given slope along +Z whose top surface starts on the ground at
    /// (<paramref name="x"/>, 0, <paramref name="z0"/>) and rises to <paramref name="rise"/>; gives where its top ends in Z.
    /// </summary>
    public static float Ramp(World world, float x, float width, float z0, float rise, float degrees)
    {
        var angle = degrees * MathF.PI / 180f;
        var run = rise / MathF.Tan(angle);
        var length = MathF.Sqrt((run * run) + (rise * rise));
        const float thickness = 0.3f;
        var middleTop = new Vector3(x, rise / 2, z0 + (run / 2));
        var up = new Vector3(0f, MathF.Cos(angle), -MathF.Sin(angle));
        Box(world, "Ramp", middleTop - (up * (thickness / 2)), new Vector3(width, thickness, length),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle));
        return z0 + run;
    }

    /// <summary>
    /// The standard test map: a 20 x 20 floor around the origin, split by a wall along X = 0 with a
    /// door from Z = 2 to Z = 2 + <paramref name="doorWidth"/>, and a closed room on the east side.
    /// </summary>
    public static void WallWithDoor(World world, float doorWidth = 1.5f)
    {
        Floor(world, -10f, -10f, 10f, 10f);
        WallAlongZ(world, 0f, -10f, 10f, 2f, 2f + doorWidth);
        ClosedRoom(world, 4f, -8f, 8f, -4f);
    }

    /// <summary>
    /// 40 x 40 units: three walls across with two doors each, and a field of pillars; every part
    /// is reachable from every other.
    /// </summary>
    public static void Hall(World world, float size = 40f)
    {
        var half = size / 2;
        NavMap.Floor(world, -half, -half, half, half);
        for (var k = 1; k <= 3; k++)
        {
            var x = -half + (k * size / 4);
            var door1 = -half + (size * 0.15f * k);
            var door2 = half - (size * 0.1f * k) - 2f;
            NavMap.WallAlongZ(world, x, -half, door1);
            NavMap.WallAlongZ(world, x, door1 + 2f, door2);
            NavMap.WallAlongZ(world, x, door2 + 2f, half);
        }

        for (var px = -half + 3f; px < half - 2f; px += 6f)
        {
            for (var pz = -half + 3f; pz < half - 2f; pz += 6f)
            {
                NavMap.Box(world, "Pillar", new Vector3(px + 1.5f, 1f, pz), new Vector3(0.8f, 2f, 0.8f));
            }
        }
    }

    /// <summary>Where a straight leg from a to b crosses the plane X = 0, or null when it does not.</summary>
    public static float? CrossingZ(Vector3 a, Vector3 b)
    {
        if (MathF.Sign(a.X) == MathF.Sign(b.X) || a.X == b.X)
        {
            return null;
        }

        var t = a.X / (a.X - b.X);
        return a.Z + ((b.Z - a.Z) * t);
    }
}
