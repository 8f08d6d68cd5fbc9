/*
 * Builds a fixed school scene under one "School" object, with Build as the entry point and the
 * layout written out as coordinates. WallX and WallZ cut a wall line at its door openings into
 * Segment and Lintel boxes, Classroom and Hall furnish the rooms, and Door and PointLight add
 * leaves and lamps. Wall openings, door leaves and room centres are separate lists that must
 * agree, so moving a doorway or a dividing wall means changing each list that mentions it.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The school itself, from boxes: a corridor running east to west with four classrooms on its
/// north side and a hall and two classrooms on its south side, every room behind a door, desks and
/// a blackboard in each classroom, windows of which a few are still lit, and a flat roof.
/// </summary>
public static class SchoolBuilding
{
    /// <summary>
    /// Also the height of the roof's underside; ceiling panels, corridor lamps and the sign are
    /// placed relative to it and follow when it changes.
    /// </summary>
    public const float WallHeight = 3.4f;
    public const float Thickness = 0.3f;
    /// <summary>
    /// Shared by the wall openings and the door leaves, so both change width together.
    /// </summary>
    public const float DoorWidth = 1.5f;
    /// <summary>
    /// Must stay below WallHeight, because Lintel fills the difference above each opening.
    /// </summary>
    public const float DoorHeight = 2.4f;

    private static readonly Color Brick = new(0.42f, 0.2f, 0.16f);
    private static readonly Color Plaster = new(0.55f, 0.55f, 0.5f);
    private static readonly Color Tiles = new(0.3f, 0.32f, 0.3f);
    private static readonly Color Wood = new(0.33f, 0.2f, 0.12f);

    public static void Build(World world)
    {
        var school = world.CreateObject("School");

        // Corridor from x -20 to 20 between z 0 and 4; classrooms north to z 14, south rooms to z -8.
        Primitives.Solid(world, school, "Floor", new Vector3(0f, 0.05f, 3f), new Vector3(40.6f, 0.1f, 22.6f), Tiles).Owner.Tag = SoundNames.Wood;
        // The centre lies half the 0.3 thickness above the wall tops, so the underside rests on
        // them at 3.4. At 41.6 by 23.6 the roof overhangs the outer wall faces by 0.65 on each
        // side.
        var roof = Primitives.Add(world, school, "Roof", PrimitiveShape.Box, new Vector3(0f, WallHeight + 0.15f, 3f), new Vector3(41.6f, 0.3f, 23.6f), new Color(0.12f, 0.12f, 0.14f));
        roof.Owner.AddComponent<BoxCollider>();

        // Outer walls: the main entrance faces the yard in the middle of the south side.
        WallX(world, school, "SouthWall", -8f, -20f, 20f, [0f], Brick);
        WallX(world, school, "NorthWall", 14f, -20f, 20f, [], Brick);
        WallZ(world, school, "WestWall", -20f, -8f, 14f, [2f], Brick);
        WallZ(world, school, "EastWall", 20f, -8f, 14f, [2f], Brick);

        // Corridor walls, a door into each room.
        WallX(world, school, "CorridorNorth", 4f, -20f, 20f, [-15f, -5f, 5f, 15f], Plaster);
        // The opening at x = 0 lines up with the main entrance, giving a straight way from the
        // yard into the corridor.
        WallX(world, school, "CorridorSouth", 0f, -20f, 20f, [-14f, -6f, 0f, 14f], Plaster);

        // Room walls.
        foreach (var x in new[] { -10f, 0f, 10f })
        {
            // Dividers at -10, 0 and 10 make four bays ten wide, whose centres -15, -5, 5 and 15
            // return below for the classrooms and their doors.
            WallZ(world, school, "ClassroomWall", x, 4f, 14f, [], Plaster);
        }

        // The dividers at -2 and 10 split the south side into the hall (x -20 to -2), an entrance
        // space (-2 to 10) and a classroom (10 to 20).
        WallZ(world, school, "HallWall", -2f, -8f, 0f, [], Plaster);
        WallZ(world, school, "HallWallEast", 10f, -8f, 0f, [], Plaster);

        // Classrooms: desks in rows facing a blackboard on the corridor wall.
        var lit = new[] { true, false, false, true };
        // Pairs each centre with the entry of lit at the same position; a fifth centre without a
        // fifth entry would index past the end and throw.
        var index = 0;
        foreach (var centre in new[] { -15f, -5f, 5f, 15f })
        {
            Classroom(world, school, new Vector3(centre, 0f, 9f), lit[index++]);
        }

        Classroom(world, school, new Vector3(15f, 0f, -4f), true);
        Hall(world, school);

        // Doors stand ajar in every doorway of the corridor.
        foreach (var x in new[] { -15f, -5f, 5f, 15f })
        {
            Door(world, school, new Vector3(x, 0f, 4f), 70f);
        }

        foreach (var x in new[] { -14f, -6f, 14f })
        {
            // The opening at x = 0 gets no leaf. The angle has the opposite sign to the north
            // side's, so these leaves turn to the other side of their wall line.
            Door(world, school, new Vector3(x, 0f, 0f), -65f);
        }

        // Corridor ceiling lights, most of them dead.
        for (var x = -16f; x <= 16f; x += 8f)
        {
            // x takes the values -16, -8, 0, 8 and 16, which float holds exactly, so matching
            // against constants is reliable here; a fractional step could miss them.
            var on = x is -16f or 8f;
            var panel = Primitives.Add(world, school, "CeilingLight", PrimitiveShape.Box, new Vector3(x, WallHeight - 0.05f, 2f), new Vector3(1.6f, 0.06f, 0.5f), new Color(0.8f, 0.85f, 0.9f));
            if (on)
            {
                panel.Emission = new Color(0.7f, 0.85f, 1f);
                PointLight(world, school, new Vector3(x, WallHeight - 0.4f, 2f), new Color(0.7f, 0.85f, 1f), 1.1f, 7f);
            }
        }

        // A sign over the entrance.
        var sign = Primitives.Add(world, school, "Sign", PrimitiveShape.Box, new Vector3(0f, WallHeight + 0.7f, -8.3f), new Vector3(6f, 0.9f, 0.15f), new Color(0.15f, 0.25f, 0.2f));
        sign.Emission = new Color(0.02f, 0.05f, 0.04f);
        Primitives.Add(world, school, "Steps", PrimitiveShape.Box, new Vector3(0f, 0.1f, -9f), new Vector3(4f, 0.2f, 1.6f), new Color(0.35f, 0.35f, 0.33f));
    }

    /// <summary>
    /// Furniture is placed relative to the room's centre. A centre z above 2, the middle of the
    /// corridor, means a north room, whose corridor wall lies towards negative z; a south room is
    /// laid out the other way round, so the same test picks the side for the board, the desk rows
    /// and the windows.
    /// </summary>
    private static void Classroom(World world, SceneObject parent, Vector3 centre, bool lit)
    {
        var room = world.CreateObject("Classroom", parent);
        room.Position = centre;
        // In the school's coordinates the board stands at 9 - 4.6 = 4.4 in a north room and at -4
        // + 3.6 = -0.4 in the south one, just on the room side of the corridor walls at 4 and 0.
        var boardZ = centre.Z > 2f ? -4.6f : 3.6f;
        Primitives.Add(world, room, "Blackboard", PrimitiveShape.Box, new Vector3(0f, 1.7f, boardZ), new Vector3(4f, 1.3f, 0.08f), new Color(0.08f, 0.16f, 0.12f));
        Primitives.Add(world, room, "TeacherDesk", PrimitiveShape.Box, new Vector3(2.5f, 0.45f, boardZ + (centre.Z > 2f ? 1.2f : -1.2f)), new Vector3(1.6f, 0.9f, 0.8f), Wood)
            .Owner.AddComponent<BoxCollider>();
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                // Rows step away from the board: z is -1, 0.5 and 2 in a north room, and 1, -0.5
                // and -2 in a south one.
                var z = (centre.Z > 2f ? -1f : 1f) + ((centre.Z > 2f ? 1.5f : -1.5f) * row);
                var x = -2.6f + (2.6f * column);
                var desk = Primitives.Add(world, room, "Desk", PrimitiveShape.Box, new Vector3(x, 0.4f, z), new Vector3(1.1f, 0.08f, 0.7f), Wood);
                // The desk top is only 0.08 thick, so the collider's Y size is 10 against 1 in X
                // and Z, making it reach beyond the slab.
                desk.Owner.AddComponent<BoxCollider>().Size = new Vector3(1f, 10f, 1f);
                Primitives.Add(world, room, "DeskLegs", PrimitiveShape.Box, new Vector3(x, 0.2f, z), new Vector3(0.9f, 0.4f, 0.5f), new Color(0.2f, 0.2f, 0.22f));

                // One chair knocked over in each room.
                var tipped = row == 1 && column == 2;
                Primitives.Add(world, room, "Chair", PrimitiveShape.Box, new Vector3(x, tipped ? 0.15f : 0.25f, z + 0.6f), new Vector3(0.45f, 0.5f, 0.45f), new Color(0.25f, 0.3f, 0.4f), tipped ? new Vector3(80f, 20f, 0f) : Vector3.Zero);
            }
        }

        // Windows on the outer wall; a lit room glows through them.
        var outerZ = centre.Z > 2f ? 5f - 0.17f + 0.34f : -4f - 0.17f;
        for (var i = -1; i <= 1; i++)
        {
            var glass = Primitives.Add(world, room, "Window", PrimitiveShape.Box, new Vector3(i * 3f, 1.8f, outerZ), new Vector3(1.8f, 1.2f, 0.05f), lit ? new Color(1f, 0.85f, 0.55f) : new Color(0.08f, 0.1f, 0.16f));
            if (lit)
            {
                glass.Emission = new Color(0.9f, 0.7f, 0.35f);
            }
        }

        if (lit)
        {
            PointLight(world, room, new Vector3(0f, 2.6f, 0f), new Color(1f, 0.8f, 0.5f), 1.2f, 8f);
        }
    }

    private static void Hall(World world, SceneObject parent)
    {
        // This object is never moved, so positions here are measured from the school and not from
        // a room centre; x = -11 is midway between the walls at -20 and -2.
        var hall = world.CreateObject("Hall", parent);
        Primitives.Add(world, hall, "Stage", PrimitiveShape.Box, new Vector3(-11f, 0.35f, -6.5f), new Vector3(14f, 0.5f, 2.5f), Wood).Owner.AddComponent<BoxCollider>();
        Primitives.Add(world, hall, "Curtain", PrimitiveShape.Box, new Vector3(-11f, 1.9f, -7.7f), new Vector3(14f, 2.6f, 0.1f), new Color(0.4f, 0.06f, 0.08f));
        for (var i = 0; i < 5; i++)
        {
            Primitives.Add(world, hall, "Bench", PrimitiveShape.Box, new Vector3(-11f, 0.25f, -3.8f + (i * 0.8f)), new Vector3(8f, 0.12f, 0.35f), Wood);
        }
    }

    /// <summary>
    /// The hinge argument is the middle of the opening at ground level. The pivot moves half a door
    /// width towards lower x, from -15 to -15.75 for example, and the leaf and handle hang from it
    /// so that turning the pivot swings them about that edge. The offsets run along X, so this
    /// suits only openings made by WallX.
    /// </summary>
    private static void Door(World world, SceneObject parent, Vector3 hinge, float openDegrees)
    {
        var pivot = world.CreateObject("Door", parent);
        pivot.Position = hinge + new Vector3(-DoorWidth / 2f, 0f, 0f);
        pivot.EulerAngles = new Vector3(0f, openDegrees, 0f);
        Primitives.Add(world, pivot, "Leaf", PrimitiveShape.Box, new Vector3(DoorWidth / 2f, DoorHeight / 2f, 0f), new Vector3(DoorWidth - 0.05f, DoorHeight - 0.05f, 0.06f), Wood);
        Primitives.Add(world, pivot, "Handle", PrimitiveShape.Sphere, new Vector3(DoorWidth - 0.2f, 1.05f, 0.06f), new Vector3(0.08f), new Color(0.8f, 0.7f, 0.4f));
    }

    private static void PointLight(World world, SceneObject parent, Vector3 localPosition, Color color, float intensity, float range)
    {
        var obj = world.CreateObject("RoomLight", parent);
        obj.Tag = Tags.SceneLight;
        // Relative to the parent: corridor lamps are measured from the school, a classroom's lamp
        // from the centre of its room.
        obj.LocalPosition = localPosition;
        var light = obj.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = range;
    }

    /// <summary>A wall along X at this Z from x0 to x1, with door openings centred at the given X values.</summary>
    private static void WallX(World world, SceneObject parent, string name, float z, float x0, float x1, float[] doors, Color color)
    {
        // Holds where the next solid piece begins. Openings are taken in ascending order because
        // each piece runs from the previous opening to the next; unsorted, a piece could cover an
        // earlier opening. From -20 with a door at -15, the first piece ends at -15.75 and the
        // next starts at -14.25.
        var start = x0;
        foreach (var door in doors.Order())
        {
            Segment(world, parent, name, new Vector3((start + door - (DoorWidth / 2f)) / 2f, 0f, z), new Vector3(door - (DoorWidth / 2f) - start, WallHeight, Thickness), color);
            Lintel(world, parent, new Vector3(door, 0f, z), new Vector3(DoorWidth, 0f, Thickness), color);
            start = door + (DoorWidth / 2f);
        }

        // The rest after the last opening; with no doors this is the whole wall.
        Segment(world, parent, name, new Vector3((start + x1) / 2f, 0f, z), new Vector3(x1 - start, WallHeight, Thickness), color);
    }

    /// <summary>A wall along Z at this X from z0 to z1, with door openings centred at the given Z values.</summary>
    private static void WallZ(World world, SceneObject parent, string name, float x, float z0, float z1, float[] doors, Color color)
    {
        // The same walk as WallX with the axes swapped: from -8 to 14 with a door at 2, the pieces
        // run from -8 to 1.25 and from 2.75 to 14.
        var start = z0;
        foreach (var door in doors.Order())
        {
            Segment(world, parent, name, new Vector3(x, 0f, (start + door - (DoorWidth / 2f)) / 2f), new Vector3(Thickness, WallHeight, door - (DoorWidth / 2f) - start), color);
            Lintel(world, parent, new Vector3(x, 0f, door), new Vector3(Thickness, 0f, DoorWidth), color);
            start = door + (DoorWidth / 2f);
        }

        Segment(world, parent, name, new Vector3(x, 0f, (start + z1) / 2f), new Vector3(Thickness, WallHeight, z1 - start), color);
    }

    private static void Segment(World world, SceneObject parent, string name, Vector3 baseCentre, Vector3 size, Color color)
    {
        // An opening at a wall's end or touching another leaves a piece of zero, negative or
        // sliver length, which is dropped here so that callers need no check.
        if (size.X <= 0.01f || size.Z <= 0.01f)
        {
            return;
        }

        Primitives.Solid(world, parent, name, baseCentre + new Vector3(0f, size.Y / 2f, 0f), size, color);
    }

    private static void Lintel(World world, SceneObject parent, Vector3 baseCentre, Vector3 size, Color color)
    {
        // Only X and Z of the size are used; the height is 3.4 - 2.4 = 1, centred at 2.9, so the
        // top is level with the wall.
        var height = WallHeight - DoorHeight;
        Primitives.Solid(world, parent, "Lintel", baseCentre + new Vector3(0f, DoorHeight + (height / 2f), 0f), new Vector3(size.X, height, size.Z), color);
    }
}
