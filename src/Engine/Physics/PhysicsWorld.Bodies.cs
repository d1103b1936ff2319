using ElementHeist.Engine.Scenes;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ElementHeist.Engine.Physics;

// Colliders entering and leaving the world, their bodies, and keeping bodies and transforms in step.
public sealed partial class PhysicsWorld
{
    private readonly List<ColliderEntry> _entries = [];
    private readonly List<Collider> _liveColliders = [];
    // Entries out of the world whose collider may still come back; released once it is destroyed.
    private readonly List<ColliderEntry> _parked = [];
    // Entries whose body Jitter simulates; with none awake the step has nothing to do.
    private readonly List<ColliderEntry> _dynamic = [];
    private readonly List<ColliderEntry> _awakeDynamic = [];
    private int _nextId;
    // Entries whose transform, shape or layer changed since they were last in step, told by the transforms' walk;
    // a step looks at these alone instead of at every entry. Each entry's place in the entries' order, so they are
    // brought in step in that order (the tree's layout and the ray grid's depend on it).
    private const int SortedQueueLength = 32;
    private readonly List<ColliderEntry> _syncQueue = [];
    private int _nextOrder;
    // The world's count of destructions when destroyed colliders were last dropped.
    private int _droppedAtCount;
    // A body was placed, moved or changed kind since Jitter last stepped: that can wake a sleeping one.
    private bool _placedSinceStep;

    /// <summary>
    /// The object's transform changed (its own or an ancestor's), or a collider's shape or layer: its colliders are
    /// looked at in the next sync.
    /// </summary>
    internal void NoteMoved(SceneObject obj)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { Handle: { Live: true } e })
            {
                QueueSync(e);
            }
        }
    }

    private void QueueSync(ColliderEntry e)
    {
        if (!e.SyncQueued)
        {
            e.SyncQueued = true;
            _syncQueue.Add(e);
        }
    }

    internal void Register(Collider c)
    {
        if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy || c.SceneObject.World != _world)
        {
            return;
        }

        var e = c.Handle;
        if (e is null)
        {
            var body = _jitter.CreateRigidBody();
            body.MotionType = MotionType.Static;
            e = new ColliderEntry(c, body, ++_nextId);
            c.Handle = e;
        }
        else
        {
            _parked.Remove(e);
        }

        if (e.Live)
        {
            return;
        }

        e.Live = true;
        e.Order = ++_nextOrder;
        c.Transform.LiveColliders++;
        e.LayerBit = 1 << c.SceneObject.Layer;
        ListOnLayer(e);
        e.IsTrigger = c.IsTrigger;
        e.UpdateDims();
        PlaceBody(e);
        Attach(e);
        GridMoved(e);

        _entries.Add(e);
        _triggersStale = true;
        _liveColliders.Add(c);
        RefreshObject(c.SceneObject);
    }

    internal void Unregister(Collider c)
    {
        if (c.Handle is not { } e)
        {
            return;
        }

        if (e.Live)
        {
            Leave(e);
        }

        if (c.IsDestroyed)
        {
            Release(e);
        }
    }

    internal void OnShapeChanged(Collider c)
    {
        if (c.Handle is { Live: true } e)
        {
            SyncEntry(e);
        }
    }

    internal void OnBodyChanged(Rigidbody body)
    {
        if (body.SceneObject is { } obj && obj.World == _world)
        {
            RefreshObject(obj);
        }
    }

    /// <summary>Keeps the colliders' layer bits, which rays and the trigger pass filter by first, in step at once.</summary>
    internal void OnLayerChanged(SceneObject obj)
    {
        NoteMoved(obj);
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { Handle: { } e })
            {
                var old = e.LayerBit;
                e.LayerBit = 1 << obj.Layer;
                if (e.Live)
                {
                    UnlistFromLayer(e);
                    ListOnLayer(e);
                }

                GridLayerChanged(e, old);
            }
        }
    }

    internal void OnObjectDeactivated(SceneObject obj)
    {
        // Collider.OnDisable has normally taken them out already; this also frees the bodies of destroyed ones.
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { Handle: { } e } c)
            {
                if (e.Live)
                {
                    Leave(e);
                }

                if (c.IsDestroyed)
                {
                    Release(e);
                }
            }
        }
    }

    /// <summary>Destroyed colliders count as gone at once, though their teardown waits for the end of the frame.</summary>
    private void DropDestroyed()
    {
        if (_world.DestroyCount == _droppedAtCount)
        {
            return;
        }

        _droppedAtCount = _world.DestroyCount;
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            if (i < _entries.Count && _entries[i].Collider.IsDestroyed)
            {
                var e = _entries[i];
                Leave(e);
                Release(e);
            }
        }

        for (var i = _parked.Count - 1; i >= 0; i--)
        {
            if (i < _parked.Count && _parked[i].Collider.IsDestroyed)
            {
                Release(_parked[i]);
            }
        }
    }

    /// <summary>Takes an entry out of the world silently: its overlaps end without callbacks.</summary>
    private void Leave(ColliderEntry e)
    {
        e.Live = false;
        e.Collider.Transform.LiveColliders--;
        UnlistFromLayer(e);
        var index = _entries.IndexOf(e);
        if (index >= 0)
        {
            _entries.RemoveAt(index);
            _triggersStale = true;
        }

        _liveColliders.Remove(e.Collider);
        GridRemove(e);
        RemovePairsOf(e);
        SetMode(e, BodyMode.Static, null);
        if (e.Attached)
        {
            e.Body.RemoveShape(e.Shape, MassInertiaUpdateMode.Preserve);
            e.Attached = false;
        }

        if (!e.Collider.IsDestroyed)
        {
            _parked.Add(e);
        }

        // Another collider of the object may take over a dynamic body.
        if (e.Collider.SceneObject.ActiveInHierarchy)
        {
            RefreshObject(e.Collider.SceneObject);
        }
    }

    private void Release(ColliderEntry e)
    {
        _parked.Remove(e);
        if (e.Collider.Handle == e)
        {
            e.Collider.Handle = null;
        }

        if (e.Body.World == _jitter && e.Body.IsValid)
        {
            _jitter.Remove(e.Body);
        }
    }

    /// <summary>Recomputes how each live collider of an object takes part: static, kinematic or dynamic.</summary>
    private void RefreshObject(SceneObject obj)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { Handle: { Live: true } e })
            {
                var mode = DesiredMode(e, out var rb);
                SetMode(e, mode, rb);
            }
        }
    }

    /// <summary>
    /// Whether Jitter's step would change anything: some dynamic body is awake or about to wake, or one may be
    /// woken by a body placed since the last step. Kinematic, static and mover bodies alone never move in it. A
    /// placed body that woke nothing asks only for what a step does to a sleeping world.
    /// </summary>
    private Simulation NeedsSimulation()
    {
        if (_dynamic.Count == 0)
        {
            return Simulation.None;
        }

        if (_placedSinceStep)
        {
            return !UseFullStepAsleep && AsleepForJitter() ? Simulation.Asleep : Simulation.Full;
        }

        var islands = _jitter.Islands;
        for (var i = 0; i < _dynamic.Count; i++)
        {
            var body = _dynamic[i].Body;
            if (body.IsActive || islands.IsActive(body.Island))
            {
                return Simulation.Full;
            }
        }

        return Simulation.None;
    }

    private static BodyMode DesiredMode(ColliderEntry e, out Rigidbody? rb)
    {
        rb = null;
        if (e.IsMover || e.IsTrigger)
        {
            return BodyMode.Static;
        }

        var obj = e.Collider.SceneObject;
        var body = obj.GetComponent<Rigidbody>();
        if (body is null || !body.IsActiveAndEnabled)
        {
            return BodyMode.Static;
        }

        if (body.IsKinematic)
        {
            return BodyMode.Kinematic;
        }

        // The first solid collider of the object carries the simulated body; the others follow the object.
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { Handle: { Live: true, IsMover: false, IsTrigger: false } first })
            {
                if (first == e)
                {
                    rb = body;
                    return BodyMode.Dynamic;
                }

                break;
            }
        }

        return BodyMode.Kinematic;
    }

    private void SetMode(ColliderEntry e, BodyMode mode, Rigidbody? rb)
    {
        var body = e.Body;
        var changed = e.Mode != mode;
        if (changed)
        {
            // The ray grid keeps the boxes of bodies that only move when placed: this one may now move by itself.
            GridMoved(e);
        }

        if (e.Mode == BodyMode.Dynamic && (mode != BodyMode.Dynamic || e.Driver != rb))
        {
            if (e.Driver is { } old && old.Handle == e)
            {
                old.Handle = null;
            }

            e.Driver = null;
        }

        switch (mode)
        {
            case BodyMode.Static:
                if (e.Mode != BodyMode.Static)
                {
                    body.MotionType = MotionType.Static;
                }

                break;
            case BodyMode.Kinematic:
                if (e.Mode != BodyMode.Kinematic)
                {
                    body.MotionType = MotionType.Kinematic;
                    body.AffectedByGravity = false;
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }

                break;
            default:
                if (changed)
                {
                    body.MotionType = MotionType.Dynamic;
                }

                body.AffectedByGravity = rb!.UseGravity;
                body.SetMassInertia(rb.Mass > 0 && float.IsFinite(rb.Mass) ? rb.Mass : 1f);
                e.Driver = rb;
                rb.Handle = e;
                if (changed)
                {
                    // What was set while kinematic carries over as the starting motion.
                    body.Velocity = rb.StoredVelocity;
                    body.AngularVelocity = rb.StoredAngularVelocity;
                }

                body.SetActivationState(true);
                break;
        }

        if (changed)
        {
            body.ClearContactCache();
            _placedSinceStep = true;
            if (mode == BodyMode.Dynamic)
            {
                AddInEntriesOrder(_dynamic, e);
            }
            else if (e.Mode == BodyMode.Dynamic)
            {
                _dynamic.Remove(e);
            }
        }

        e.Mode = mode;
    }

    /// <summary>
    /// Solid colliders take part in the simulation through Jitter's tree; triggers stay out of it, found by the
    /// trigger pass and rays through the grid instead, so the many triggers that ride on characters cost no tree
    /// update when they move.
    /// </summary>
    private static void Attach(ColliderEntry e)
    {
        if (!e.IsTrigger && !e.Attached)
        {
            e.Body.AddShape(e.Shape, MassInertiaUpdateMode.Preserve);
            e.Attached = true;
        }
        else if (e.IsTrigger && e.Attached)
        {
            e.Body.RemoveShape(e.Shape, MassInertiaUpdateMode.Preserve);
            e.Attached = false;
        }
    }

    /// <summary>Puts the body (or a trigger's own pose) where the collider's transform says.</summary>
    private void PlaceBody(ColliderEntry e)
    {
        var c = e.Collider;
        if (e.IsTrigger)
        {
            e.PlaceTrigger(e.WorldCenter(), ToJitter(e.WorldRotation()));
        }
        else
        {
            _placedSinceStep = true;
            // Each setter of Jitter's re-inserts the body in its tree; two re-insertions in a row leave the tree as
            // the last one alone would (taking the leaf out undoes the insertion just before, and the freed nodes
            // are taken again in the same order; every shipped replay ends where it did with one), so the position
            // goes in unannounced and the orientation's setter places both.
            e.Body.Data.Position = e.WorldCenter();
            e.Body.Orientation = ToJitter(e.WorldRotation());
        }

        e.SyncedVersion = c.Transform.Version;
        e.SyncedShapeVersion = c.ShapeVersion;
        e.SyncedLayer = c.SceneObject.Layer;
    }

    /// <summary>
    /// Brings bodies up to date with transforms and settings that changed since the last sync, in the entries'
    /// order. Only entries told of a change are looked at; after the step, only those moved by a dynamic parent or
    /// sibling.
    /// </summary>
    private void SyncPoses()
    {
        var queue = _syncQueue;
        if (queue.Count == 0)
        {
            return;
        }

        if (queue.Count <= SortedQueueLength)
        {
            // Told in the order the transforms were walked; a short list is put in the entries' order in place.
            PutInEntriesOrder(queue);

            for (var i = 0; i < queue.Count; i++)
            {
                var e = queue[i];
                e.SyncQueued = false;
                if (e.Live && OutOfStep(e))
                {
                    SyncEntry(e);
                }
            }
        }
        else
        {
            // A crowd on the move: the entries' own order, reading only the mark of those not told.
            for (var i = 0; i < queue.Count; i++)
            {
                if (!queue[i].Live)
                {
                    queue[i].SyncQueued = false;
                }
            }

            for (var i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (e.SyncQueued)
                {
                    e.SyncQueued = false;
                    if (OutOfStep(e))
                    {
                        SyncEntry(e);
                    }
                }
            }

            // Nothing told meanwhile is lost, should a sync ever tell of another.
            var kept = 0;
            for (var i = 0; i < queue.Count; i++)
            {
                if (queue[i].SyncQueued)
                {
                    queue[kept++] = queue[i];
                }
            }

            queue.RemoveRange(kept, queue.Count - kept);
            return;
        }

        queue.Clear();
    }

    /// <summary>
    /// Puts an entry into a list kept in the entries' order. Modes change seldom, so the list is kept sorted here
    /// rather than sorted on every step that reads it.
    /// </summary>
    private static void AddInEntriesOrder(List<ColliderEntry> list, ColliderEntry e)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (list[mid].Order < e.Order)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        list.Insert(lo, e);
    }

    /// <summary>Whether the dynamic bodies are listed in the entries' order, as the write-back needs.</summary>
    internal bool DynamicInEntriesOrder
    {
        get
        {
            for (var i = 1; i < _dynamic.Count; i++)
            {
                if (_dynamic[i - 1].Order >= _dynamic[i].Order)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Sorts a short list of entries into the entries' order, in place (an insertion sort: nothing allocated).</summary>
    private static void PutInEntriesOrder(List<ColliderEntry> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var e = list[i];
            var k = i - 1;
            for (; k >= 0 && list[k].Order > e.Order; k--)
            {
                list[k + 1] = list[k];
            }

            list[k + 1] = e;
        }
    }

    private static bool OutOfStep(ColliderEntry e)
    {
        var c = e.Collider;
        return e.SyncedVersion != c.Transform.Version || e.SyncedShapeVersion != c.ShapeVersion
            || e.SyncedLayer != c.SceneObject.Layer;
    }

    private void SyncEntry(ColliderEntry e)
    {
        var c = e.Collider;
        var resized = e.UpdateDims();
        var layerChanged = e.SyncedLayer != c.SceneObject.Layer;
        if (c.IsTrigger != e.IsTrigger)
        {
            e.IsTrigger = c.IsTrigger;
            _triggersStale = true;
            e.Body.ClearContactCache();
            RefreshObject(c.SceneObject);
        }
        else if (layerChanged)
        {
            // Contacts already made would outlive a change of the matrix row.
            e.Body.ClearContactCache();
        }

        if (resized && e.Mode == BodyMode.Dynamic && e.Driver is { } rb)
        {
            e.Body.SetMassInertia(rb.Mass > 0 && float.IsFinite(rb.Mass) ? rb.Mass : 1f);
        }

        PlaceBody(e);
        Attach(e);
        GridMoved(e);
    }

    /// <summary>
    /// Dynamic bodies move their objects: rotation first, then the position that puts the centre on the body. Only
    /// the awake ones, in the entries' order (the grid files what moved in the order it is told), which the list of
    /// dynamic bodies is kept in.
    /// </summary>
    private void WriteBackDynamic()
    {
        var awake = _awakeDynamic;
        awake.Clear();
        for (var i = 0; i < _dynamic.Count; i++)
        {
            if (_dynamic[i].Body.IsActive)
            {
                awake.Add(_dynamic[i]);
            }
        }

        for (var i = 0; i < awake.Count; i++)
        {
            var e = awake[i];
            var t = e.Collider.Transform;
            t.Rotation = ToNumerics(e.Body.Orientation);
            var offset = t.TransformPoint(e.Collider.Center) - t.Position;
            t.Position = (System.Numerics.Vector3)e.Body.Position - offset;
            e.SyncedVersion = t.Version;
            GridMoved(e);
        }
    }

    /// <summary>
    /// Keeps triggers, pairs of movers and layer-separated pairs out of contact generation. A mover's capsule is a
    /// static body to the simulation, so falling and tumbling bodies land on a character instead of passing through.
    /// </summary>
    private sealed class ContactFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b)
            {
                return true;
            }

            var ea = a.Entry;
            var eb = b.Entry;
            if (!ea.Live || !eb.Live || ea.IsTrigger || eb.IsTrigger || (ea.IsMover && eb.IsMover))
            {
                return false;
            }

            var oa = ea.Collider.SceneObject;
            var ob = eb.Collider.SceneObject;
            if ((ea.IsMover || eb.IsMover) && (oa.Transform.IsChildOf(ob.Transform) || ob.Transform.IsChildOf(oa.Transform)))
            {
                // A character's own parts never push against its capsule.
                return false;
            }

            return oa != ob && owner.Layers.Blocks(oa.Layer, ob.Layer);
        }
    }
}
