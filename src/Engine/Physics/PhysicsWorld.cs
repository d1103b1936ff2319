using System.Numerics;
using Jitter2;
using Jitter2.LinearMath;
using JitterWorld = Jitter2.World;

namespace ElementHeist.Engine.Physics;

/// <summary>
/// Colliders, triggers, rigid bodies, ray casts and character movers of one world, on a Jitter2 world that is
/// stepped single-threaded in its deterministic mode, so a replay gives the same positions bit for bit.
/// </summary>
/// <remarks>
/// One physics step: colliders whose transform moved (or whose settings changed) are placed, the simulation runs,
/// dynamic bodies write their pose back, then trigger overlaps are found and compared with the previous step's.
/// Callbacks follow in this order, each group sorted by the colliders' creation order: enters, stays, exits.
/// </remarks>
public sealed partial class PhysicsWorld
{
    private readonly World _world;
    private readonly JitterWorld _jitter;
    private Vector3 _gravity = new(0, -9.81f, 0);

    internal PhysicsWorld(World world)
    {
        _world = world;
        _jitter = new JitterWorld
        {
            SolveMode = SolveMode.Deterministic,
            // The fixed step (0.02 s) is longer than Jitter's recommended 1/60 s: two substeps keep stacks stable.
            SubstepCount = 2,
            Gravity = _gravity,
            BroadPhaseFilter = new ContactFilter(this),
        };
        ShrinkPairTable(_jitter);
        _rayPre = RayPreFilter;
        _rayPost = RayPostFilter;
        _sweepPre = SweepPreFilter;
    }

    /// <summary>Layer names and the collision matrix.</summary>
    public LayerTable Layers { get; } = new();

    /// <summary>Gravity in units per second squared.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            _jitter.Gravity = value;
        }
    }

    /// <summary>Colliders currently in the world, in the order they entered it.</summary>
    public IReadOnlyList<Collider> Colliders => _liveColliders;

    /// <summary>Ray casts of the current frame, for the debug overlay (cleared when a frame begins).</summary>
    public IReadOnlyList<RayRecord> RaysThisFrame => _rays;

    /// <summary>Most casts recorded per frame; later ones are still cast but not recorded.</summary>
    public int RayRecordCapacity { get; set; } = 4096;

    /// <summary>
    /// The first collider along a ray up to <paramref name="maxDistance"/> on the layers of <paramref name="mask"/>.
    /// Triggers are hit unless <paramref name="hitTriggers"/> is false. Colliders that contain the ray's origin are
    /// looked through. Allocates nothing.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, LayerMask mask, bool hitTriggers = true) =>
        RaycastCore(ray.Origin, ray.Direction, out hit, maxDistance, mask, hitTriggers);

    /// <summary>The first collider along a ray from <paramref name="origin"/> along <paramref name="direction"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask, bool hitTriggers = true) =>
        RaycastCore(origin, direction, out hit, maxDistance, mask, hitTriggers);

    /// <summary>
    /// The collider's shape as physics last placed it: kind, world centre, rotation, sizes and trigger flag.
    /// False for a collider that is not in the world.
    /// </summary>
    public bool TryGetShape(Collider collider, out ColliderShape shape)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (collider.Handle is not { Live: true } e)
        {
            shape = default;
            return false;
        }

        var kind = collider switch
        {
            BoxCollider => ColliderKind.Box,
            SphereCollider => ColliderKind.Sphere,
            _ => ColliderKind.Capsule,
        };
        shape = new ColliderShape(kind, e.Position, ToNumerics(e.Orientation), e.Dims, e.IsTrigger);
        return true;
    }

    internal static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static Quaternion ToNumerics(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal void BeginFrame() => _rays.Clear();

    internal void Step(float dt)
    {
        if (dt <= 0 || !float.IsFinite(dt))
        {
            return;
        }

        DropDestroyed();
        SyncPoses();

        // Jitter's step has a fixed cost of its own even with nothing in it, and most steps of a level have no
        // dynamic body awake: characters, zones, traps and closed doors never move in the simulation.
        switch (NeedsSimulation())
        {
            case Simulation.Full:
                NoteDynamicPoses();
                _jitter.Step(dt, false);
                StepsSimulated++;
                _placedSinceStep = false;
                StampIfSimulationMoved();
                break;
            case Simulation.Asleep:
                // Nothing moves in it, so nothing is written back or re-filed.
                StepAsleep(dt);
                StepsAsleep++;
                _placedSinceStep = false;
                break;
        }

        WriteBackDynamic();
        SyncPoses();
        UpdateTriggers();
        DeliverTriggerEvents();
    }

    internal void OnSceneUnloaded()
    {
        // The unload tore everything down already; what is left survives the load and keeps its overlaps.
        DropDestroyed();
        _gridStale = true;
    }
}
