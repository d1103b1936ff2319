using System.Numerics;
using ElementHeist.Engine.Physics;

namespace ElementHeist.Engine.Navigation;

/// <summary>
/// The walkable grid of the scene and the path search on it. The grid is baked when a scene has been built
/// (and on demand with <see cref="Bake"/>); obstacles that can open are re-checked on every physics step,
/// and agents re-plan when they change.
/// </summary>
public sealed partial class NavigationWorld
{
    private readonly World _world;
    private readonly List<NavAgent> _agents = [];
    private readonly List<NavObstacle> _obstacles = [];
    private readonly NavPathfinder _finder = new();
    private bool _baked;
    private bool _obstaclesDirty;
    private bool _pendingRecompute;
    private long _syncedStep = -1;
    private int _version;

    internal NavigationWorld(World world) => _world = world;

    /// <summary>How the grid is baked; changes take effect at the next bake.</summary>
    public NavigationSettings Settings { get; } = new();

    /// <summary>The baked grid; none before the first bake or when the scene has no floor.</summary>
    public NavGrid? Grid { get; private set; }

    /// <summary>Goes up at every bake and whenever an obstacle opens or closes.</summary>
    public int Version => _version;

    /// <summary>Enabled agents on active objects, in the order they were enabled (for the debug overlay).</summary>
    public IReadOnlyList<NavAgent> Agents => _agents;

    /// <summary>Obstacles that can open, in the order they first woke.</summary>
    public IReadOnlyList<NavObstacle> Obstacles => _obstacles;

    /// <summary>Cells expanded by the latest path search.</summary>
    public int LastSearchExpanded => _finder.LastExpanded;

    /// <summary>Bakes the grid from the colliders in the world now, obstacles that can open included.</summary>
    public void Bake()
    {
        _baked = true;
        Grid = NavGridBaker.Bake(_world, Settings, _world.Log);
        foreach (var o in _obstacles)
        {
            o.Points.Clear();
            o.Signature = 0;
            o.RasterizedOn = Grid;
        }

        if (Grid is null)
        {
            _version++;
            return;
        }

        try
        {
            SyncObstacles(force: true, alwaysRecompute: true);
            // The search's arrays are sized with the board, so the first chase of a level does not allocate them;
            // so is the walkable mask of every agent's radius, disabled agents' included.
            _finder.Prepare(Grid);
            Grid.GetMask(Settings.AgentRadius);
            var all = _world.AllComponents;
            for (var i = 0; i < all.Count; i++)
            {
                if (all[i] is NavAgent { IsDestroyed: false } agent)
                {
                    Grid.GetMask(agent.Radius);
                }
            }
        }
        catch when (Grid.Key is { } claimed)
        {
            BakeCache.Abandon(claimed);
            Grid.Key = null;
            throw;
        }

        // A board sampled afresh is kept whole, with its doors, clearance and masks, for the next build of it.
        if (Grid.Key is { } key)
        {
            BakeCache.Add(key, Grid.Keep());
            Grid.Key = null;
        }

        // A board whose doors can open is measured again in play: it gets its own arrays now, not then.
        if (_obstacles.Count > 0)
        {
            Grid.PrepareForChanges();
        }
    }

    /// <summary>
    /// Plans a path for an agent of <see cref="NavigationSettings.AgentRadius"/> and writes its corners into
    /// <paramref name="corners"/> (the start first). See <see cref="NavPathStatus"/> for how it ends.
    /// </summary>
    public NavPathStatus FindPath(Vector3 from, Vector3 to, List<Vector3> corners) => FindPath(from, to, Settings.AgentRadius, corners);

    /// <summary>Plans a path for an agent of <paramref name="radius"/>; the corners go into <paramref name="corners"/>.</summary>
    public NavPathStatus FindPath(Vector3 from, Vector3 to, float radius, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        SyncObstacles(force: true);
        var grid = EnsureGrid();
        if (grid is null)
        {
            corners.Clear();
            return NavPathStatus.Invalid;
        }

        return _finder.FindPath(grid, from, to, radius, corners);
    }

    /// <summary>The nearest point to <paramref name="position"/> where an agent of <paramref name="radius"/> can stand.</summary>
    public bool FindNearestWalkable(Vector3 position, float radius, out Vector3 point)
    {
        SyncObstacles(force: true);
        var grid = EnsureGrid();
        if (grid is null)
        {
            point = position;
            return false;
        }

        return _finder.FindNearest(grid, position, radius, out point);
    }

    /// <summary>Whether an agent of <paramref name="radius"/> can walk the straight line between two points.</summary>
    public bool IsLineWalkable(Vector3 from, Vector3 to, float radius)
    {
        SyncObstacles(force: true);
        var grid = EnsureGrid();
        return grid is not null && NavPathfinder.IsLineWalkable(grid, from, to, radius);
    }

    internal void OnSceneBuilt() => Bake();

    /// <summary>
    /// Whether an agent of <paramref name="radius"/> can walk straight from <paramref name="from"/> to a
    /// destination it can stand on; <paramref name="end"/> is the destination on the floor.
    /// </summary>
    internal bool TryStraightLeg(Vector3 from, Vector3 to, float radius, out Vector3 end)
    {
        end = to;
        var grid = Grid;
        if (grid is null || !grid.TryGetFloorHeight(to, out var floor) || !NavPathfinder.IsLineWalkable(grid, from, to, radius))
        {
            return false;
        }

        end = to with { Y = floor };
        return true;
    }

    /// <summary>Path searches run so far (for tests).</summary>
    internal int Searches => _finder.Searches;

    internal NavGrid? EnsureGrid()
    {
        if (!_baked)
        {
            Bake();
        }

        return Grid;
    }

    internal NavPathStatus Plan(Vector3 from, Vector3 to, float radius, List<Vector3> corners)
    {
        var grid = EnsureGrid();
        if (grid is null)
        {
            corners.Clear();
            return NavPathStatus.Invalid;
        }

        return _finder.FindPath(grid, from, to, radius, corners);
    }

    internal void Register(NavAgent agent)
    {
        if (!_agents.Contains(agent))
        {
            _agents.Add(agent);
        }
    }

    internal void Unregister(NavAgent agent) => _agents.Remove(agent);

    internal void Register(NavObstacle obstacle)
    {
        if (!_obstacles.Contains(obstacle))
        {
            _obstacles.Add(obstacle);
        }

        _obstaclesDirty = true;
    }

    internal void Unregister(NavObstacle obstacle)
    {
        if (!_obstacles.Remove(obstacle))
        {
            return;
        }

        if (obstacle.Points.Count > 0 && ReferenceEquals(obstacle.RasterizedOn, Grid) && Grid is not null)
        {
            Release(Grid, obstacle);
            _obstaclesDirty = true;
            _pendingRecompute = true;
        }
    }

    internal void MarkObstaclesDirty() => _obstaclesDirty = true;

    /// <summary>
    /// Re-checks every obstacle that can open, once per physics step (or at once when forced or when one reported
    /// a change), and re-rasterises those whose state changed. Cheap when nothing changed: a fingerprint per obstacle.
    /// </summary>
    internal void SyncObstacles(bool force = false, bool alwaysRecompute = false)
    {
        var step = _world.Clock.FixedStepCount;
        if (!force && !_obstaclesDirty && step == _syncedStep)
        {
            return;
        }

        _syncedStep = step;
        _obstaclesDirty = false;
        var grid = Grid;
        if (grid is null)
        {
            return;
        }

        var changed = _pendingRecompute || alwaysRecompute;
        _pendingRecompute = false;
        foreach (var o in _obstacles)
        {
            if (!ReferenceEquals(o.RasterizedOn, grid))
            {
                o.Points.Clear();
                o.Signature = 0;
                o.RasterizedOn = grid;
            }

            var signature = Fingerprint(o);
            if (signature == o.Signature)
            {
                continue;
            }

            Release(grid, o);
            o.Signature = signature;
            if (signature != 0)
            {
                Rasterize(grid, o);
            }

            changed = true;
        }

        if (changed)
        {
            grid.RecomputeClearance();
            grid.Version = ++_version;
        }
    }

    private static void Release(NavGrid grid, NavObstacle o)
    {
        var counts = grid.DoorCount;
        foreach (var p in o.Points)
        {
            counts[p]--;
        }

        o.Points.Clear();
    }

    private void Rasterize(NavGrid grid, NavObstacle o)
    {
        var points = o.Points;
        foreach (var c in o.Scratch)
        {
            if (ColumnShape.TryCreate(c, out var shape))
            {
                NavGridBaker.CollectBlocked(grid, shape, Settings, points);
            }
        }

        // Several colliders of one door may cover the same samples: count each once.
        points.Sort();
        var unique = 0;
        for (var i = 0; i < points.Count; i++)
        {
            if (i == 0 || points[i] != points[unique - 1])
            {
                points[unique++] = points[i];
            }
        }

        points.RemoveRange(unique, points.Count - unique);
        var counts = grid.DoorCount;
        foreach (var p in points)
        {
            counts[p]++;
        }
    }

    /// <summary>
    /// A fingerprint of everything that decides what an obstacle blocks: which of its colliders stand shut, their
    /// shapes and poses. 0 when it blocks nothing. Leaves the blocking colliders in the obstacle's scratch list.
    /// </summary>
    private ulong Fingerprint(NavObstacle o)
    {
        var list = o.Scratch;
        list.Clear();
        if (!o.Blocking || !o.IsActiveAndEnabled)
        {
            return 0;
        }

        var owned = Owned(o);
        var hash = 14695981039346656037UL;
        var any = false;
        for (var i = 0; i < owned.Count; i++)
        {
            // Those on inactive objects are passed over here, as a walk of the active children would.
            var c = owned[i];
            if (!c.IsActiveAndEnabled || c.IsTrigger || NavGridBaker.IsSimulated(c))
            {
                continue;
            }

            list.Add(c);
            any = true;
            hash = Mix(hash, (ulong)c.Sequence);
            hash = Mix(hash, (ulong)(uint)c.Transform.Version);
            hash = Mix(hash, Bits(c.Center.X, c.Center.Y));
            hash = Mix(hash, Bits(c.Center.Z, 0));
            hash = c switch
            {
                BoxCollider b => Mix(Mix(hash, Bits(b.Size.X, b.Size.Y)), Bits(b.Size.Z, 1)),
                SphereCollider s => Mix(hash, Bits(s.Radius, 2)),
                CapsuleCollider k => Mix(hash, Bits(k.Radius, k.Height)),
                _ => hash,
            };
        }

        return any ? hash | 1 : 0;
    }

    // Which colliders under an obstacle are its own depends only on the hierarchy: gathered again when it changed.
    private List<Collider> Owned(NavObstacle o)
    {
        var owned = o.Owned;
        var stamp = _world.StructureStamp;
        if (o.OwnedStamp == stamp)
        {
            return owned;
        }

        owned.Clear();
        o.SceneObject.GetComponentsInChildren(owned, includeInactive: true);
        var kept = 0;
        for (var i = 0; i < owned.Count; i++)
        {
            var c = owned[i];
            if (c is not CharacterMover && ReferenceEquals(c.GetComponentInParent<NavObstacle>(), o))
            {
                owned[kept++] = c;
            }
        }

        owned.RemoveRange(kept, owned.Count - kept);
        o.OwnedStamp = stamp;
        return owned;
    }

    private static ulong Bits(float a, float b) =>
        ((ulong)BitConverter.SingleToUInt32Bits(a) << 32) | BitConverter.SingleToUInt32Bits(b);

    private static ulong Mix(ulong hash, ulong value)
    {
        for (var i = 0; i < 8; i++)
        {
            hash ^= (value >> (i * 8)) & 0xff;
            hash *= 1099511628211UL;
        }

        return hash;
    }
}
