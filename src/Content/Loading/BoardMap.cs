using System.Numerics;

namespace ElementHeist.Content.Loading;

/// <summary>What a cell of the board map holds.</summary>
public enum CellKind
{
    /// <summary>No floor: a character that walks there falls.</summary>
    Void,

    /// <summary>Walkable floor.</summary>
    Floor,

    /// <summary>A wall block standing on the cell.</summary>
    Wall,
}

/// <summary>
/// The board as an ASCII map, one character per cell of <see cref="CellSize"/> units: '#' wall, '.' floor,
/// ' ' void (a fall), 'P' the player's spawn; any other letter or digit is floor that carries a named anchor
/// the object list can refer to. The first line of the map is the far side of the board (the top of the
/// screen); the board is centred on the world origin with its floor top at y = 0.
/// </summary>
public sealed class BoardMap
{
    /// <summary>Width and depth of one cell in units.</summary>
    public const float CellSize = 1f;

    /// <summary>The character of the player's spawn.</summary>
    public const char SpawnChar = 'P';

    private readonly CellKind[,] _cells;
    private readonly char[,] _chars;
    private readonly Dictionary<char, List<(int Col, int Row)>> _anchors = [];

    private BoardMap(int width, int depth)
    {
        Width = width;
        Depth = depth;
        _cells = new CellKind[width, depth];
        _chars = new char[width, depth];
    }

    /// <summary>Number of columns.</summary>
    public int Width { get; }

    /// <summary>Number of rows.</summary>
    public int Depth { get; }

    /// <summary>The spawn cell.</summary>
    public (int Col, int Row) Spawn { get; private set; }

    /// <summary>The anchors of the map and their cells, in reading order.</summary>
    public IReadOnlyDictionary<char, List<(int Col, int Row)>> Anchors => _anchors;

    /// <summary>What the cell holds; cells outside the map are void.</summary>
    public CellKind this[int col, int row] =>
        col >= 0 && row >= 0 && col < Width && row < Depth ? _cells[col, row] : CellKind.Void;

    /// <summary>The character written at a cell (' ' outside the map).</summary>
    public char CharAt(int col, int row) =>
        col >= 0 && row >= 0 && col < Width && row < Depth ? _chars[col, row] : ' ';

    /// <summary>The world position of a point given in cells (column from the left, row from the top; whole numbers are cell centres), on the floor.</summary>
    public Vector3 ToWorld(float col, float row) =>
        new((col - ((Width - 1) / 2f)) * CellSize, 0f, (((Depth - 1) / 2f) - row) * CellSize);

    /// <summary>World size of the board (x across, z deep).</summary>
    public Vector2 WorldSize => new(Width * CellSize, Depth * CellSize);

    /// <summary>
    /// Reads a map. <paramref name="spotOf"/> gives the file place of a (row, column) character, so faults point
    /// into the file. Faults go to <paramref name="errors"/>; the result is none when the map cannot be used.
    /// </summary>
    public static BoardMap? Parse(string text, LevelErrors errors, Func<int, int, SourceSpot> spotOf, SourceSpot whole)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(errors);
        ArgumentNullException.ThrowIfNull(spotOf);
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n').ToList();
        while (lines.Count > 0 && lines[^1].Trim().Length == 0)
        {
            lines.RemoveAt(lines.Count - 1);
        }

        if (lines.Count == 0)
        {
            errors.Add(whole, "the map is empty: draw the board with '#' walls, '.' floor and one 'P' spawn");
            return null;
        }

        var width = lines.Max(static l => l.TrimEnd().Length);
        if (width == 0)
        {
            errors.Add(whole, "the map is empty: draw the board with '#' walls, '.' floor and one 'P' spawn");
            return null;
        }

        var map = new BoardMap(width, lines.Count);
        var spawns = new List<(int, int)>();
        var before = errors.All.Count;
        for (var row = 0; row < lines.Count; row++)
        {
            var line = lines[row];
            for (var col = 0; col < width; col++)
            {
                var c = col < line.Length ? line[col] : ' ';
                map._chars[col, row] = c;
                switch (c)
                {
                    case '#':
                        map._cells[col, row] = CellKind.Wall;
                        break;
                    case '.':
                        map._cells[col, row] = CellKind.Floor;
                        break;
                    case ' ':
                        map._cells[col, row] = CellKind.Void;
                        break;
                    case '\t':
                        errors.Add(spotOf(row, col), "the map holds a tab; use spaces for void cells so columns line up");
                        break;
                    case SpawnChar:
                        map._cells[col, row] = CellKind.Floor;
                        spawns.Add((col, row));
                        break;
                    default:
                        if (char.IsAsciiLetterOrDigit(c))
                        {
                            map._cells[col, row] = CellKind.Floor;
                            if (!map._anchors.TryGetValue(c, out var list))
                            {
                                list = [];
                                map._anchors.Add(c, list);
                            }

                            list.Add((col, row));
                        }
                        else
                        {
                            errors.Add(spotOf(row, col), $"unknown map character '{c}': use '#' wall, '.' floor, ' ' void, 'P' spawn, or a letter or digit as an anchor");
                        }

                        break;
                }
            }
        }

        if (spawns.Count == 0)
        {
            errors.Add(whole, "the map has no player spawn: put one 'P' on a floor cell");
        }
        else if (spawns.Count > 1)
        {
            foreach (var (col, row) in spawns.Skip(1))
            {
                errors.Add(spotOf(row, col), $"a second player spawn 'P' (the first is at column {spawns[0].Item1 + 1} of map line {spawns[0].Item2 + 1}); a board has one");
            }
        }
        else
        {
            map.Spawn = spawns[0];
        }

        return errors.All.Count > before ? null : map;
    }
}
