namespace ElementHeist.Tools.Solver;

/// <summary>
/// Where the player can walk from a board state, by the level's rules alone: walls and void always block, a closed
/// door and an armed trap block until the state says otherwise. Distances are in cells (diagonals count 1).
/// </summary>
public sealed class Reach
{
    private readonly SolverLevel _level;
    private readonly int[] _distance;

    private Reach(SolverLevel level, int[] distance)
    {
        _level = level;
        _distance = distance;
    }

    /// <summary>The cells reachable from the player's cell in <paramref name="facts"/>.</summary>
    public static Reach From(SolverLevel level, Facts facts) => Build(level, facts.Cell, (c, r) => BlockedBy(level, facts.Done, c, r));

    /// <summary>The cells reachable from a cell when doors and traps block as <paramref name="blocked"/> says.</summary>
    public static Reach Build(SolverLevel level, (int Col, int Row) from, Func<int, int, bool> blocked)
    {
        ArgumentNullException.ThrowIfNull(level);
        var map = level.Map;
        var w = map.Width;
        var distance = new int[w * map.Depth];
        Array.Fill(distance, -1);
        var queue = new Queue<(int, int)>();
        if (level.Grid.IsFloor(from.Col, from.Row))
        {
            distance[(from.Row * w) + from.Col] = 0;
            queue.Enqueue(from);
        }

        while (queue.Count > 0)
        {
            var (c, r) = queue.Dequeue();
            var d = distance[(r * w) + c];
            for (var dc = -1; dc <= 1; dc++)
            {
                for (var dr = -1; dr <= 1; dr++)
                {
                    var (nc, nr) = (c + dc, r + dr);
                    if ((dc == 0 && dr == 0) || !level.Grid.IsFloor(nc, nr) || distance[(nr * w) + nc] >= 0)
                    {
                        continue;
                    }

                    if (dc != 0 && dr != 0 && (!Open(level, c + dc, r, blocked) || !Open(level, c, r + dr, blocked)))
                    {
                        continue;
                    }

                    distance[(nr * w) + nc] = d + 1;
                    if (!blocked(nc, nr))
                    {
                        queue.Enqueue((nc, nr));
                    }
                }
            }
        }

        return new Reach(level, distance);
    }

    /// <summary>Whether a cell blocks the way when things are done as <paramref name="done"/> says.</summary>
    public static bool BlockedBy(SolverLevel level, bool[] done, int col, int row)
    {
        foreach (var t in level.Things)
        {
            if (t.Kind == ThingKind.Door && !done[t.Id] && t.Cell == (col, row))
            {
                return true;
            }

            if (t.Kind == ThingKind.Trap && !t.IsHole && done[t.Id] && t.Cells.Contains((col, row)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Cells from the start to <paramref name="cell"/> (which may itself block, as a door does), or none.</summary>
    public int? Distance((int Col, int Row) cell)
    {
        var map = _level.Map;
        if (cell.Col < 0 || cell.Row < 0 || cell.Col >= map.Width || cell.Row >= map.Depth)
        {
            return null;
        }

        var d = _distance[(cell.Row * map.Width) + cell.Col];
        return d >= 0 ? d : null;
    }

    /// <summary>Whether the cell can be walked to.</summary>
    public bool Reaches((int Col, int Row) cell) => Distance(cell) is not null;

    /// <summary>Whether some cell within two of <paramref name="cell"/> can be walked to (a guard's surroundings).</summary>
    public bool Near((int Col, int Row) cell)
    {
        for (var dc = -2; dc <= 2; dc++)
        {
            for (var dr = -2; dr <= 2; dr++)
            {
                if (Reaches((cell.Col + dc, cell.Row + dr)))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Whether some reachable cell lies within a guard's sight distance with no wall between (where it can be shown the player).</summary>
    public bool InSightOf(Thing guard)
    {
        ArgumentNullException.ThrowIfNull(guard);
        var range = guard.Plan.Settings.Group("sight").Number("distance") ?? 5f;
        var (gc, gr) = guard.Cell;
        var eye = new System.Numerics.Vector2(gc, gr);
        for (var c = gc - (int)range; c <= gc + (int)range; c++)
        {
            for (var r = gr - (int)range; r <= gr + (int)range; r++)
            {
                var at = new System.Numerics.Vector2(c, r);
                if (Reaches((c, r)) && System.Numerics.Vector2.Distance(eye, at) <= range && _level.Grid.SightClear(eye, at))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Up to <paramref name="count"/> reachable dead ends (floor with one open side), nearest first: the nooks a
    /// player steps into to let a patrol pass.
    /// </summary>
    public IEnumerable<(int Col, int Row)> Nooks((int Col, int Row) from, int count)
    {
        var map = _level.Map;
        var grid = _level.Grid;
        var found = new List<(int D, int C, int R)>();
        for (var r = 0; r < map.Depth; r++)
        {
            for (var c = 0; c < map.Width; c++)
            {
                if (Distance((c, r)) is not { } d || d == 0 || (c, r) == from)
                {
                    continue;
                }

                var open = (grid.IsFloor(c + 1, r) ? 1 : 0) + (grid.IsFloor(c - 1, r) ? 1 : 0) + (grid.IsFloor(c, r + 1) ? 1 : 0) + (grid.IsFloor(c, r - 1) ? 1 : 0);
                if (open == 1 && !_level.Things.Any(t => t.Cells.Contains((c, r))))
                {
                    found.Add((d, c, r));
                }
            }
        }

        return found.OrderBy(f => f.D).ThenBy(f => f.R).ThenBy(f => f.C).Take(count).Select(f => (f.C, f.R));
    }

    private static bool Open(SolverLevel level, int c, int r, Func<int, int, bool> blocked) => level.Grid.IsFloor(c, r) && !blocked(c, r);
}
