using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace ElementHeist.Engine.Physics;

// Ray casts walk a uniform grid over the board (x and z) instead of Jitter's tree: a sight check of a few units
// visits a handful of cells and tests the few colliders in them, where the tree walk costs most of a cast.
// Colliders too large for the grid (floors) or outside it are tested by every ray. The grid follows colliders
// lazily: whatever moved is re-filed just before the next cast.
public sealed partial class PhysicsWorld
{
    private const float RayCellSize = 2f;
    private const int MaxGridSide = 256;
    private const int LargeColliderCells = 48;
    private const float GridMargin = 8f;
    private const int OutsideBeforeRebuild = 8;

    private readonly List<ColliderEntry> _gridMoved = [];
    private readonly List<ColliderEntry> _gridLarge = [];
    private GridCell[] _gridCells = [];
    private readonly SlotPool _slotPool = new();
    // Per cell, the layers of what may be in it (a superset after removals, until the cell is next looked at), so a
    // ray or a zone passes over cells holding nothing of the layers it sees without touching their colliders.
    private int[] _cellLayers = [];
    private bool[] _cellLayersStale = [];
    private float _gridCell = RayCellSize;
    private float _gridMinX;
    private float _gridMinZ;
    private int _gridWidth;
    private int _gridHeight;
    private int _gridOutside;
    private bool _gridStale = true;
    private int _rayStamp;
    private int _queryStamp;
    private long _gridFilings;

    // Change stamps, all drawn from one rising counter: per layer and cell the last change of what is filed there,
    // and the last change of the large colliders, of the grid's layout, of a body the simulation moved and of a
    // destruction. A region's version is the largest stamp that bears on it, so it moves whenever something a ray
    // there could meet changed.
    private readonly long[]?[] _cellStamps = new long[]?[32];
    private long _gridChanges;
    private long _largeStamp;
    private long _layoutStamp;
    private long _simulatedStamp;
    private long _destroyedStamp;
    private int _stampedDestroyCount;

    /// <summary>The entry's body moved or was reshaped: it is re-filed before the next cast.</summary>
    private void GridMoved(ColliderEntry e)
    {
        if (!e.GridQueued)
        {
            e.GridQueued = true;
            _gridMoved.Add(e);
        }
    }

    private void GridRemove(ColliderEntry e)
    {
        if (e.GridLarge)
        {
            _gridLarge.Remove(e);
            _largeStamp = ++_gridChanges;
            e.GridLarge = false;
            if (e.GridOutside)
            {
                e.GridOutside = false;
                _gridOutside--;
            }
        }
        else if (e.GridX0 >= 0)
        {
            for (var z = e.GridZ0; z <= e.GridZ1; z++)
            {
                for (var x = e.GridX0; x <= e.GridX1; x++)
                {
                    var c = (z * _gridWidth) + x;
                    _gridCells[c].Remove(e);
                    _cellLayersStale[c] = true;
                    StampCell(c, e.LayerBit);
                }
            }
        }

        e.GridX0 = -1;
    }

    private void FlushGrid()
    {
        if (_gridStale || _gridOutside > OutsideBeforeRebuild)
        {
            RebuildGrid();
            return;
        }

        for (var i = 0; i < _gridMoved.Count; i++)
        {
            var e = _gridMoved[i];
            e.GridQueued = false;
            if (e.Live)
            {
                File(e);
            }
        }

        _gridMoved.Clear();
    }

    private void RebuildGrid()
    {
        _gridStale = false;
        _layoutStamp = ++_gridChanges;
        for (var i = 0; i < _gridMoved.Count; i++)
        {
            _gridMoved[i].GridQueued = false;
        }

        _gridMoved.Clear();
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.GridX0 = -1;
            e.GridLarge = false;
            e.GridOutside = false;
        }

        _gridLarge.Clear();
        _gridOutside = 0;
        _gridCell = RayCellSize;

        // Bounds of everything small enough to file, with room to move.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Live)
            {
                continue;
            }

            var box = e.WorldBox;
            if (!IsLarge(box) && IsFinite(box.Min) && IsFinite(box.Max))
            {
                min = Vector2.Min(min, new Vector2(box.Min.X, box.Min.Z));
                max = Vector2.Max(max, new Vector2(box.Max.X, box.Max.Z));
            }
        }

        if (min.X > max.X)
        {
            min = max = Vector2.Zero;
        }

        _gridMinX = min.X - GridMargin;
        _gridMinZ = min.Y - GridMargin;
        var side = MathF.Max(max.X - min.X, max.Y - min.Y) + (2 * GridMargin);
        // A world spread far and wide gets coarser cells rather than millions of them.
        _gridCell = MathF.Max(RayCellSize, side / MaxGridSide);
        _gridWidth = Math.Clamp((int)MathF.Ceiling((max.X - min.X + (2 * GridMargin)) / _gridCell), 1, MaxGridSide);
        _gridHeight = Math.Clamp((int)MathF.Ceiling((max.Y - min.Y + (2 * GridMargin)) / _gridCell), 1, MaxGridSide);
        var count = _gridWidth * _gridHeight;
        if (_gridCells.Length != count)
        {
            _gridCells = new GridCell[count];
            // Stamps for every named layer now, so a layer first filed in play (a footprint) allocates nothing.
            for (var layer = 0; layer < _cellStamps.Length; layer++)
            {
                _cellStamps[layer] = Layers.NameOf(layer) is null ? null : new long[count];
            }

            _cellLayers = new int[count];
            _cellLayersStale = new bool[count];
            for (var i = 0; i < count; i++)
            {
                _gridCells[i] = new GridCell(_slotPool);
            }
        }
        else
        {
            foreach (var cell in _gridCells)
            {
                cell.Clear();
            }

            Array.Clear(_cellLayers);
            Array.Clear(_cellLayersStale);
        }

        for (var i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Live)
            {
                File(_entries[i]);
            }
        }

        // Room for a few more colliders in every cell, so characters walking in do not grow the cells' lists while
        // the level plays (a board's grid has some hundreds of cells).
        if (count <= 16384)
        {
            foreach (var cell in _gridCells)
            {
                cell.EnsureCapacity(Math.Max(SlotPool.Usual, cell.Count + 8));
            }
        }

        // What may crowd a cell during play: colliders that move (characters' zones and bodies, movers' capsules placed
        // each step though their boxes are fixed), counted once and once per cell they may come to be filed in,
        // wherever they stand.
        var moving = 0;
        var movingFilings = 0;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.GridX0 >= 0 && (e.IsTrigger || e.IsMover || !e.BoxFixed))
            {
                var box = e.WorldBox;
                moving++;
                movingFilings += ((int)MathF.Ceiling((box.Max.X - box.Min.X) / _gridCell) + 1) * ((int)MathF.Ceiling((box.Max.Z - box.Min.Z) / _gridCell) + 1);
            }
        }

        _slotPool.KeepSpare(_gridCells, SpareCrowdedCells, moving, movingFilings);
        if (movingFilings >= CrowdedCell && _crowdEnters.Length < MaxSortedCell)
        {
            _crowdEnters = new float[MaxSortedCell];
            _crowdSlots = new int[MaxSortedCell];
        }
    }

    // Cells that may fill past their room during play (a fight's crowd and its footprints in one cell) and find
    // arrays to move into, kept with the grid.
    private const int SpareCrowdedCells = 2;

    private bool IsLarge(in JBoundingBox box) =>
        (box.Max.X - box.Min.X) * (box.Max.Z - box.Min.Z) > LargeColliderCells * _gridCell * _gridCell;

    /// <summary>The layers in a cell, recounted when something left it since the last look.</summary>
    private int CellLayers(int index)
    {
        if (_cellLayersStale[index])
        {
            _cellLayersStale[index] = false;
            var cell = _gridCells[index];
            var bits = cell.Layers;
            var layers = 0;
            for (var i = 0; i < cell.Count; i++)
            {
                layers |= bits[i];
            }

            _cellLayers[index] = layers;
        }

        return _cellLayers[index];
    }

    /// <summary>Something of <paramref name="layerBit"/>'s layer changed in cell <paramref name="c"/>.</summary>
    private void StampCell(int c, int layerBit)
    {
        var layer = System.Numerics.BitOperations.TrailingZeroCount(layerBit);
        if (layer >= 32)
        {
            return;
        }

        (_cellStamps[layer] ??= new long[_gridCells.Length])[c] = ++_gridChanges;
    }

    /// <summary>An entry's layer changed from <paramref name="oldBit"/>: the cells it is filed in may now hold that layer too.</summary>
    private void GridLayerChanged(ColliderEntry e, int oldBit)
    {
        e.ForgetRayFace();
        if (e.GridLarge)
        {
            _largeStamp = ++_gridChanges;
            return;
        }

        if (e.GridX0 < 0)
        {
            return;
        }

        for (var z = e.GridZ0; z <= e.GridZ1; z++)
        {
            for (var x = e.GridX0; x <= e.GridX1; x++)
            {
                var c = (z * _gridWidth) + x;
                _gridCells[c].Refresh(e);
                _cellLayers[c] |= e.LayerBit;
                StampCell(c, e.LayerBit);
                StampCell(c, oldBit);
            }
        }
    }

    /// <summary>Puts an entry in the cells its bounding box covers, or among the large ones.</summary>
    private void File(ColliderEntry e)
    {
        var box = e.WorldBox;
        var large = IsLarge(box) || !IsFinite(box.Min) || !IsFinite(box.Max);
        var x0 = (int)MathF.Floor((box.Min.X - _gridMinX) / _gridCell);
        var z0 = (int)MathF.Floor((box.Min.Z - _gridMinZ) / _gridCell);
        var x1 = (int)MathF.Floor((box.Max.X - _gridMinX) / _gridCell);
        var z1 = (int)MathF.Floor((box.Max.Z - _gridMinZ) / _gridCell);
        var outside = !large && (x0 < 0 || z0 < 0 || x1 >= _gridWidth || z1 >= _gridHeight);
        if (large || outside)
        {
            // Every ray tests the large ones: any change of theirs is a change everywhere.
            if (e.NoteRayFace() || !e.GridLarge)
            {
                _largeStamp = ++_gridChanges;
            }

            if (!e.GridLarge)
            {
                GridRemove(e);
                e.GridLarge = true;
                _gridLarge.Add(e);
            }

            if (outside != e.GridOutside)
            {
                e.GridOutside = outside;
                _gridOutside += outside ? 1 : -1;
            }

            return;
        }

        if (!e.GridLarge && e.GridX0 == x0 && e.GridZ0 == z0 && e.GridX1 == x1 && e.GridZ1 == z1)
        {
            // Same cells: only what the slots know of it is brought up to date, if anything changed.
            if (!e.NoteRayFace())
            {
                return;
            }

            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var c = (z * _gridWidth) + x;
                    _gridCells[c].Refresh(e);
                    StampCell(c, e.LayerBit);
                }
            }

            return;
        }

        GridRemove(e);
        _ = e.NoteRayFace();
        e.GridFiling = ++_gridFilings;
        e.GridX0 = x0;
        e.GridZ0 = z0;
        e.GridX1 = x1;
        e.GridZ1 = z1;
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var c = (z * _gridWidth) + x;
                _gridCells[c].Add(e);
                _cellLayers[c] |= e.LayerBit;
                StampCell(c, e.LayerBit);
            }
        }
    }

    private (JVector Position, JQuaternion Orientation, JBoundingBox Box)[] _dynamicPoses = [];

    // A step runs whenever a body is placed while dynamic ones exist, and most of them (a door fallen long ago)
    // sleep through it: only a body the simulation moved changes what rays meet.
    private void NoteDynamicPoses()
    {
        if (_dynamicPoses.Length < _dynamic.Count)
        {
            _dynamicPoses = new (JVector, JQuaternion, JBoundingBox)[Math.Max(_dynamic.Count, _dynamicPoses.Length * 2)];
        }

        for (var i = 0; i < _dynamic.Count; i++)
        {
            var e = _dynamic[i];
            _dynamicPoses[i] = (e.Body.Position, e.Body.Orientation, e.WorldBox);
        }
    }

    private void StampIfSimulationMoved()
    {
        for (var i = 0; i < _dynamic.Count; i++)
        {
            var (position, orientation, box) = _dynamicPoses[i];
            var e = _dynamic[i];
            var now = e.WorldBox;
            if (!SameBits(position, e.Body.Position) || !SameBits(orientation, e.Body.Orientation)
                || !SameBits(box.Min, now.Min) || !SameBits(box.Max, now.Max))
            {
                // It may have settled asleep as it moved, and then its pose was not written back or re-filed.
                _simulatedStamp = ++_gridChanges;
                return;
            }
        }
    }

    private static bool SameBits(JVector a, JVector b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool SameBits(JQuaternion a, JQuaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>
    /// A version of everything a ray cast within <paramref name="min"/>–<paramref name="max"/> (across the board, at
    /// any height) on the layers of <paramref name="mask"/> could meet. It moves whenever a collider there, or one
    /// that every ray tests, enters or leaves, is placed elsewhere, reshaped, changes layer or trigger flag, or is
    /// destroyed, and whenever the simulation moves a body; so two casts within the box under the same version give
    /// the same answer, and a caller may keep the first one's. With the overlay's ray record on, every call gives a
    /// new version: a kept answer would leave a ray unrecorded.
    /// </summary>
    /// <param name="min">One corner of the box.</param>
    /// <param name="max">The other corner.</param>
    /// <param name="mask">The layers the casts look for.</param>
    /// <remarks>Like a cast, it first files whatever moved since the last one.</remarks>
    public long RayRegionVersion(Vector3 min, Vector3 max, LayerMask mask)
    {
        FlushGrid();
        if (UseTreeForRays || _world.Debug.Enabled || !IsFinite(min) || !IsFinite(max))
        {
            return ++_gridChanges;
        }

        if (_world.DestroyCount != _stampedDestroyCount)
        {
            // Rays pass over a destroyed collider at once, before physics drops it at the next step.
            _stampedDestroyCount = _world.DestroyCount;
            _destroyedStamp = ++_gridChanges;
        }

        var version = Math.Max(Math.Max(_largeStamp, _layoutStamp), Math.Max(_simulatedStamp, _destroyedStamp));
        // A margin well beyond rounding: the cells a ray walks lie within its box.
        const float Margin = 0.01f;
        var x0 = Math.Clamp((int)MathF.Floor((min.X - Margin - _gridMinX) / _gridCell), 0, _gridWidth - 1);
        var z0 = Math.Clamp((int)MathF.Floor((min.Z - Margin - _gridMinZ) / _gridCell), 0, _gridHeight - 1);
        var x1 = Math.Clamp((int)MathF.Floor((max.X + Margin - _gridMinX) / _gridCell), 0, _gridWidth - 1);
        var z1 = Math.Clamp((int)MathF.Floor((max.Z + Margin - _gridMinZ) / _gridCell), 0, _gridHeight - 1);
        for (var layers = (uint)mask.Value; layers != 0; layers &= layers - 1)
        {
            if (_cellStamps[System.Numerics.BitOperations.TrailingZeroCount(layers)] is not { } stamps)
            {
                continue;
            }

            for (var z = z0; z <= z1; z++)
            {
                var row = z * _gridWidth;
                for (var x = x0; x <= x1; x++)
                {
                    version = Math.Max(version, stamps[row + x]);
                }
            }
        }

        return version;
    }

    /// <summary>The nearest collider along a unit ray closer than <paramref name="limit"/> that the filters let through.</summary>
    private ColliderEntry? GridRaycast(Vector3 origin, Vector3 dir, float limit, out float lambda, out Vector3 normal)
    {
        FlushGrid();
        if (++_rayStamp == int.MaxValue)
        {
            _rayStamp = 1;
            for (var i = 0; i < _entries.Count; i++)
            {
                _entries[i].RayStamp = 0;
            }
        }

        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        ColliderEntry? best = null;
        lambda = limit;
        normal = Vector3.Zero;
        for (var i = 0; i < _gridLarge.Count; i++)
        {
            Probe(_gridLarge[i], origin, dir, inv, ref best, ref lambda, ref normal);
        }

        // The stretch of the ray over the grid, in cell units.
        var ox = (origin.X - _gridMinX) / _gridCell;
        var oz = (origin.Z - _gridMinZ) / _gridCell;
        var dx = dir.X / _gridCell;
        var dz = dir.Z / _gridCell;
        var t0 = 0f;
        var t1 = float.IsFinite(limit) ? limit : float.MaxValue;
        if (!Clip(ox, dx, _gridWidth, ref t0, ref t1) || !Clip(oz, dz, _gridHeight, ref t0, ref t1))
        {
            return best;
        }

        var x = Math.Clamp((int)MathF.Floor(ox + (dx * t0)), 0, _gridWidth - 1);
        var z = Math.Clamp((int)MathF.Floor(oz + (dz * t0)), 0, _gridHeight - 1);
        var stepX = dx > 0 ? 1 : -1;
        var stepZ = dz > 0 ? 1 : -1;
        var tDeltaX = dx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        var tDeltaZ = dz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        var tMaxX = dx != 0 ? ((dx > 0 ? x + 1 - ox : x - ox) / dx) : float.PositiveInfinity;
        var tMaxZ = dz != 0 ? ((dz > 0 ? z + 1 - oz : z - oz) / dz) : float.PositiveInfinity;
        while (true)
        {
            var index = (z * _gridWidth) + x;
            if ((CellLayers(index) & _rayMask) != 0)
            {
                var cell = _gridCells[index];
                if (cell.Count >= CrowdedCell && cell.Count <= _crowdEnters.Length && !ProbeCellsInOrder)
                {
                    ProbeCrowded(cell, origin, dir, inv, ref best, ref lambda, ref normal);
                }
                else
                {
                    var slots = cell.Slots;
                    var bits = cell.Layers;
                    for (var i = 0; i < cell.Count; i++)
                    {
                        // The slot's own copies of the layer and, for what cannot move by itself, of the box spare a
                        // look into most colliders a ray passes. A box missed now is missed again in a later cell,
                        // whose reach is no longer, so testing it before the stamp changes nothing.
                        if ((bits[i] & _rayMask) == 0)
                        {
                            continue;
                        }

                        ref readonly var slot = ref slots[i];
                        if (!slot.BoxFixed || RayHitsBox(origin, inv, slot.Min, slot.Max, lambda, out _))
                        {
                            Probe(slot.Entry, origin, dir, inv, ref best, ref lambda, ref normal);
                        }
                    }
                }
            }

            var exit = MathF.Min(tMaxX, tMaxZ);
            // Whatever lies in later cells is farther than the end of this one.
            if (exit >= t1 || (best is not null && lambda <= exit))
            {
                return best;
            }

            if (tMaxX < tMaxZ)
            {
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                z += stepZ;
                tMaxZ += tDeltaZ;
            }

            if ((uint)x >= (uint)_gridWidth || (uint)z >= (uint)_gridHeight)
            {
                return best;
            }
        }
    }

    // A cell this full is probed nearest box first (a crowd stands in it, and most of it lies behind the first hit).
    private const int CrowdedCell = 16;
    private const int MaxSortedCell = 1024;

    // Where a crowded cell's boxes are entered, and their slots: made with the grid of a board where things move.
    private float[] _crowdEnters = [];
    private int[] _crowdSlots = [];

    /// <summary>Every cell is probed in its own order, however crowded (the two must agree; tests compare them).</summary>
    internal bool ProbeCellsInOrder { get; set; }

    /// <summary>Cells probed the crowded way, nearest box first (tests check that they took that way).</summary>
    internal int CrowdedProbes { get; private set; }

    /// <summary>
    /// A crowded cell's colliders, tested in the order their boxes are entered, until the next box starts beyond
    /// the nearest hit. What it finds is what testing them in the cell's order finds: the nearest hit, and of hits
    /// as near, the one earliest in the cell (the one found first in a cell walk); a hit of an earlier cell keeps its
    /// place against one as near here.
    /// </summary>
    private void ProbeCrowded(GridCell cell, Vector3 origin, Vector3 dir, Vector3 inv, ref ColliderEntry? best, ref float lambda, ref Vector3 normal)
    {
        CrowdedProbes++;
        var enters = _crowdEnters;
        var at = _crowdSlots;
        var slots = cell.Slots;
        var bits = cell.Layers;
        var n = 0;
        for (var i = 0; i < cell.Count; i++)
        {
            if ((bits[i] & _rayMask) == 0)
            {
                continue;
            }

            // What moves by itself is placed by its own collider's box: from the start of the ray.
            ref readonly var slot = ref slots[i];
            var enter = 0f;
            if (slot.BoxFixed && !RayEntersBox(origin, inv, slot.Min, slot.Max, lambda, out enter, out _))
            {
                continue;
            }

            enters[n] = enter;
            at[n++] = i;
        }

        Array.Sort(enters, at, 0, n);
        var winner = -1;
        for (var k = 0; k < n && enters[k] <= lambda; k++)
        {
            Probe(slots[at[k]].Entry, origin, dir, inv, ref best, ref lambda, ref normal, at[k], ref winner);
        }
    }

    private void Probe(ColliderEntry e, Vector3 origin, Vector3 dir, Vector3 inv, ref ColliderEntry? best, ref float lambda, ref Vector3 normal)
    {
        if (Hit(e, origin, dir, inv, lambda, out var l, out var n) && l < lambda)
        {
            best = e;
            lambda = l;
            normal = n;
        }
    }

    /// <summary>As <see cref="Probe(ColliderEntry, Vector3, Vector3, Vector3, ref ColliderEntry?, ref float, ref Vector3)"/>, and a hit as near as the best wins when it is earlier in the same cell (<paramref name="slot"/> before <paramref name="winner"/>, the best's slot there).</summary>
    private void Probe(ColliderEntry e, Vector3 origin, Vector3 dir, Vector3 inv, ref ColliderEntry? best, ref float lambda, ref Vector3 normal, int slot, ref int winner)
    {
        if (Hit(e, origin, dir, inv, lambda, out var l, out var n) && (l < lambda || (l == lambda && slot < winner)))
        {
            best = e;
            lambda = l;
            normal = n;
            winner = slot;
        }
    }

    /// <summary>Where the ray first meets the collider, if it may and does within <paramref name="lambda"/>'s box test.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Hit(ColliderEntry e, Vector3 origin, Vector3 dir, Vector3 inv, float lambda, out float l, out JVector n)
    {
        l = 0;
        n = default;
        // The layer first: in a crowd most colliders a ray passes are of layers it does not see.
        if ((_rayMask & e.LayerBit) == 0 || e.RayStamp == _rayStamp)
        {
            return false;
        }

        e.RayStamp = _rayStamp;
        if (!e.Live || e.Collider.IsDestroyed || (!_rayHitTriggers && e.IsTrigger))
        {
            return false;
        }

        var box = e.WorldBox;
        if (!RayHitsBox(origin, inv, box.Min, box.Max, lambda, out var leave))
        {
            return false;
        }

        // The general shape cast now and then reports a far-off hit for a ray that grazes past: a hit must lie in
        // the shape's bounding box. A collider that contains the origin (l = 0, no normal) is looked through.
        return e.RayCast(origin, dir, out n, out l) && l <= leave + 1e-3f && (l > 0 || n != JVector.Zero);
    }

    /// <summary>
    /// What is wrong with the grid's cells after filing whatever moved (null: nothing): each filed collider in every
    /// cell of its rectangle and in no other, once, the cells in the order of filing, and each slot's copies (layer,
    /// box) those of its collider. For tests.
    /// </summary>
    internal string? GridFault()
    {
        FlushGrid();
        var filed = 0;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.GridX0 < 0 || e.GridLarge)
            {
                continue;
            }

            filed += (e.GridX1 - e.GridX0 + 1) * (e.GridZ1 - e.GridZ0 + 1);
        }

        var slots = 0;
        for (var c = 0; c < _gridCells.Length; c++)
        {
            var cell = _gridCells[c];
            var x = c % _gridWidth;
            var z = c / _gridWidth;
            slots += cell.Count;
            for (var i = 0; i < cell.Count; i++)
            {
                var slot = cell.Slots[i];
                var e = slot.Entry;
                var name = e.Collider.SceneObject.Name;
                if (i > 0 && cell.Filings[i - 1] >= cell.Filings[i])
                {
                    return $"cell ({x}, {z}): {name} out of the order of filing";
                }

                if (cell.Filings[i] != e.GridFiling || e.GridLarge || x < e.GridX0 || x > e.GridX1 || z < e.GridZ0 || z > e.GridZ1)
                {
                    return $"cell ({x}, {z}): {name} is not filed here";
                }

                var now = GridSlot.Of(e);
                if (cell.Layers[i] != e.LayerBit || slot.BoxFixed != now.BoxFixed || (now.BoxFixed && slot != now))
                {
                    return $"cell ({x}, {z}): {name}'s slot is out of date";
                }
            }
        }

        // Every slot belongs where it is and cells hold no collider twice (the order is strict), so equal counts mean
        // every filed collider is in all of its cells.
        return slots == filed ? null : $"{slots} slots for {filed} filings";
    }

    /// <summary>
    /// The live colliders on <paramref name="layers"/> whose bounding boxes meet <paramref name="box"/>, each once, in the order they entered
    /// the world's cells (callers must not depend on it).
    /// </summary>
    private void GridQuery(in JBoundingBox box, int layers, List<ColliderEntry> found)
    {
        found.Clear();
        if (++_queryStamp == int.MaxValue)
        {
            _queryStamp = 1;
            for (var i = 0; i < _entries.Count; i++)
            {
                _entries[i].QueryStamp = 0;
            }
        }

        for (var i = 0; i < _gridLarge.Count; i++)
        {
            Collect(_gridLarge[i], box, layers, found);
        }

        GridCells(in box, out var x0, out var z0, out var x1, out var z1);
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var index = (z * _gridWidth) + x;
                if ((CellLayers(index) & layers) == 0)
                {
                    continue;
                }

                var cell = _gridCells[index];
                var slots = cell.Slots;
                var bits = cell.Layers;
                for (var i = 0; i < cell.Count; i++)
                {
                    if ((bits[i] & layers) == 0)
                    {
                        continue;
                    }

                    // A box kept in the slot that misses now misses in every cell: the collider need not be read.
                    ref readonly var slot = ref slots[i];
                    if (!slot.BoxFixed || MeetsBox(slot.Min, slot.Max, box))
                    {
                        Collect(slot.Entry, box, layers, found);
                    }
                }
            }
        }
    }

    /// <summary>The cells a box covers, within the grid.</summary>
    private void GridCells(in JBoundingBox box, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Max(0, (int)MathF.Floor((box.Min.X - _gridMinX) / _gridCell));
        z0 = Math.Max(0, (int)MathF.Floor((box.Min.Z - _gridMinZ) / _gridCell));
        x1 = Math.Min(_gridWidth - 1, (int)MathF.Floor((box.Max.X - _gridMinX) / _gridCell));
        z1 = Math.Min(_gridHeight - 1, (int)MathF.Floor((box.Max.Z - _gridMinZ) / _gridCell));
    }

    private void Collect(ColliderEntry e, in JBoundingBox box, int layers, List<ColliderEntry> found)
    {
        if ((e.LayerBit & layers) == 0 || e.QueryStamp == _queryStamp)
        {
            return;
        }

        e.QueryStamp = _queryStamp;
        if (Meets(e.WorldBox, box))
        {
            found.Add(e);
        }
    }

    private static bool MeetsBox(Vector3 min, Vector3 max, in JBoundingBox b) =>
        min.X <= b.Max.X && max.X >= b.Min.X && min.Y <= b.Max.Y && max.Y >= b.Min.Y
        && min.Z <= b.Max.Z && max.Z >= b.Min.Z;

    private static bool Meets(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y
        && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>Slab test of a ray against a box, from the origin up to <paramref name="limit"/>.</summary>
    private static bool RayHitsBox(Vector3 origin, Vector3 inv, Vector3 min, Vector3 max, float limit, out float leave) =>
        RayEntersBox(origin, inv, min, max, limit, out _, out leave);

    /// <summary>As <see cref="RayHitsBox"/>, with where the ray enters the box (0 when it starts inside).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool RayEntersBox(Vector3 origin, Vector3 inv, Vector3 min, Vector3 max, float limit, out float enter, out float leave)
    {
        var a = (min - origin) * inv;
        var b = (max - origin) * inv;
        var near = Vector3.Min(a, b);
        var far = Vector3.Max(a, b);
        // NaN from a zero direction along an axis the origin lies on a face of: treat as inside that slab.
        enter = MathF.Max(0f, MathF.Max(Fix(near.X, float.NegativeInfinity), MathF.Max(Fix(near.Y, float.NegativeInfinity), Fix(near.Z, float.NegativeInfinity))));
        var exit = MathF.Min(Fix(far.X, float.PositiveInfinity), MathF.Min(Fix(far.Y, float.PositiveInfinity), Fix(far.Z, float.PositiveInfinity)));
        leave = exit;
        return enter <= MathF.Min(limit, exit);

        // Inlined: every ray tests each box it passes with it, and the call cost more than the test.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static float Fix(float v, float fallback) => float.IsNaN(v) ? fallback : v;
    }

    /// <summary>Narrows [t0, t1] to where o + d·t lies in [0, size]; false when that is empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Clip(float o, float d, int size, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f)
        {
            return o >= 0 && o <= size;
        }

        var a = (0 - o) / d;
        var b = (size - o) / d;
        if (a > b)
        {
            (a, b) = (b, a);
        }

        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    /// <summary>
    /// A cell's colliders in the order they were filed, with their layer bits in an array of their own beside them:
    /// a ray or a zone passing a crowd of colliders on layers it does not see reads a few cache lines of bits.
    /// Beside them too, when each was filed: the order of filing is the cells' order, so a collider is found in a
    /// crowded cell by halving, not by reading every slot before it.
    /// </summary>
    private sealed class GridCell(SlotPool pool)
    {
        public GridSlot[] Slots = [];
        public int[] Layers = [];
        public long[] Filings = [];
        public int Count;

        public void Add(ColliderEntry e)
        {
            if (Count == Slots.Length)
            {
                EnsureCapacity(Count + 1);
            }

            Layers[Count] = e.LayerBit;
            Filings[Count] = e.GridFiling;
            Slots[Count++] = GridSlot.Of(e);
        }

        public void Refresh(ColliderEntry e)
        {
            var i = IndexOf(e);
            if (i >= 0)
            {
                Slots[i] = GridSlot.Of(e);
                Layers[i] = e.LayerBit;
            }
        }

        // Keeps the order of the others, as the rays' tie between equally near colliders depends on it.
        public void Remove(ColliderEntry e)
        {
            var i = IndexOf(e);
            if (i < 0)
            {
                return;
            }

            Count--;
            Array.Copy(Slots, i + 1, Slots, i, Count - i);
            Array.Copy(Layers, i + 1, Layers, i, Count - i);
            Array.Copy(Filings, i + 1, Filings, i, Count - i);
            Slots[Count] = default;
            Layers[Count] = 0;
            Filings[Count] = 0;
            // A crowd has moved on: its room goes back for the cells it walks into next, if a smaller array
            // is spare (shrinking must not allocate either).
            if (Slots.Length > SlotPool.Usual && Count <= Slots.Length / 4)
            {
                _ = pool.TrySwap(this, Math.Max(SlotPool.Usual, Count * 2));
            }
        }

        /// <summary>Where the entry is among the slots (−1: not here). Filings only rise, and each cell adds at its end.</summary>
        private int IndexOf(ColliderEntry e)
        {
            var filing = e.GridFiling;
            var filings = Filings;
            var lo = 0;
            var hi = Count - 1;
            while (lo <= hi)
            {
                var mid = (lo + hi) >>> 1;
                var at = filings[mid];
                if (at == filing)
                {
                    return Slots[mid].Entry == e ? mid : -1;
                }

                if (at < filing)
                {
                    lo = mid + 1;
                }
                else
                {
                    hi = mid - 1;
                }
            }

            return -1;
        }

        public void Clear()
        {
            Array.Clear(Slots, 0, Count);
            Array.Clear(Layers, 0, Count);
            Array.Clear(Filings, 0, Count);
            Count = 0;
        }

        public void EnsureCapacity(int capacity)
        {
            if (Slots.Length < capacity)
            {
                pool.Swap(this, Math.Max(capacity, Slots.Length * 2));
            }
        }

        /// <summary>Moves the contents into <paramref name="room"/>; returns the old arrays, emptied.</summary>
        public SlotRoom MoveTo(SlotRoom room)
        {
            var old = new SlotRoom(Slots, Layers, Filings);
            Array.Copy(Slots, room.Slots, Count);
            Array.Copy(Layers, room.Layers, Count);
            Array.Copy(Filings, room.Filings, Count);
            Array.Clear(Slots, 0, Count);
            Array.Clear(Layers, 0, Count);
            Array.Clear(Filings, 0, Count);
            (Slots, Layers, Filings) = (room.Slots, room.Layers, room.Filings);
            return old;
        }
    }

    /// <summary>
    /// Spare slot arrays by size (powers of two), shared by the cells of one grid: a cell that grows hands its old
    /// arrays in and takes larger ones, so crowds walking about the board reuse the room other cells gave back
    /// instead of allocating it anew.
    /// </summary>
    private sealed class SlotPool
    {
        /// <summary>The room a cell is given when the grid is built.</summary>
        public const int Usual = 16;

        private readonly List<SlotRoom>?[] _spare = new List<SlotRoom>?[32];

        /// <summary>Gives the cell arrays of at least <paramref name="size"/> slots, keeping its old ones for later.</summary>
        public void Swap(GridCell cell, int size)
        {
            if (!TrySwap(cell, size))
            {
                var rounded = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, size));
                Keep(cell.MoveTo(SlotRoom.Of(rounded)));
            }
        }

        /// <summary>As <see cref="Swap"/>, but only when spare arrays of that size are at hand.</summary>
        /// <remarks>A larger spare array serves as well, short of the cell's own size (a shrink must shrink).</remarks>
        public bool TrySwap(GridCell cell, int size)
        {
            var rounded = System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, size));
            var own = cell.Slots.Length;
            for (var k = System.Numerics.BitOperations.Log2(rounded); k < _spare.Length; k++)
            {
                if (own >= size && (1L << k) >= own)
                {
                    break;
                }

                if (_spare[k] is { Count: > 0 } list)
                {
                    var room = list[^1];
                    list.RemoveAt(list.Count - 1);
                    Keep(cell.MoveTo(room));
                    return true;
                }
            }

            return false;
        }

        /// <summary>
        /// Spare arrays of twice the usual room for <paramref name="crowded"/> cells, and of every larger size as far
        /// as the colliders that may move (<paramref name="moving"/> of them, filed <paramref name="filings"/> times)
        /// can fill a cell: enough for them all to stand crowded in cells of that size (a chase's crowd piles up round
        /// its target), and for four such cells more (a crowd crossing from cells into others, which fill before the
        /// ones left give their room back). Room in the lists for every array there is, so a cell crowded during play,
        /// and emptied again, then allocates nothing.
        /// </summary>
        public void KeepSpare(GridCell[] cells, int crowded, int moving, int filings)
        {
            Span<int> inCells = stackalloc int[_spare.Length];
            foreach (var cell in cells)
            {
                if (cell.Slots.Length > 0 && System.Numerics.BitOperations.IsPow2(cell.Slots.Length))
                {
                    inCells[System.Numerics.BitOperations.Log2((uint)cell.Slots.Length)]++;
                }
            }

            for (var k = System.Numerics.BitOperations.Log2(Usual); k < _spare.Length - 1; k++)
            {
                var size = 1 << k;
                // A cell moves up to arrays of this size once more than half of it is taken.
                var wanted = size > Usual ? Math.Min(4, 2 * filings / size) + (2 * moving / size) : 0;
                if (size == Usual * 2)
                {
                    wanted = Math.Max(wanted, crowded);
                }

                if (wanted == 0 && size > Usual * 4 && inCells[k] == 0)
                {
                    break;
                }

                var list = _spare[k] ??= [];
                list.EnsureCapacity(Math.Max(list.Count + (crowded * 2), Math.Max(list.Count, wanted) + inCells[k]));
                while (list.Count < wanted)
                {
                    list.Add(SlotRoom.Of(size));
                }
            }
        }

        private void Keep(SlotRoom old)
        {
            if (old.Slots.Length > 0 && System.Numerics.BitOperations.IsPow2(old.Slots.Length))
            {
                (_spare[System.Numerics.BitOperations.Log2((uint)old.Slots.Length)] ??= []).Add(old);
            }
        }
    }

    /// <summary>A cell's arrays, moved between cells as one.</summary>
    private readonly record struct SlotRoom(GridSlot[] Slots, int[] Layers, long[] Filings)
    {
        public static SlotRoom Of(int size) => new(new GridSlot[size], new int[size], new long[size]);
    }

    /// <summary>
    /// A collider filed in a cell and, when nothing but a placement of ours moves it (a trigger, or a static body,
    /// which Jitter never moves), its box as it was filed; every placement re-files it.
    /// </summary>
    private readonly record struct GridSlot(ColliderEntry Entry, bool BoxFixed, Vector3 Min, Vector3 Max)
    {
        public static GridSlot Of(ColliderEntry e)
        {
            var box = e.WorldBox;
            return new GridSlot(e, e.BoxFixed, box.Min, box.Max);
        }
    }
}
