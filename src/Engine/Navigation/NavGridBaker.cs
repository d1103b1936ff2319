/*
 * Turns a world's colliders into a NavGrid, sampling floor heights and flags on a lattice of
 * points. Bake reduces the colliders to ColumnShapes, fits origin and cell size to the bounds, and
 * asks BakeCache whether the same lattice exists before sampling anew. Range then limits each
 * shape to the points it can cover, and Column gives its vertical extent there. Floors must be
 * written first, because both CollectBlocked and MarkLedges judge against the finished
 * LatticeFloor heights. CollectBlocked only lists points and leaves setting flags to its caller.
 */
using System.Numerics;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Services;

namespace ElementHeist.Engine.Navigation;

/// <summary>
/// Builds the walkable grid from the scene's static colliders: floors are the top faces of colliders on floor
/// layers, walls are colliders on obstacle layers that rise into the agent's height above the floor. Colliders
/// that move (dynamic bodies), characters (agents, movers) and triggers take no part; obstacles that can open
/// are rasterised separately.
/// </summary>
internal static class NavGridBaker
{
    private const float DefaultCellSize = 0.2f;

    /// <summary>Coarsest cell baked unless the board is too large for <see cref="NavigationSettings.MaxCells"/>.</summary>
    public const float MaxCellSize = 0.25f;

    /// <summary>
    /// Returns null when there are no valid bounds. Otherwise the grid either wraps a cached
    /// lattice or is freshly sampled and carries its cache key.
    /// </summary>
    public static NavGrid? Bake(World world, NavigationSettings settings, DebugLog log)
    {
        var floors = new List<ColumnShape>();
        var walls = new List<ColumnShape>();
        HashSet<Type>? unreadable = null;
        var all = world.AllComponents;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i] is not Collider c || !IsStaticSolid(c) || c.GetComponentInParent<NavObstacle>() is not null)
            {
                continue;
            }

            var layer = c.SceneObject.Layer;
            // A collider may be on both masks and so join both lists. Where its own top became the
            // floor it does not block itself, since that top is not more than a step above the
            // floor; its rim is left to MarkLedges.
            var floor = settings.FloorMask.Contains(layer);
            var wall = settings.ObstacleMask.Contains(layer);
            if (!floor && !wall)
            {
                continue;
            }

            if (!ColumnShape.TryCreate(c, out var shape))
            {
                // Warns once per collider type and bake, naming the first one met, so a scene full
                // of the same shape does not flood the log.
                if ((unreadable ??= []).Add(c.GetType()))
                {
                    log.Warning($"Navigation ignores {c.GetType().Name} on {c.Name}: its shape or pose cannot be read");
                }

                continue;
            }

            if (floor)
            {
                floors.Add(shape);
            }

            if (wall)
            {
                walls.Add(shape);
            }
        }

        if (!TryBounds(settings, floors, out var bounds))
        {
            return null;
        }

        var cell = settings.CellSize;
        // Written as a negated comparison so that NaN, which fails any comparison, also falls back
        // to the default.
        if (!(cell > 0) || !float.IsFinite(cell))
        {
            log.Warning($"Navigation cell size {cell} is not a positive number; using {DefaultCellSize}");
            cell = DefaultCellSize;
        }
        else if (cell > MaxCellSize)
        {
            // Coarser cells would let agents cut the corners of doorways the board is built around.
            log.Warning($"Navigation cell size {cell} is above {MaxCellSize}; using {MaxCellSize}");
            cell = MaxCellSize;
        }

        // Snaps the origin down to a multiple of the cell: with cells of 0.25, a minimum of 0.37
        // gives 0.25 and −0.1 gives −0.25.
        var originX = MathF.Floor(bounds.MinX / cell) * cell;
        var originZ = MathF.Floor(bounds.MinZ / cell) * cell;
        // The small subtraction keeps rounding noise from adding a cell: a quotient of 10.00005
        // yields 10, not 11.
        var width = Math.Max(1, (int)MathF.Ceiling(((bounds.MaxX - originX) / cell) - 1e-4f));
        var height = Math.Max(1, (int)MathF.Ceiling(((bounds.MaxZ - originZ) / cell) - 1e-4f));
        var limit = Math.Max(64, settings.MaxCells);
        if ((long)width * height > limit)
        {
            // The cell count falls with the square of the cell size, hence the root. For 400 × 400
            // cells and a limit of 40000 the factor is 2, so 0.25 becomes 0.505; the extra 1 %
            // leaves room for rounding up.
            var coarser = cell * MathF.Sqrt((float)((double)width * height / limit)) * 1.01f;
            log.Warning($"Navigation grid of {width} × {height} cells exceeds {limit}; baking with cells of {coarser:0.###} instead of {cell:0.###}");
            cell = coarser;
            // The origin is a multiple of the cell size, so it has to be snapped again along with
            // the new width and height.
            originX = MathF.Floor(bounds.MinX / cell) * cell;
            originZ = MathF.Floor(bounds.MinZ / cell) * cell;
            width = Math.Max(1, (int)MathF.Ceiling((bounds.MaxX - originX) / cell));
            height = Math.Max(1, (int)MathF.Ceiling((bounds.MaxZ - originZ) / cell));
        }

        // A board sampled before in this process (the same level built again) shares that lattice.
        var key = new BakeKey(originX, originZ, cell, width, height, settings, floors, walls);
        if (BakeCache.FindOrClaim(key) is { } baked)
        {
            return new NavGrid(originX, originZ, cell, width, height, baked);
        }

        try
        {
            var grid = new NavGrid(originX, originZ, cell, width, height) { Key = key };
            foreach (var f in floors)
            {
                RasterizeFloor(grid, f, settings.MaxFloorHeight);
            }

            var blocked = new List<int>();
            foreach (var w in walls)
            {
                blocked.Clear();
                CollectBlocked(grid, w, settings, blocked);
                foreach (var p in blocked)
                {
                    grid.LatticeFlags[p] |= NavGrid.StaticBlock;
                }
            }

            MarkLedges(grid, settings.StepHeight);
            return grid;
        }
        catch
        {
            // Gives up the claim made by FindOrClaim; otherwise the key would stay claimed for a
            // bake that never finished.
            BakeCache.Abandon(key);
            throw;
        }
    }

    /// <summary>Solid and holding still: enabled, not a trigger, not a character, not a simulated body.</summary>
    public static bool IsStaticSolid(Collider c) =>
        c.IsActiveAndEnabled && !c.IsTrigger && c is not CharacterMover && !IsSimulated(c)
        && c.GetComponentInParent<NavAgent>() is null && c.GetComponentInParent<CharacterMover>() is null;

    /// <summary>A collider whose body is dynamic moves under physics: it is nothing to bake.</summary>
    public static bool IsSimulated(Collider c)
    {
        // Falls back to a body further up the hierarchy when none is attached. A disabled or
        // kinematic body leaves the collider bakeable.
        var body = c.AttachedRigidbody ?? c.GetComponentInParent<Rigidbody>();
        return body is not null && body.Enabled && !body.IsKinematic;
    }

    /// <summary>Lattice points where a shape rises into the agent's height above the floor, appended to <paramref name="points"/>.</summary>
    public static void CollectBlocked(NavGrid grid, in ColumnShape shape, NavigationSettings settings, List<int> points)
    {
        if (!Range(grid, shape, out var i0, out var i1, out var j0, out var j1))
        {
            return;
        }

        var lw = grid.LatticeWidth;
        var step = grid.LatticeStep;
        for (var j = j0; j <= j1; j++)
        {
            // Index 1 lies on the origin; index 0 is padding, hence the shift by one.
            var z = grid.OriginZ + ((j - 1) * step);
            for (var i = i0; i <= i1; i++)
            {
                var p = (j * lw) + i;
                var floor = grid.LatticeFloor[p];
                if (float.IsNaN(floor))
                {
                    continue;
                }

                var x = grid.OriginX + ((i - 1) * step);
                if (shape.Column(x, z, out var bottom, out var top) && Blocks(bottom, top, floor, settings))
                {
                    points.Add(p);
                }
            }
        }
    }

    /// <summary>
    /// Both tests are strict. With a floor at 0, a step of 0.3 and an agent of 1.8, a kerb topping
    /// out at 0.3 and a lintel starting at 1.8 stay passable, while a shelf from 0.7 to 0.8 blocks.
    /// </summary>
    private static bool Blocks(float bottom, float top, float floor, NavigationSettings settings) =>
        top > floor + settings.StepHeight && bottom < floor + settings.AgentHeight;

    private static bool TryBounds(NavigationSettings settings, List<ColumnShape> floors, out NavBounds bounds)
    {
        // Bounds given in the settings win outright, and the floors are not consulted.
        if (settings.Bounds is { } set)
        {
            bounds = set;
            return set.IsValid;
        }

        // Starts inverted so the first floor replaces both corners; if none qualifies, the box
        // stays inverted for IsValid to judge. The vectors' Y holds world Z.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var f in floors)
        {
            // Only shapes lying wholly above the limit are left out; one that starts below it
            // still widens the box, and RasterizeFloor tests its top point by point.
            if (f.Min.Y > settings.MaxFloorHeight)
            {
                continue;
            }

            min = Vector2.Min(min, new Vector2(f.Min.X, f.Min.Z));
            max = Vector2.Max(max, new Vector2(f.Max.X, f.Max.Z));
        }

        bounds = new NavBounds(min.X, min.Y, max.X, max.Y);
        return bounds.IsValid;
    }

    private static void RasterizeFloor(NavGrid grid, in ColumnShape shape, float maxFloor)
    {
        if (!Range(grid, shape, out var i0, out var i1, out var j0, out var j1))
        {
            return;
        }

        var lw = grid.LatticeWidth;
        var step = grid.LatticeStep;
        for (var j = j0; j <= j1; j++)
        {
            var z = grid.OriginZ + ((j - 1) * step);
            for (var i = i0; i <= i1; i++)
            {
                var x = grid.OriginX + ((i - 1) * step);
                // The slack keeps a floor lying exactly at the limit from being lost to rounding.
                if (!shape.Column(x, z, out _, out var top) || top > maxFloor + 1e-4f)
                {
                    continue;
                }

                var p = (j * lw) + i;
                var current = grid.LatticeFloor[p];
                // The highest accepted top wins, so the order of the floors does not matter.
                if (float.IsNaN(current) || top > current)
                {
                    grid.LatticeFloor[p] = top;
                    grid.LatticeFlags[p] &= unchecked((byte)~NavGrid.NoFloor);
                }
            }
        }
    }

    /// <summary>Neighbouring samples whose floors differ by more than a step are a cliff edge: blocked on both sides.</summary>
    private static void MarkLedges(NavGrid grid, float stepHeight)
    {
        var lw = grid.LatticeWidth;
        var lh = grid.LatticeHeight;
        var floor = grid.LatticeFloor;
        for (var j = 1; j < lh - 1; j++)
        {
            for (var i = 1; i < lw - 1; i++)
            {
                var p = (j * lw) + i;
                var f = floor[p];
                if (float.IsNaN(f))
                {
                    continue;
                }

                // Looking only at the next point and the next row tests each neighbouring pair
                // once, and the padding keeps both indices inside the arrays.
                Check(p, p + 1);
                Check(p, p + lw);
            }
        }

        void Check(int a, int b)
        {
            var fb = floor[b];
            // A missing neighbour is no ledge. With a step of 0.3, floors at 0 and 0.5 are both
            // marked, while a ramp sampled at 0, 0.2 and 0.4 stays clear.
            if (!float.IsNaN(fb) && MathF.Abs(floor[a] - fb) > stepHeight)
            {
                grid.LatticeFlags[a] |= NavGrid.Ledge;
                grid.LatticeFlags[b] |= NavGrid.Ledge;
            }
        }
    }

    /// <summary>The lattice points (inside the padding) covered by a shape's footprint.</summary>
    private static bool Range(NavGrid grid, in ColumnShape shape, out int i0, out int i1, out int j0, out int j1)
    {
        // Rounds inwards to points within the shape's box: from origin 0 with a step of 0.125, an
        // extent of 0.3 to 0.6 gives indices 4 and 5, at 0.375 and 0.5. An extent of 0.3 to 0.35
        // falls between points, so the range is empty and the result false.
        var step = grid.LatticeStep;
        var minI = MathF.Ceiling((shape.Min.X - grid.OriginX) / step) + 1;
        var maxI = MathF.Floor((shape.Max.X - grid.OriginX) / step) + 1;
        var minJ = MathF.Ceiling((shape.Min.Z - grid.OriginZ) / step) + 1;
        var maxJ = MathF.Floor((shape.Max.Z - grid.OriginZ) / step) + 1;
        // Clamping to the inner points lets callers index the lattice unchecked when the result is
        // true.
        i0 = (int)Math.Max(1, minI);
        i1 = (int)Math.Min(grid.LatticeWidth - 2, maxI);
        j0 = (int)Math.Max(1, minJ);
        j1 = (int)Math.Min(grid.LatticeHeight - 2, maxJ);
        return i0 <= i1 && j0 <= j1;
    }
}
