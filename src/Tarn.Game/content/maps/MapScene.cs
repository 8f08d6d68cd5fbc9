/*
 * Turns a map's text grid into a playable scene. Register hands the world's scene list a callback
 * that runs Build; Build parses the grid once and shares it with BuildGround and BuildProps, which
 * hang their pieces under one "Ground" object. Kind sorts a cell into land, shallow water, deep
 * water or nothing, and BuildGround merges equal neighbours in a row into one slab. After the
 * scenery come the hats, then the mechanics object that WorldSceneKit needs, and last the travel
 * exits.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>Builds a world scene from a <see cref="WorldMap"/>: ground, walls and props from its grid, then the world's required objects.</summary>
public static class MapScene
{
    /// <summary>
    /// The grid is parsed when the callback runs, so a ragged row or unknown character throws its
    /// FormatException from Build.
    /// </summary>
    public static void Register(World world, WorldMap map) =>
        world.Scenes.Register(map.Name, map.BuildIndex, w => Build(w, map));

    public static void Build(World world, WorldMap map)
    {
        _ = world.Input;
        _ = world.UI;
        var grid = MapGrid.Parse(map.Grid, map.CellSize);
        var camera = world.CreateObject("Main Camera");
        // The last row is the southern edge, so the camera starts above and behind it, looking
        // north to the centre. A 50 by 23 grid with cells of 2 gives a cell centre of (1, 0, -22)
        // and a camera at (1, 8, -28).
        camera.Position = grid.CellCentre(grid.Width / 2, grid.Depth - 1) + new Vector3(0f, 8f, -6f);
        camera.LookAt(Vector3.Zero);
        camera.AddComponent<AudioListener>();
        var lens = camera.AddComponent<Camera>();
        var look = SceneLook.Day(map.Sky);
        look.Apply(world, lens);
        look.AddSun(world);

        var ground = world.CreateObject("Ground");
        BuildGround(world, ground, grid, map);
        BuildProps(world, ground, grid, map);
        HatSpots.Place(world, grid.Cells(MapGrid.HatSpot));

        var starts = grid.Cells(MapGrid.Start);
        var mechanics = WorldCatalogue.Build(world, starts);
        // Cells lists row by row, so starts[0] is the northernmost start, and the westernmost
        // within that row. With no start cell the object stays where it was.
        if (world.Find(ObjectNames.StartLocation) is { } start && starts.Count > 0)
        {
            start.Position = starts[0];
        }

        var monster = grid.Cells(MapGrid.MonsterStart);
        var points = grid.Cells(MapGrid.CustardPoint).Select(p => p + new Vector3(0f, 0.05f, 0f)).ToList();
        WorldSceneKit.Complete(world, mechanics, monster.Count > 0 ? monster[0] : Vector3.Zero, points);
        var exits = map.Exits.Select(e => new TravelExit(grid.CellCentre(e.Column, e.Row), e.Scene, e.Location)).ToList();
        TravelPoints.Build(world, map.Name, grid.CellCentre(map.Kiosk.Column, map.Kiosk.Row), exits);
    }

    private static void BuildGround(World world, SceneObject parent, MapGrid grid, WorldMap map)
    {
        Texture? ripples = null;
        var cell = grid.CellSize;
        for (var row = 0; row < grid.Depth; row++)
        {
            var column = 0;
            while (column < grid.Width)
            {
                // The inner loop takes at least one cell, because the first matches its own kind,
                // so the outer loop ends. Averaging the first and last cell centres gives the
                // middle of the run for odd and even lengths alike.
                var kind = Kind(grid, column, row);
                var start = column;
                while (column < grid.Width && Kind(grid, column, row) == kind)
                {
                    column++;
                }

                var length = column - start;
                var centre = (grid.CellCentre(start, row) + grid.CellCentre(column - 1, row)) / 2f;
                var size = new Vector3(length * cell, 0.5f, cell);
                switch (kind)
                {
                    case GroundKind.Land:
                        // The slab is 0.5 thick and sunk by 0.25, which puts its top at height 0,
                        // where CellCentre places things.
                        Primitives.Solid(world, parent, "Floor", centre + new Vector3(0f, -0.25f, 0f), size, row % 2 == 0 ? map.Ground : map.GroundAlternate).Owner.Tag = map.Surface;
                        break;
                    case GroundKind.Shallows or GroundKind.Deep:
                        WaterPool.Build(world, parent, centre, size, kind == GroundKind.Deep, ripples ??= Water.RippleTexture());
                        break;
                }
            }
        }

        foreach (var (start, length, row) in grid.Runs(MapGrid.Wall))
        {
            // Runs merge along a row only, so a wall running north to south becomes one block per
            // row.
            var centre = (grid.CellCentre(start, row) + grid.CellCentre(start + length - 1, row)) / 2f;
            Primitives.Solid(world, parent, "Wall", centre + new Vector3(0f, map.WallHeight / 2f, 0f), new Vector3(length * cell, map.WallHeight, cell), map.WallColor);
        }
    }

    private static void BuildProps(World world, SceneObject parent, MapGrid grid, WorldMap map)
    {
        foreach (var at in grid.Cells(MapGrid.Tree))
        {
            Primitives.Solid(world, parent, "Trunk", at + new Vector3(0f, 1.4f, 0f), new Vector3(0.5f, 2.8f, 0.5f), new Color(0.2f, 0.14f, 0.1f));
            Primitives.Add(world, parent, "Crown", PrimitiveShape.Sphere, at + new Vector3(0f, 3.4f, 0f), new Vector3(2.8f), new Color(0.12f, 0.24f, 0.12f));
        }

        foreach (var at in grid.Cells(MapGrid.Crate))
        {
            Primitives.Solid(world, parent, "Crate", at + new Vector3(0f, 0.75f, 0f), new Vector3(1.5f), new Color(0.5f, 0.36f, 0.2f));
        }

        foreach (var at in grid.Cells(MapGrid.Rock))
        {
            // Crates and trunks go through Solid; the boulder goes through Add and gets its
            // collider here.
            var rock = Primitives.Add(world, parent, "Boulder", PrimitiveShape.Sphere, at + new Vector3(0f, 0.5f, 0f), new Vector3(1.4f, 1.1f, 1.3f), map.WallColor * 0.8f);
            rock.Owner.AddComponent<BoxCollider>();
        }

        StreetLamps.Build(world, parent, grid.Cells(MapGrid.Lamp), intensity: 1.8f);
    }

    /// <summary>
    /// Water is shallow where it meets walkable land (any of the eight cells about it), so a player
    /// wades in from the shore, and deep further out; walls and the void do not count as shore.
    /// </summary>
    private static GroundKind Kind(MapGrid grid, int column, int row)
    {
        switch (grid[column, row])
        {
            case MapGrid.Void:
                return GroundKind.None;
            case MapGrid.Water:
                for (var r = Math.Max(0, row - 1); r <= Math.Min(grid.Depth - 1, row + 1); r++)
                {
                    for (var c = Math.Max(0, column - 1); c <= Math.Min(grid.Width - 1, column + 1); c++)
                    {
                        // Props count as shore too, since they stand on floor. In a sea two rows
                        // deep with floor to the north and wall to the south, the northern row is
                        // shallow and the southern one deep.
                        if (grid[c, r] is not (MapGrid.Water or MapGrid.Wall or MapGrid.Void))
                        {
                            return GroundKind.Shallows;
                        }
                    }
                }

                return GroundKind.Deep;
            default:
                return GroundKind.Land;
        }
    }

    private enum GroundKind
    {
        None,
        Land,
        Shallows,
        Deep,
    }
}
