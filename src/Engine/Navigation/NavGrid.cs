using System.Numerics;

namespace ElementHeist.Engine.Navigation;

/// <summary>
/// The walkable grid of a scene: square cells on the XZ plane, each with the height of its floor and its
/// clearance (distance to the nearest wall, floor edge or closed door). A cell is walkable for an agent when its
/// clearance is at least the agent's radius.
/// </summary>
/// <remarks>
/// Shapes are sampled on a lattice twice as fine as the cells (cell centres, edges and corners), so walls
/// thinner than a cell are still seen and clearance is measured to about a quarter of a cell. The lattice and
/// the cells both carry a ring of blocked padding, so searches need no bounds checks.
/// </remarks>
public sealed class NavGrid
{
    internal const byte NoFloor = 1;
    internal const byte StaticBlock = 2;
    internal const byte Ledge = 4;

    private const int MaxCachedMasks = 8;

    private readonly List<WalkMask> _masks = [];
    // Working memory of a measure and a fill, written before it is read: one per thread, for every grid it
    // handles, so that a level built again and again (the solver) does not make half a megabyte each time.
    private static readonly ThreadLocal<WorkingMemory> Working = new(static () => new WorkingMemory());
    private readonly float[] _rowIn;
    private readonly float[] _rowOut;
    private readonly int[] _hullAt;
    private readonly float[] _hullFrom;

    // The clearance array is the board's (shared with other grids of it, so never written), and whether its
    // values are the board's (not measured since), so masks may be taken from the board too.
    private bool _clearanceFromSource;

    /// <summary>
    /// A grid of blank samples, or, given a board baked before, a grid that shares that board's samples: they are
    /// never written after the bake, and the clearance and masks are copied only when this grid must change them.
    /// </summary>
    internal NavGrid(float originX, float originZ, float cellSize, int width, int height, BakedBoard? source = null)
    {
        OriginX = originX;
        OriginZ = originZ;
        CellSize = cellSize;
        Width = width;
        Height = height;
        Stride = width + 2;
        LatticeWidth = (2 * width) + 3;
        LatticeHeight = (2 * height) + 3;
        var cells = Stride * (height + 2);
        var points = LatticeWidth * LatticeHeight;
        DoorCount = new ushort[points];
        Source = source;
        if (source is null)
        {
            Clearance = new float[cells];
            LatticeFloor = new float[points];
            LatticeFlags = new byte[points];
            Array.Fill(LatticeFloor, float.NaN);
            Array.Fill(LatticeFlags, NoFloor);
        }
        else
        {
            Clearance = source.Clearance;
            LatticeFloor = source.LatticeFloor;
            LatticeFlags = source.LatticeFlags;
        }

        var longest = Math.Max(LatticeWidth, LatticeHeight) + 1;
        _rowIn = new float[longest];
        _rowOut = new float[longest];
        _hullAt = new int[longest];
        _hullFrom = new float[longest + 1];
    }

    /// <summary>World x of the grid's west edge.</summary>
    public float OriginX { get; }

    /// <summary>World z of the grid's south edge.</summary>
    public float OriginZ { get; }

    /// <summary>Side of one cell in world units.</summary>
    public float CellSize { get; }

    /// <summary>Number of cells along x.</summary>
    public int Width { get; }

    /// <summary>Number of cells along z.</summary>
    public int Height { get; }

    /// <summary>The area the grid covers.</summary>
    public NavBounds Bounds => new(OriginX, OriginZ, OriginX + (Width * CellSize), OriginZ + (Height * CellSize));

    /// <summary>Goes up whenever walkability changes (a bake, a door opening or closing).</summary>
    public int Version { get; internal set; }

    /// <summary>The board this grid shares its samples with, once baked before in this process or kept from this grid.</summary>
    internal BakedBoard? Source { get; private set; }

    // The clearance is the kept board's own array until this grid must write to it.
    private bool ClearanceShared => Source is { } s && ReferenceEquals(Clearance, s.Clearance);

    /// <summary>Set when the lattice was sampled afresh: the key to keep the board under once its bake is done.</summary>
    internal BakeKey? Key { get; set; }

    internal int Stride { get; }

    internal int LatticeWidth { get; }

    internal int LatticeHeight { get; }

    /// <summary>Per padded cell: distance from its centre to the nearest blocked sample, in world units.</summary>
    internal float[] Clearance { get; private set; }

    /// <summary>Per lattice point: floor height (NaN where there is none).</summary>
    internal float[] LatticeFloor { get; }

    /// <summary>Per lattice point: <see cref="NoFloor"/>, <see cref="StaticBlock"/>, <see cref="Ledge"/>.</summary>
    internal byte[] LatticeFlags { get; }

    /// <summary>Per lattice point: how many closed obstacles (doors) cover it.</summary>
    internal ushort[] DoorCount { get; }

    /// <summary>Half the cell size: the lattice spacing.</summary>
    internal float LatticeStep => CellSize * 0.5f;

    /// <summary>Whether the cell (x, z) lies on the grid.</summary>
    public bool Contains(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Height;

    /// <summary>The cell under a world point; false when it lies off the grid.</summary>
    public bool TryGetCell(Vector3 position, out int x, out int z)
    {
        x = (int)MathF.Floor((position.X - OriginX) / CellSize);
        z = (int)MathF.Floor((position.Z - OriginZ) / CellSize);
        return Contains(x, z) && float.IsFinite(position.X) && float.IsFinite(position.Z);
    }

    /// <summary>The centre of a cell, at its floor height (0 where it has none).</summary>
    public Vector3 CellCenter(int x, int z)
    {
        var y = FloorHeight(x, z);
        return new Vector3(OriginX + ((x + 0.5f) * CellSize), float.IsNaN(y) ? 0f : y, OriginZ + ((z + 0.5f) * CellSize));
    }

    /// <summary>Floor height at the centre of a cell; NaN where there is no floor or off the grid.</summary>
    public float FloorHeight(int x, int z) => Contains(x, z) ? LatticeFloor[CenterPoint(x, z)] : float.NaN;

    /// <summary>Whether the cell's centre stands on floor.</summary>
    public bool HasFloor(int x, int z) => !float.IsNaN(FloorHeight(x, z));

    /// <summary>Whether a static obstacle (a wall) or a ledge covers the cell's centre.</summary>
    public bool IsBlocked(int x, int z) =>
        !Contains(x, z) || (LatticeFlags[CenterPoint(x, z)] & (StaticBlock | Ledge)) != 0;

    /// <summary>Whether a closed door (an obstacle that can open) covers the cell's centre.</summary>
    public bool IsBlockedByObstacle(int x, int z) => Contains(x, z) && DoorCount[CenterPoint(x, z)] > 0;

    /// <summary>Distance from the cell's centre to the nearest wall, closed door or floor edge (0 when covered).</summary>
    public float ClearanceAt(int x, int z) => Contains(x, z) ? Clearance[CellIndex(x, z)] : 0f;

    /// <summary>Whether an agent of <paramref name="radius"/> can stand at the cell's centre.</summary>
    public bool IsWalkable(int x, int z, float radius) => Contains(x, z) && Clearance[CellIndex(x, z)] >= EffectiveRadius(radius);

    /// <summary>Whether an agent of <paramref name="radius"/> can stand in the cell under a world point.</summary>
    public bool IsWalkable(Vector3 position, float radius) => TryGetCell(position, out var x, out var z) && IsWalkable(x, z, radius);

    /// <summary>Floor height under a world point; false off the grid or where there is no floor.</summary>
    public bool TryGetFloorHeight(Vector3 position, out float y)
    {
        y = 0;
        if (!TryGetCell(position, out var x, out var z))
        {
            return false;
        }

        var f = LatticeFloor[CenterPoint(x, z)];
        if (float.IsNaN(f))
        {
            return false;
        }

        y = f;
        return true;
    }

    /// <summary>Agents keep at least half a cell from walls, so a thin wall between two samples is never crossed.</summary>
    internal float EffectiveRadius(float radius) => MathF.Max(float.IsFinite(radius) ? radius : 0f, CellSize * 0.5f);

    internal int CellIndex(int x, int z) => ((z + 1) * Stride) + x + 1;

    internal int CenterPoint(int x, int z) => (((2 * z) + 2) * LatticeWidth) + (2 * x) + 2;

    internal void CellOf(int index, out int x, out int z)
    {
        z = (index / Stride) - 1;
        x = (index % Stride) - 1;
    }

    internal Vector3 CenterOfIndex(int index)
    {
        CellOf(index, out var x, out var z);
        return CellCenter(x, z);
    }

    /// <summary>The padded cell index under a world point, clamped onto the grid.</summary>
    internal int ClampedCellIndex(Vector3 position)
    {
        var fx = (position.X - OriginX) / CellSize;
        var fz = (position.Z - OriginZ) / CellSize;
        var x = float.IsFinite(fx) ? (int)Math.Clamp(MathF.Floor(fx), 0, Width - 1) : 0;
        var z = float.IsFinite(fz) ? (int)Math.Clamp(MathF.Floor(fz), 0, Height - 1) : 0;
        return CellIndex(x, z);
    }

    internal bool IsLatticeBlocked(int point) => LatticeFlags[point] != 0 || DoorCount[point] > 0;

    /// <summary>The walkable mask and connected regions for a radius, rebuilt only after the grid changed.</summary>
    internal WalkMask GetMask(float radius)
    {
        var r = EffectiveRadius(radius);
        WalkMask? mask = null;
        for (var i = 0; i < _masks.Count; i++)
        {
            if (_masks[i].Radius == r)
            {
                mask = _masks[i];
                break;
            }
        }

        if (mask is null)
        {
            if (_masks.Count >= MaxCachedMasks)
            {
                mask = _masks[0];
                _masks.RemoveAt(0);
                mask.Radius = r;
                mask.Version = -1;
            }
            else
            {
                mask = new WalkMask(r, Clearance.Length);
            }

            _masks.Add(mask);
        }

        if (mask.Version != Version)
        {
            Fill(mask);
        }

        return mask;
    }

    /// <summary>Recomputes every cell's clearance from the lattice: an exact Euclidean distance transform.</summary>
    internal void RecomputeClearance()
    {
        // The same lattice with the same doors shut measures the same, to the bit.
        if (Source is { } source && DoorCount.AsSpan().SequenceEqual(source.DoorCount))
        {
            // A grid with arrays of its own (its doors open and shut in play) keeps them, so play allocates nothing.
            if (!ClearanceShared)
            {
                source.Clearance.CopyTo(Clearance, 0);
            }

            _clearanceFromSource = true;
            return;
        }

        _clearanceFromSource = false;
        if (ClearanceShared)
        {
            Clearance = new float[Clearance.Length];
        }

        var latticeColumn = Working.Value!.Column(LatticeFloor.Length);
        var lw = LatticeWidth;
        var lh = LatticeHeight;
        var far = lw + lh;

        // Columns: distance in lattice steps to the nearest blocked point above or below (the padding ends every column).
        for (var i = 0; i < lw; i++)
        {
            var last = -far;
            for (var j = 0; j < lh; j++)
            {
                var p = (j * lw) + i;
                if (IsLatticeBlocked(p))
                {
                    last = j;
                }

                latticeColumn[p] = j - last;
            }

            last = lh + far;
            for (var j = lh - 1; j >= 0; j--)
            {
                var p = (j * lw) + i;
                if (IsLatticeBlocked(p))
                {
                    last = j;
                }

                latticeColumn[p] = Math.Min(latticeColumn[p], last - j);
            }
        }

        // Rows through cell centres: lower envelope of parabolas gives the squared distance in the plane.
        var step = LatticeStep;
        for (var z = 0; z < Height; z++)
        {
            var j = (2 * z) + 2;
            var rowStart = j * lw;
            for (var i = 0; i < lw; i++)
            {
                float g = latticeColumn[rowStart + i];
                _rowIn[i] = g * g;
            }

            DistanceTransform1D(lw);
            var cellRow = (z + 1) * Stride;
            for (var x = 0; x < Width; x++)
            {
                Clearance[cellRow + x + 1] = MathF.Sqrt(_rowOut[(2 * x) + 2]) * step;
            }
        }
    }

    // One-dimensional squared distance transform of sampled functions (lower envelope of parabolas).
    private void DistanceTransform1D(int n)
    {
        var f = _rowIn;
        var v = _hullAt;
        var zz = _hullFrom;
        var k = 0;
        v[0] = 0;
        zz[0] = float.NegativeInfinity;
        zz[1] = float.PositiveInfinity;
        for (var q = 1; q < n; q++)
        {
            // The first boundary is minus infinity, so this never runs past the first parabola.
            var s = Meet(f, q, v[k]);
            while (s <= zz[k])
            {
                k--;
                s = Meet(f, q, v[k]);
            }

            k++;
            v[k] = q;
            zz[k] = s;
            zz[k + 1] = float.PositiveInfinity;
        }

        k = 0;
        for (var q = 0; q < n; q++)
        {
            while (zz[k + 1] < q)
            {
                k++;
            }

            var d = q - v[k];
            _rowOut[q] = (d * (float)d) + f[v[k]];
        }
    }

    private static float Meet(float[] f, int q, int p) =>
        ((f[q] + (q * (float)q)) - (f[p] + (p * (float)p))) / (2f * (q - p));

    /// <summary>
    /// Hands this freshly baked grid's samples, doors, clearance and masks to a board kept for later bakes of the
    /// same level; the grid goes on sharing them, as a grid baked from the board would.
    /// </summary>
    internal BakedBoard Keep()
    {
        var masks = new List<(float, byte[], int[])>();
        foreach (var m in _masks)
        {
            if (m.Version == Version)
            {
                masks.Add((m.Radius, m.Walk, m.Label));
                m.MarkShared();
            }
        }

        Source = new BakedBoard(LatticeFloor, LatticeFlags, (ushort[])DoorCount.Clone(), Clearance, masks);
        _clearanceFromSource = true;
        return Source;
    }

    /// <summary>
    /// Makes this grid's own copies of what it shares and the working memory a change needs, so that a door
    /// opening in play measures the grid again without allocating.
    /// </summary>
    internal void PrepareForChanges()
    {
        if (ClearanceShared)
        {
            Clearance = (float[])Clearance.Clone();
        }

        Working.Value!.Column(LatticeFloor.Length);
        Working.Value!.Stack(Clearance.Length);
        foreach (var m in _masks)
        {
            m.Own(keepValues: true);
        }
    }

    private void Fill(WalkMask mask)
    {
        var r = mask.Radius;
        if (_clearanceFromSource && Source!.TryMask(r, out var keptWalk, out var keptLabel))
        {
            mask.Take(keptWalk, keptLabel);
            mask.Version = Version;
            return;
        }

        mask.Own(keepValues: false);
        var walk = mask.Walk;
        var label = mask.Label;
        Array.Clear(walk);
        Array.Clear(label);
        for (var z = 0; z < Height; z++)
        {
            var row = (z + 1) * Stride;
            for (var x = 1; x <= Width; x++)
            {
                if (Clearance[row + x] >= r)
                {
                    walk[row + x] = 1;
                }
            }
        }

        // Regions connected the way the search moves (8 ways, no cutting corners): tells reachable from not.
        var stack = Working.Value!.Stack(walk.Length);
        var stride = Stride;
        var next = 0;
        for (var start = 0; start < walk.Length; start++)
        {
            if (walk[start] == 0 || label[start] != 0)
            {
                continue;
            }

            next++;
            label[start] = next;
            var top = 0;
            stack[top++] = start;
            while (top > 0)
            {
                var c = stack[--top];
                var e = walk[c + 1] != 0;
                var w = walk[c - 1] != 0;
                var n = walk[c + stride] != 0;
                var s = walk[c - stride] != 0;
                Push(c + 1, e);
                Push(c - 1, w);
                Push(c + stride, n);
                Push(c - stride, s);
                Push(c + stride + 1, n && e && walk[c + stride + 1] != 0);
                Push(c + stride - 1, n && w && walk[c + stride - 1] != 0);
                Push(c - stride + 1, s && e && walk[c - stride + 1] != 0);
                Push(c - stride - 1, s && w && walk[c - stride - 1] != 0);
            }

            void Push(int cell, bool open)
            {
                if (open && label[cell] == 0)
                {
                    label[cell] = next;
                    stack[top++] = cell;
                }
            }
        }

        mask.Version = Version;
    }
}

/// <summary>A thread's arrays for measuring grids, grown to the largest grid it has measured.</summary>
internal sealed class WorkingMemory
{
    private int[] _column = [];
    private int[] _stack = [];

    public int[] Column(int length) => _column.Length >= length ? _column : _column = new int[length];

    public int[] Stack(int length) => _stack.Length >= length ? _stack : _stack = new int[length];
}

/// <summary>Which cells an agent of one radius can stand in, and which of them connect.</summary>
/// <remarks>Its arrays may be a kept board's, shared and never written: they are made its own before a fill.</remarks>
internal sealed class WalkMask
{
    private readonly int _cells;
    private bool _shared = true;

    public WalkMask(float radius, int cells)
    {
        Radius = radius;
        _cells = cells;
        Version = -1;
    }

    public float Radius { get; set; }

    public byte[] Walk { get; private set; } = [];

    /// <summary>Connected region of each walkable cell, from 1; 0 for blocked cells.</summary>
    public int[] Label { get; private set; } = [];

    /// <summary>Takes a kept board's values: reads its arrays, or copies them into arrays of its own if it has them.</summary>
    public void Take(byte[] walk, int[] label)
    {
        if (_shared)
        {
            (Walk, Label) = (walk, label);
            return;
        }

        walk.CopyTo(Walk, 0);
        label.CopyTo(Label, 0);
    }

    /// <summary>Its arrays now belong to a kept board.</summary>
    public void MarkShared() => _shared = true;

    /// <summary>Arrays of its own to write, with the values it reads now or blank.</summary>
    public void Own(bool keepValues)
    {
        if (!_shared)
        {
            return;
        }

        Walk = keepValues && Walk.Length == _cells ? (byte[])Walk.Clone() : new byte[_cells];
        Label = keepValues && Label.Length == _cells ? (int[])Label.Clone() : new int[_cells];
        _shared = false;
    }

    public int Version { get; set; }
}
