using Tarn.Engine;

namespace Tarn.Game;

/// <summary>A world map as data: its scene name and build index, its grid and its colours.</summary>
public sealed class WorldMap
{
    public required string Name { get; init; }

    public required int BuildIndex { get; init; }

    /// <summary>The map text in the legend of <see cref="MapGrid"/>.</summary>
    public required string Grid { get; init; }

    public float CellSize { get; init; } = 2f;

    public float WallHeight { get; init; } = 3f;

    public Color Ground { get; init; } = new(0.16f, 0.2f, 0.14f);

    /// <summary>Cells of floor alternate with this colour, so distances read.</summary>
    public Color GroundAlternate { get; init; } = new(0.18f, 0.22f, 0.15f);

    /// <summary>The footstep surface of the map's floor (a tag of <see cref="SoundNames"/>).</summary>
    public string Surface { get; init; } = SoundNames.Stone;

    public Color WallColor { get; init; } = new(0.4f, 0.38f, 0.36f);

    public Color Sky { get; init; } = new(0.3f, 0.38f, 0.5f);

    /// <summary>The cell of the fast-travel kiosk, near the start.</summary>
    public (int Column, int Row) Kiosk { get; init; }

    /// <summary>The travel zones at the map's edges: their cell and the world and start location each leads to.</summary>
    public IReadOnlyList<(int Column, int Row, string Scene, int Location)> Exits { get; init; } = [];

    /// <summary>The text of the world's one line of description in the world list.</summary>
    public string Description { get; init; } = string.Empty;
}
