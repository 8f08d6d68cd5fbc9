namespace Tarn.Game;

/// <summary>The size class of a map, which the hosting screen turns into a recommended player count.</summary>
public enum MapSize
{
    SMALL = 0,
    MEDIUM = 1,
    LARGE = 2,
}

/// <summary>One entry of the hosting screen's map list.</summary>
public sealed class MapData
{
    /// <summary>The map's scene name, also the text of its button.</summary>
    public string sceneName = string.Empty;

    public MapSize mapSize;

    /// <summary>The map's picture, drawn from the map itself (<see cref="MapThumbnails"/>); null while it has none.</summary>
    public Engine.Texture? mapImage;

    /// <summary>The colour shown in place of a picture: the map's ground.</summary>
    public Engine.Color mapColor = new(0.5f, 0.46f, 0.4f);

    /// <summary>The map's button is hidden (its rooms are still listed).</summary>
    public bool disable;
}

/// <summary>The maps rounds are played on, in the order the hosting screen offers them.</summary>
public static class RoundMaps
{
    /// <summary>The maps with the pictures drawn of them, where there are any.</summary>
    public static IReadOnlyList<MapData> All(MapThumbnails? pictures)
    {
        var maps = All();
        foreach (var map in maps)
        {
            map.mapImage = pictures?.Get(map.sceneName);
        }

        return maps;
    }

    public static IReadOnlyList<MapData> All() =>
    [
        new MapData { sceneName = PossessedSchoolScene.Name, mapSize = MapSize.MEDIUM },
        new MapData { sceneName = OldQuarry.Name, mapSize = MapSize.SMALL, mapColor = OldQuarry.Map.Ground },
        new MapData { sceneName = HarbourDistrict.Name, mapSize = MapSize.LARGE, mapColor = HarbourDistrict.Map.Ground },
    ];

    public static IReadOnlyList<string> Names { get; } = [.. All().Select(m => m.sceneName)];

    /// <summary>The size word and the recommended player range shown for a map size.</summary>
    public static (string Word, string Players) Describe(MapSize size) => size switch
    {
        MapSize.SMALL => ("Small", "1-2"),
        MapSize.MEDIUM => ("Medium", "2-4"),
        _ => ("Large", "4-6"),
    };
}
