using System.Numerics;

namespace ElementHeist.Engine.Navigation;

/// <summary>
/// A* on the grid (8 ways, never cutting a blocked corner, octile distance) followed by string pulling along
/// grid lines of sight. Every buffer is kept between queries, so a query allocates nothing once warmed up.
/// </summary>
internal sealed class NavPathfinder
{
    private const float Diagonal = 1.41421356f;
    private const float DiagonalExtra = Diagonal - 1f;

    private NavGrid? _grid;
    private float[] _g = [];
    private int[] _parent = [];
    private int[] _seen = [];
    private int[] _closed = [];
    private int _stamp;

    private float[] _heapF = new float[256];
    private float[] _heapH = new float[256];
    private int[] _heapCell = new int[256];
    private int _heapCount;

    private int[] _cells = new int[256];

    // Searches kept by their two cells, one per slot: a crowd chasing one target asks for many of them again.
    private const int MemoBits = 8;
    private const int MemoLength = 64;
    private readonly Memo[] _memos = new Memo[1 << MemoBits];
    private readonly List<Vector3> _points = new(64);

    /// <summary>Cells expanded by the latest search (for the benchmark and tests).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>Path queries answered so far.</summary>
    public int Searches { get; private set; }

    public NavPathStatus FindPath(NavGrid grid, Vector3 from, Vector3 to, float radius, List<Vector3> corners)
    {
        Searches++;
        corners.Clear();
        if (grid.Width == 0 || grid.Height == 0)
        {
            return NavPathStatus.Invalid;
        }

        Prepare(grid);
        var mask = grid.GetMask(radius);
        var walk = mask.Walk;
        var label = mask.Label;

        var start = grid.ClampedCellIndex(from);
        var startFree = grid.TryGetCell(from, out _, out _) && walk[start] != 0;
        if (!startFree)
        {
            start = Nearest(grid, mask, from, 0);
            if (start < 0)
            {
                return NavPathStatus.Invalid;
            }
        }

        var region = label[start];
        var goal = grid.ClampedCellIndex(to);
        var complete = grid.TryGetCell(to, out _, out _) && walk[goal] != 0 && label[goal] == region;
        if (!complete)
        {
            goal = Nearest(grid, mask, to, region);
        }

        var startPoint = startFree ? OnFloor(grid, from, start) : from;
        var endPoint = complete ? OnFloor(grid, to, goal) : ClosestInCell(grid, to, goal);
        if (startFree && LineWalkable(grid, walk, startPoint, endPoint))
        {
            // In plain sight (a chase across open floor): no search needed.
            LastExpanded = 0;
            corners.Add(startPoint);
            if (Vector3.DistanceSquared(startPoint, endPoint) > 1e-10f)
            {
                corners.Add(endPoint);
            }

            return complete ? NavPathStatus.Complete : NavPathStatus.Partial;
        }

        var count = Recall(grid, mask, start, goal, out var cells);
        if (count < 0)
        {
            count = Search(grid, walk, start, goal);
            Remember(grid, mask, start, goal, count);
            cells = _cells;
        }

        // Candidates for corners: the ends, the centres of the end cells, and every jump point of the search.
        var points = _points;
        points.Clear();
        points.Add(startPoint);
        points.Add(grid.CenterOfIndex(start));
        for (var i = 1; i < count - 1; i++)
        {
            var a = cells[i - 1];
            var b = cells[i];
            var c = cells[i + 1];
            if (b - a != c - b)
            {
                points.Add(grid.CenterOfIndex(b));
            }
        }

        if (count > 1)
        {
            points.Add(grid.CenterOfIndex(goal));
        }

        points.Add(endPoint);
        Pull(grid, walk, points, startFree, corners);
        return complete ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    /// <summary>
    /// The jump points of an earlier search between the same two cells on the same mask (−1: none kept). A chase
    /// plans again every step or so while both ends stay in their cells, and the search depends on nothing else;
    /// only the string pulling, which starts and ends at the exact points, is done again.
    /// </summary>
    private int Recall(NavGrid grid, WalkMask mask, int start, int goal, out int[] cells)
    {
        ref var memo = ref _memos[Slot(start, goal)];
        if (memo.Grid is not null && memo.Start == start && memo.Goal == goal && ReferenceEquals(memo.Grid, grid)
            && ReferenceEquals(memo.Mask, mask) && memo.Radius.Equals(mask.Radius) && memo.Version == mask.Version)
        {
            cells = memo.Cells!;
            LastExpanded = memo.Expanded;
            return memo.Count;
        }

        cells = _cells;
        return -1;
    }

    private void Remember(NavGrid grid, WalkMask mask, int start, int goal, int count)
    {
        ref var memo = ref _memos[Slot(start, goal)];
        if (count > MemoLength)
        {
            // Long paths are rare and searched afresh; the kept ones never grow, so keeping allocates nothing.
            memo.Grid = null;
            return;
        }

        memo.Cells ??= new int[MemoLength];
        Array.Copy(_cells, memo.Cells, count);
        memo.Count = count;
        memo.Start = start;
        memo.Goal = goal;
        memo.Grid = grid;
        memo.Mask = mask;
        memo.Radius = mask.Radius;
        memo.Version = mask.Version;
        memo.Expanded = LastExpanded;
    }

    private static int Slot(int start, int goal) =>
        (int)((((ulong)(uint)start << 32) | (uint)goal) * 0x9E3779B97F4A7C15UL >> (64 - MemoBits));

    /// <summary>The nearest cell to a point that an agent of the radius can stand in; false when there is none.</summary>
    public bool FindNearest(NavGrid grid, Vector3 position, float radius, out Vector3 point)
    {
        point = position;
        if (grid.Width == 0 || grid.Height == 0)
        {
            return false;
        }

        var mask = grid.GetMask(radius);
        var cell = grid.ClampedCellIndex(position);
        if (grid.TryGetCell(position, out _, out _) && mask.Walk[cell] != 0)
        {
            point = OnFloor(grid, position, cell);
            return true;
        }

        cell = Nearest(grid, mask, position, 0);
        if (cell < 0)
        {
            return false;
        }

        point = ClosestInCell(grid, position, cell);
        return true;
    }

    /// <summary>Whether the straight line between two points crosses only cells an agent of the radius can stand in.</summary>
    public static bool IsLineWalkable(NavGrid grid, Vector3 a, Vector3 b, float radius)
    {
        if (grid.Width == 0 || !grid.TryGetCell(a, out _, out _) || !grid.TryGetCell(b, out _, out _))
        {
            return false;
        }

        return LineWalkable(grid, grid.GetMask(radius).Walk, a, b);
    }

    internal void Prepare(NavGrid grid)
    {
        if (ReferenceEquals(grid, _grid))
        {
            return;
        }

        _grid = grid;
        if (_memos[0].Cells is null)
        {
            // Made with the search's other buffers, so the first chases allocate nothing.
            for (var i = 0; i < _memos.Length; i++)
            {
                _memos[i].Cells = new int[MemoLength];
            }
        }

        var n = grid.Clearance.Length;
        if (_g.Length < n)
        {
            _g = new float[n];
            _parent = new int[n];
            _seen = new int[n];
            _closed = new int[n];
        }
        else
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
        }

        _stamp = 0;
    }

    /// <summary>
    /// Runs jump point search from <paramref name="start"/> to <paramref name="goal"/> (known to be connected): A*
    /// over the cells where an optimal path may turn, found by scanning straight and diagonal runs of the mask, so
    /// open floor costs byte reads instead of heap work. The jump points land in <see cref="_cells"/>.
    /// </summary>
    /// <remarks>Diagonal steps never cut a blocked corner, as everywhere on the grid.</remarks>
    private int Search(NavGrid grid, byte[] walk, int start, int goal)
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _stamp = 1;
        }

        var stamp = _stamp;
        var stride = grid.Stride;
        var gx = goal % stride;
        var gz = goal / stride;
        var g = _g;
        var parent = _parent;
        var seen = _seen;
        var closed = _closed;
        _heapCount = 0;
        g[start] = 0;
        parent[start] = -1;
        seen[start] = stamp;
        var h0 = Octile(start % stride, start / stride, gx, gz);
        Push(h0, h0, start);
        var expanded = 0;

        while (_heapCount > 0)
        {
            var cell = Pop();
            if (closed[cell] == stamp)
            {
                continue;
            }

            closed[cell] = stamp;
            expanded++;
            if (cell == goal)
            {
                break;
            }

            var from = parent[cell];
            if (from < 0)
            {
                // The start: every open direction.
                var e = walk[cell + 1] != 0;
                var w = walk[cell - 1] != 0;
                var n = walk[cell + stride] != 0;
                var s = walk[cell - stride] != 0;
                Along(cell, 1, stride);
                Along(cell, -1, stride);
                Along(cell, stride, 1);
                Along(cell, -stride, 1);
                if (n && e)
                {
                    Across(cell, 1, stride);
                }

                if (n && w)
                {
                    Across(cell, -1, stride);
                }

                if (s && e)
                {
                    Across(cell, 1, -stride);
                }

                if (s && w)
                {
                    Across(cell, -1, -stride);
                }

                continue;
            }

            var dx = Math.Sign((cell % stride) - (from % stride));
            var dz = Math.Sign((cell / stride) - (from / stride)) * stride;
            if (dx != 0 && dz != 0)
            {
                // Arrived diagonally: carry on along both axes and the diagonal.
                var alongX = walk[cell + dx] != 0;
                var alongZ = walk[cell + dz] != 0;
                if (alongZ)
                {
                    Along(cell, dz, 1);
                }

                if (alongX)
                {
                    Along(cell, dx, stride);
                }

                if (alongX && alongZ)
                {
                    Across(cell, dx, dz);
                }
            }
            else
            {
                // Arrived straight: carry on, and turn to either side where the way opens.
                var d = dx != 0 ? dx : dz;
                var side = dx != 0 ? stride : 1;
                var ahead = walk[cell + d] != 0;
                var left = walk[cell + side] != 0;
                var right = walk[cell - side] != 0;
                if (ahead)
                {
                    Along(cell, d, side);
                    if (left)
                    {
                        Across(cell, d, side);
                    }

                    if (right)
                    {
                        Across(cell, d, -side);
                    }
                }

                if (left)
                {
                    Along(cell, side, d < 0 ? -d : d);
                }

                if (right)
                {
                    Along(cell, -side, d < 0 ? -d : d);
                }
            }
        }

        LastExpanded = expanded;

        // Walk back from the goal; the buffer grows only for a longer path than any before.
        var count = 0;
        for (var c = goal; c >= 0; c = parent[c])
        {
            count++;
        }

        if (_cells.Length < count)
        {
            _cells = new int[Math.Max(count, _cells.Length * 2)];
        }

        var k = count;
        for (var c = goal; c >= 0; c = parent[c])
        {
            _cells[--k] = c;
        }

        return count;

        void Along(int at, int d, int side)
        {
            var jump = JumpStraight(walk, at + d, d, side, goal);
            if (jump >= 0)
            {
                Relax(at, jump);
            }
        }

        void Across(int at, int ddx, int ddz)
        {
            var jump = JumpDiagonal(walk, at + ddx + ddz, ddx, ddz, goal);
            if (jump >= 0)
            {
                Relax(at, jump);
            }
        }

        void Relax(int at, int to)
        {
            if (closed[to] == stamp)
            {
                return;
            }

            var tx = to % stride;
            var tz = to / stride;
            var cost = g[at] + Octile(at % stride, at / stride, tx, tz);
            if (seen[to] == stamp && g[to] <= cost)
            {
                return;
            }

            seen[to] = stamp;
            g[to] = cost;
            parent[to] = at;
            var h = Octile(tx, tz, gx, gz);
            Push(cost + h, h, to);
        }
    }

    /// <summary>
    /// Scans from <paramref name="cell"/> along <paramref name="d"/> for the next jump point: the goal, or a cell
    /// beside which the way opens (a side cell free whose neighbour behind is blocked). −1 at a wall.
    /// </summary>
    private static int JumpStraight(byte[] walk, int cell, int d, int side, int goal)
    {
        while (walk[cell] != 0)
        {
            if (cell == goal
                || (walk[cell + side] != 0 && walk[cell + side - d] == 0)
                || (walk[cell - side] != 0 && walk[cell - side - d] == 0))
            {
                return cell;
            }

            cell += d;
        }

        return -1;
    }

    /// <summary>
    /// Scans diagonally from <paramref name="cell"/>: a cell is a jump point when it is the goal or a straight scan
    /// from it along either axis finds one. Stops where the next step would cut a corner.
    /// </summary>
    private static int JumpDiagonal(byte[] walk, int cell, int dx, int dz, int goal)
    {
        // Each straight scan looks to the sides of its own axis: the other axis.
        var besideX = Math.Abs(dz);
        var besideZ = Math.Abs(dx);
        while (walk[cell] != 0)
        {
            if (cell == goal || JumpStraight(walk, cell + dx, dx, besideX, goal) >= 0 || JumpStraight(walk, cell + dz, dz, besideZ, goal) >= 0)
            {
                return cell;
            }

            if (walk[cell + dx] == 0 || walk[cell + dz] == 0)
            {
                return -1;
            }

            cell += dx + dz;
        }

        return -1;
    }

    private static float Octile(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        return dx > dz ? dx + (DiagonalExtra * dz) : dz + (DiagonalExtra * dx);
    }

    // Binary heap ordered by total cost, then by the remaining estimate (prefer the cell nearer the goal),
    // then by cell index, so equal runs always expand in the same order.
    private static bool Before(float f1, float h1, int c1, float f2, float h2, int c2) =>
        f1 < f2 || (f1 == f2 && (h1 < h2 || (h1 == h2 && c1 < c2)));

    private void Push(float f, float h, int cell)
    {
        if (_heapCount == _heapCell.Length)
        {
            var size = _heapCell.Length * 2;
            Array.Resize(ref _heapF, size);
            Array.Resize(ref _heapH, size);
            Array.Resize(ref _heapCell, size);
        }

        var i = _heapCount++;
        while (i > 0)
        {
            var up = (i - 1) >> 1;
            if (!Before(f, h, cell, _heapF[up], _heapH[up], _heapCell[up]))
            {
                break;
            }

            _heapF[i] = _heapF[up];
            _heapH[i] = _heapH[up];
            _heapCell[i] = _heapCell[up];
            i = up;
        }

        _heapF[i] = f;
        _heapH[i] = h;
        _heapCell[i] = cell;
    }

    private int Pop()
    {
        var top = _heapCell[0];
        var n = --_heapCount;
        if (n == 0)
        {
            return top;
        }

        var f = _heapF[n];
        var h = _heapH[n];
        var cell = _heapCell[n];
        var i = 0;
        while (true)
        {
            var child = (2 * i) + 1;
            if (child >= n)
            {
                break;
            }

            var right = child + 1;
            if (right < n && Before(_heapF[right], _heapH[right], _heapCell[right], _heapF[child], _heapH[child], _heapCell[child]))
            {
                child = right;
            }

            if (!Before(_heapF[child], _heapH[child], _heapCell[child], f, h, cell))
            {
                break;
            }

            _heapF[i] = _heapF[child];
            _heapH[i] = _heapH[child];
            _heapCell[i] = _heapCell[child];
            i = child;
        }

        _heapF[i] = f;
        _heapH[i] = h;
        _heapCell[i] = cell;
        return top;
    }

    /// <summary>Keeps a corner only where the line of sight from the previous corner breaks.</summary>
    private static void Pull(NavGrid grid, byte[] walk, List<Vector3> points, bool startFree, List<Vector3> corners)
    {
        var last = points.Count - 1;
        corners.Add(points[0]);
        var anchor = 0;
        if (!startFree)
        {
            // Off the walkable area: walk straight back onto it first.
            corners.Add(points[1]);
            anchor = 1;
        }

        while (anchor < last)
        {
            var j = anchor + 1;
            while (j < last && LineWalkable(grid, walk, points[anchor], points[j + 1]))
            {
                j++;
            }

            var p = points[j];
            if (Vector3.DistanceSquared(p, corners[^1]) > 1e-10f)
            {
                corners.Add(p);
            }

            anchor = j;
        }
    }

    /// <summary>Walks every cell the segment touches (both side cells where it passes exactly through a corner).</summary>
    private static bool LineWalkable(NavGrid grid, byte[] walk, Vector3 a, Vector3 b)
    {
        var inv = 1f / grid.CellSize;
        var fx0 = (a.X - grid.OriginX) * inv;
        var fz0 = (a.Z - grid.OriginZ) * inv;
        var fx1 = (b.X - grid.OriginX) * inv;
        var fz1 = (b.Z - grid.OriginZ) * inv;
        var x = (int)MathF.Floor(fx0);
        var z = (int)MathF.Floor(fz0);
        var ex = (int)MathF.Floor(fx1);
        var ez = (int)MathF.Floor(fz1);
        var stride = grid.Stride;
        var dx = fx1 - fx0;
        var dz = fz1 - fz0;
        var stepX = dx > 0 ? 1 : -1;
        var stepZ = dz > 0 ? 1 : -1;
        var tDeltaX = dx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        var tDeltaZ = dz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        var tMaxX = dx != 0 ? (dx > 0 ? x + 1 - fx0 : fx0 - x) * tDeltaX : float.PositiveInfinity;
        var tMaxZ = dz != 0 ? (dz > 0 ? z + 1 - fz0 : fz0 - z) * tDeltaZ : float.PositiveInfinity;
        var budget = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while (true)
        {
            if (!Walk(x, z))
            {
                return false;
            }

            if ((x == ex && z == ez) || budget-- <= 0)
            {
                return x == ex && z == ez;
            }

            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                // Exactly through a corner: both side cells must be open, as for a diagonal step.
                if (!Walk(x + stepX, z) || !Walk(x, z + stepZ))
                {
                    return false;
                }

                x += stepX;
                z += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
                budget--;
            }
            else if (tMaxX < tMaxZ)
            {
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                z += stepZ;
                tMaxZ += tDeltaZ;
            }
        }

        bool Walk(int cx, int cz) => (uint)(cx + 1) < (uint)stride && (uint)(cz + 1) < (uint)(grid.Height + 2)
            && walk[((cz + 1) * stride) + cx + 1] != 0;
    }

    /// <summary>The nearest cell (by centre) to a point that is walkable and, unless 0, in the given region.</summary>
    private static int Nearest(NavGrid grid, WalkMask mask, Vector3 p, int region)
    {
        var s = grid.CellSize;
        var home = grid.ClampedCellIndex(p);
        grid.CellOf(home, out var hx, out var hz);
        var homeDistance = Flat(grid.CellCenter(hx, hz), p);
        var best = -1;
        var bestSq = float.PositiveInfinity;
        var rings = Math.Max(grid.Width, grid.Height);
        for (var k = 0; k <= rings; k++)
        {
            if (best >= 0)
            {
                // Every centre on ring k lies at least k cells from the home cell's centre.
                var bound = (k * s) - homeDistance;
                if (bound > 0 && bound * bound > bestSq)
                {
                    break;
                }
            }

            for (var z = hz - k; z <= hz + k; z++)
            {
                var edgeRow = z == hz - k || z == hz + k;
                for (var x = hx - k; x <= hx + k; x += edgeRow ? 1 : 2 * k)
                {
                    if (grid.Contains(x, z))
                    {
                        var i = grid.CellIndex(x, z);
                        if (mask.Walk[i] != 0 && (region == 0 || mask.Label[i] == region))
                        {
                            var c = grid.CellCenter(x, z);
                            var dx = c.X - p.X;
                            var dz = c.Z - p.Z;
                            var d = (dx * dx) + (dz * dz);
                            if (d < bestSq)
                            {
                                bestSq = d;
                                best = i;
                            }
                        }
                    }

                    if (k == 0)
                    {
                        break;
                    }
                }
            }
        }

        return best;
    }

    private static float Flat(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    private static Vector3 OnFloor(NavGrid grid, Vector3 p, int cell)
    {
        var c = grid.CenterOfIndex(cell);
        return new Vector3(p.X, c.Y, p.Z);
    }

    /// <summary>The point of a cell nearest to <paramref name="p"/>, kept a hair inside so it maps back to that cell.</summary>
    private static Vector3 ClosestInCell(NavGrid grid, Vector3 p, int cell)
    {
        var c = grid.CenterOfIndex(cell);
        var half = grid.CellSize * 0.499f;
        var x = float.IsFinite(p.X) ? Math.Clamp(p.X, c.X - half, c.X + half) : c.X;
        var z = float.IsFinite(p.Z) ? Math.Clamp(p.Z, c.Z - half, c.Z + half) : c.Z;
        return new Vector3(x, c.Y, z);
    }

    private struct Memo
    {
        public int[]? Cells;
        public int Count;
        public int Start;
        public int Goal;
        public NavGrid? Grid;
        public WalkMask? Mask;
        public float Radius;
        public int Version;
        public int Expanded;
    }
}
