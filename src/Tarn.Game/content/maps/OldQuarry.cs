using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The small map: a worked-out quarry pit with rock walls, spoil heaps and a flooded corner. Short
/// sight lines and little room to run make a tense collect round for two or three players.
/// </summary>
public static class OldQuarry
{
    public const string Name = "Old Quarry";

    public const int BuildIndex = 3;

    // # rock wall  . floor  S start  c custard point  M monster start  T tree  x crate  o boulder  L lamp  ~ water  h hat to find
    public static WorldMap Map { get; } = new()
    {
        Name = Name,
        BuildIndex = BuildIndex,
        CellSize = 2f,
        WallHeight = 4f,
        Ground = new Color(0.3f, 0.27f, 0.23f),
        GroundAlternate = new Color(0.33f, 0.3f, 0.25f),
        WallColor = new Color(0.45f, 0.42f, 0.38f),
        Sky = new Color(0.36f, 0.4f, 0.48f),
        Kiosk = (10, 12),
        Exits = [(11, 16, HarbourDistrict.Name, 0), (22, 4, PossessedSchoolScene.Name, 0)],
        Description = "A flooded quarry pit. Small and close.",
        Grid = """
            ########################
            #c....o.....c....~~~~~c#
            #.hT....x..c....~~~~~~h#
            #...c...xx..o....~~~c..#
            #.o.....L.......c......#
            #....###....c....o..T..#
            #c...#ch........###....#
            #....#..o...M.....#c...#
            #..x......L.......#.hc.#
            #..xc.....###..o.......#
            #.......c.#c......L..c.#
            #.o.......#h...x.......#
            #...c..T......xx..c..o.#
            #...c...S.o.S.....c..S.#
            #c...L......c....###...#
            #.....o.....o...c#ch...#
            #.c...................c#
            ########################
            """,
    };
}
