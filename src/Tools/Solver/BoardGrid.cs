using System.Numerics;
using ElementHeist.Content.Loading;

namespace ElementHeist.Tools.Solver;

/// <summary>
/// Paths over the board's cells for the player: eight neighbours without cutting a blocked corner, a cost per cell
/// that the caller sets (a fan of sight, a closed hole), then pulled straight where a body of the player's size can
/// walk. The caller decides what blocks (walls and void always do; closed doors and armed traps from the live board).
/// </summary>
public sealed class BoardGrid
{
    private static readonly (int Dc, int Dr)[] Steps = [(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1)];

    private readonly BoardMap _map;
    private readonly float[] _g;
    private readonly int[] _from;
    private readonly bool[] _closed;

    /// <summary>Creates the grid of a board.</summary>
    public BoardGrid(BoardMap map)
    {
        _map = map;
        var n = map.Width * map.Depth;
        _g = new float[n];
        _from = new int[n];
        _closed = new bool[n];
    }

    /// <summary>The board.</summary>
    public BoardMap Map => _map;

    /// <summary>True for a cell a character can stand on (not wall, not void).</summary>
    public bool IsFloor(int col, int row) => _map[col, row] == CellKind.Floor;

    /// <summary>The cell under a world position.</summary>
    public (int Col, int Row) CellOf(Vector3 p) =>
        ((int)MathF.Round(p.X + ((_map.Width - 1) / 2f)), (int)MathF.Round(((_map.Depth - 1) / 2f) - p.Z));

    /// <summary>A world position in cell coordinates (column, row; whole numbers are cell centres).</summary>
    public Vector2 CellPoint(Vector3 p) => new(p.X + ((_map.Width - 1) / 2f), ((_map.Depth - 1) / 2f) - p.Z);

    /// <summary>
    /// The cheapest cell path from <paramref name="from"/> to <paramref name="to"/>, both included, or none. A cell
    /// for which <paramref name="blocked"/> is true (or that is no floor) is never entered, except the goal itself.
    /// </summary>
    public List<(int Col, int Row)>? FindPath((int Col, int Row) from, (int Col, int Row) to, Func<int, int, bool> blocked, Func<int, int, float>? cost = null)
    {
        var w = _map.Width;
        if (!Inside(from) || !Inside(to))
        {
            return null;
        }

        Array.Fill(_g, float.MaxValue);
        Array.Clear(_closed);
        var open = new PriorityQueue<int, float>();
        var start = Index(from);
        var goal = Index(to);
        _g[start] = 0;
        _from[start] = -1;
        open.Enqueue(start, Heuristic(from, to));
        while (open.TryDequeue(out var cur, out _))
        {
            if (_closed[cur])
            {
                continue;
            }

            _closed[cur] = true;
            if (cur == goal)
            {
                var path = new List<(int, int)>();
                for (var i = cur; i >= 0; i = _from[i])
                {
                    path.Add((i % w, i / w));
                }

                path.Reverse();
                return path;
            }

            var c = cur % w;
            var r = cur / w;
            foreach (var (dc, dr) in Steps)
            {
                var nc = c + dc;
                var nr = r + dr;
                if (!Passable(nc, nr, to, blocked))
                {
                    continue;
                }

                if (dc != 0 && dr != 0 && (!Passable(c + dc, r, to, blocked) || !Passable(c, r + dr, to, blocked)))
                {
                    continue;
                }

                var next = (nr * w) + nc;
                var step = (dc != 0 && dr != 0 ? 1.4142f : 1f) + (cost?.Invoke(nc, nr) ?? 0f);
                var g = _g[cur] + step;
                if (g < _g[next])
                {
                    _g[next] = g;
                    _from[next] = cur;
                    open.Enqueue(next, g + Heuristic((nc, nr), to));
                }
            }
        }

        return null;
    }

    /// <summary>The nearest cell (by steps over open floor) for which <paramref name="wanted"/> holds, or none.</summary>
    public (int Col, int Row)? Nearest((int Col, int Row) from, Func<int, int, bool> blocked, Func<int, int, bool> wanted)
    {
        var w = _map.Width;
        Array.Clear(_closed);
        var queue = new Queue<(int Col, int Row)>();
        if (!Inside(from))
        {
            return null;
        }

        queue.Enqueue(from);
        _closed[Index(from)] = true;
        while (queue.Count > 0)
        {
            var (c, r) = queue.Dequeue();
            if (wanted(c, r))
            {
                return (c, r);
            }

            foreach (var (dc, dr) in Steps)
            {
                var (nc, nr) = (c + dc, r + dr);
                if (!IsFloor(nc, nr) || blocked(nc, nr) || _closed[(nr * w) + nc])
                {
                    continue;
                }

                if (dc != 0 && dr != 0 && (!IsFloor(c + dc, r) || blocked(c + dc, r) || !IsFloor(c, r + dr) || blocked(c, r + dr)))
                {
                    continue;
                }

                _closed[(nr * w) + nc] = true;
                queue.Enqueue((nc, nr));
            }
        }

        return null;
    }

    /// <summary>
    /// Pulls a cell path straight: keeps only the corners needed so that each straight leg stays
    /// <paramref name="clearance"/> away from every blocked cell. Points are in cell coordinates; the first is dropped
    /// (the walker stands there).
    /// </summary>
    public List<Vector2> Straighten(Vector2 start, List<(int Col, int Row)> path, Func<int, int, bool> blocked, float clearance)
    {
        var points = new List<Vector2>();
        var anchor = start;
        var last = path.Count - 1;
        var i = 1;
        while (i <= last)
        {
            // Walk as far along the path as a straight line from the anchor allows.
            var j = i;
            while (j < last && LineClear(anchor, new Vector2(path[j + 1].Col, path[j + 1].Row), blocked, clearance, path[last]))
            {
                j++;
            }

            var p = new Vector2(path[j].Col, path[j].Row);
            points.Add(p);
            anchor = p;
            i = j + 1;
        }

        return points;
    }

    /// <summary>Whether a body of <paramref name="clearance"/> radius walks the segment without touching a blocked cell.</summary>
    public bool LineClear(Vector2 a, Vector2 b, Func<int, int, bool> blocked, float clearance, (int Col, int Row) allowed)
    {
        var length = Vector2.Distance(a, b);
        var samples = Math.Max(1, (int)MathF.Ceiling(length / 0.1f));
        for (var s = 0; s <= samples; s++)
        {
            var p = Vector2.Lerp(a, b, s / (float)samples);
            var c0 = (int)MathF.Floor(p.X - clearance + 0.5f);
            var c1 = (int)MathF.Floor(p.X + clearance + 0.5f);
            var r0 = (int)MathF.Floor(p.Y - clearance + 0.5f);
            var r1 = (int)MathF.Floor(p.Y + clearance + 0.5f);
            for (var c = c0; c <= c1; c++)
            {
                for (var r = r0; r <= r1; r++)
                {
                    if ((c, r) == allowed || (IsFloor(c, r) && !blocked(c, r)))
                    {
                        continue;
                    }

                    // Distance from the point to the cell's square.
                    var dx = MathF.Max(MathF.Abs(p.X - c) - 0.5f, 0f);
                    var dy = MathF.Max(MathF.Abs(p.Y - r) - 0.5f, 0f);
                    if ((dx * dx) + (dy * dy) < clearance * clearance)
                    {
                        return false;
                    }
                }
            }
        }

        return true;
    }

    /// <summary>Whether a straight line of sight between two cell points crosses no wall.</summary>
    public bool SightClear(Vector2 a, Vector2 b)
    {
        var length = Vector2.Distance(a, b);
        var samples = Math.Max(1, (int)MathF.Ceiling(length / 0.1f));
        for (var s = 1; s < samples; s++)
        {
            var p = Vector2.Lerp(a, b, s / (float)samples);
            if (_map[(int)MathF.Round(p.X), (int)MathF.Round(p.Y)] == CellKind.Wall)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether walls hide a body of <paramref name="radius"/> at <paramref name="b"/> from an eye at <paramref name="a"/>.</summary>
    public bool Hidden(Vector2 a, Vector2 b, float radius) =>
        !SightClear(a, b) && !SightClear(a, b + new Vector2(radius, 0)) && !SightClear(a, b - new Vector2(radius, 0))
        && !SightClear(a, b + new Vector2(0, radius)) && !SightClear(a, b - new Vector2(0, radius));

    private bool Passable(int c, int r, (int Col, int Row) goal, Func<int, int, bool> blocked) =>
        (c, r) == goal ? Inside((c, r)) : IsFloor(c, r) && !blocked(c, r);

    private bool Inside((int Col, int Row) cell) => cell.Col >= 0 && cell.Row >= 0 && cell.Col < _map.Width && cell.Row < _map.Depth;

    private int Index((int Col, int Row) cell) => (cell.Row * _map.Width) + cell.Col;

    private static float Heuristic((int Col, int Row) a, (int Col, int Row) b)
    {
        var dx = Math.Abs(a.Col - b.Col);
        var dy = Math.Abs(a.Row - b.Row);
        return Math.Max(dx, dy) + (0.4142f * Math.Min(dx, dy));
    }
}
