using System.Numerics;

namespace Tarn.Game;

/// <summary>
/// A map drawn as text: one character a cell, rows from north to south, columns from west to east.
/// The legend says what stands in each cell; every cell but a blank one has floor under it.
/// </summary>
public sealed class MapGrid
{
    public const char Floor = '.';
    public const char Wall = '#';
    public const char Start = 'S';
    public const char CustardPoint = 'c';
    public const char MonsterStart = 'M';
    public const char Tree = 'T';
    public const char Crate = 'x';
    public const char Rock = 'o';
    public const char Lamp = 'L';
    public const char Water = '~';
    public const char HatSpot = 'h';
    public const char Void = ' ';

    /// <summary>Every character a map may use.</summary>
    public static readonly string Legend = new([Floor, Wall, Start, CustardPoint, MonsterStart, Tree, Crate, Rock, Lamp, Water, HatSpot, Void]);

    private readonly string[] _rows;

    private MapGrid(string[] rows, float cellSize)
    {
        _rows = rows;
        CellSize = cellSize;
    }

    public int Width => _rows[0].Length;

    public int Depth => _rows.Length;

    /// <summary>Units of world space per cell.</summary>
    public float CellSize { get; }

    public char this[int column, int row] => _rows[row][column];

    /// <summary>Reads a map text; a ragged row or a character outside the legend is refused with its place.</summary>
    public static MapGrid Parse(string text, float cellSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(cellSize, 0f);
        var rows = text.Replace("\r", string.Empty, StringComparison.Ordinal).Split('\n')
            .Where(r => r.Trim().Length > 0)
            .ToArray();
        if (rows.Length == 0)
        {
            throw new FormatException("A map needs at least one row.");
        }

        var width = rows[0].Length;
        for (var r = 0; r < rows.Length; r++)
        {
            if (rows[r].Length != width)
            {
                throw new FormatException($"Map row {r + 1} has {rows[r].Length} cells; the first row has {width}.");
            }

            var bad = rows[r].AsSpan().IndexOfAnyExcept(Legend);
            if (bad >= 0)
            {
                throw new FormatException($"Map row {r + 1}, column {bad + 1}: '{rows[r][bad]}' is not in the legend \"{Legend}\".");
            }
        }

        return new MapGrid(rows, cellSize);
    }

    /// <summary>The centre of a cell on the ground, with the map centred on the origin.</summary>
    public Vector3 CellCentre(int column, int row) =>
        new((column - ((Width - 1) / 2f)) * CellSize, 0f, (((Depth - 1) / 2f) - row) * CellSize);

    /// <summary>The ground centres of every cell holding the character, row by row.</summary>
    public List<Vector3> Cells(char kind)
    {
        var found = new List<Vector3>();
        for (var row = 0; row < Depth; row++)
        {
            for (var column = 0; column < Width; column++)
            {
                if (_rows[row][column] == kind)
                {
                    found.Add(CellCentre(column, row));
                }
            }
        }

        return found;
    }

    /// <summary>Runs of the character along each row: first column, length, row.</summary>
    public IEnumerable<(int Column, int Length, int Row)> Runs(char kind)
    {
        for (var row = 0; row < Depth; row++)
        {
            var column = 0;
            while (column < Width)
            {
                if (_rows[row][column] != kind)
                {
                    column++;
                    continue;
                }

                var start = column;
                while (column < Width && _rows[row][column] == kind)
                {
                    column++;
                }

                yield return (start, column - start, row);
            }
        }
    }
}
