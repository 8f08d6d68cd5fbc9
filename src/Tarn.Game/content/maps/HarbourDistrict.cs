using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The large map: a dockside district of warehouses, stacked crates and quays along the water, with
/// lanes between the sheds. Long runs and many hiding places suit a full room and a long round.
/// </summary>
public static class HarbourDistrict
{
    public const string Name = "Harbour District";

    public const int BuildIndex = 4;

    // # shed wall  . floor  S start  c custard point  M monster start  T tree  x crate  o bollard  L lamp  ~ water  h hat to find
    public static WorldMap Map { get; } = new()
    {
        Name = Name,
        BuildIndex = BuildIndex,
        CellSize = 2f,
        Surface = SoundNames.Wood,
        WallHeight = 5f,
        Ground = new Color(0.22f, 0.22f, 0.24f),
        GroundAlternate = new Color(0.25f, 0.25f, 0.27f),
        WallColor = new Color(0.46f, 0.26f, 0.2f),
        Sky = new Color(0.3f, 0.36f, 0.46f),
        Kiosk = (26, 17),
        Exits = [(1, 8, OldQuarry.Name, 0), (48, 8, PossessedSchoolScene.Name, 1)],
        Description = "Warehouses and quays by the sea. Big and open.",
        Grid = """
            ##################################################
            #T......c.......L.........c.......L.......c....hT#
            #...######....######....######....######.........#
            #...#c...#....#...c#....#c...#....#...c#...xx....#
            #...#.h..#....#.h..#....#....#....#.h..#...xx..c.#
            #...#....#....#..c.#....#....#....#c...#.........#
            #...##.###....##.###....###.##....###.##....o....#
            #c.........x...........c.........x...........L...#
            #.....L.........xx.........M.........xx..........#
            #..o.........c..xx.....o.........c...xx....c..o..#
            #.......xxx..............L..............xxx......#
            #c......xxx....######.........######....xxx.....c#
            #..............#ch..#...o.....#...c#.............#
            #...T...L......#....#.........#.h..#.....L...T...#
            #..............##.###...c.....###.##.............#
            #....c.....o..............x.............o.....c..#
            #...c.....................x..............c.......#
            #..x....c......L.....c.........c.....L.......x...#
            #..xx.................S...S...S..............xx..#
            #.....o..c..o.....o.....o.....o..c..o.....o....h.#
            #~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~#
            #~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~#
            ##################################################
            """,
    };
}
