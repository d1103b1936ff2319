using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace ElementHeist.Engine.Physics;

// Ray casts. The filters are made once: a capturing lambda per cast would allocate on every call.
public sealed partial class PhysicsWorld
{
    // Far enough for an unlimited ray on any board, finite so the overlay can draw it.
    private const float UnlimitedRayLength = 1000f;

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly List<RayRecord> _rays = [];
    private int _rayMask;
    private bool _rayHitTriggers;

    private bool RaycastCore(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask, bool hitTriggers)
    {
        hit = default;
        var lengthSq = direction.LengthSquared();
        if (!(lengthSq > 1e-12f) || !float.IsFinite(lengthSq) || !(maxDistance > 0) || !IsFinite(origin))
        {
            return false;
        }

        var dir = direction / MathF.Sqrt(lengthSq);
        // Jitter's bound is exclusive; a collider exactly at the limit counts as within reach.
        var limit = float.IsFinite(maxDistance) ? MathF.BitIncrement(maxDistance) : float.MaxValue;
        _rayMask = mask.Value;
        _rayHitTriggers = hitTriggers;
        var e = UseTreeForRays ? TreeRaycast(origin, dir, limit, out var lambda, out var normal) : GridRaycast(origin, dir, limit, out lambda, out normal);
        if (e is not null)
        {
            hit.Collider = e.Collider;
            hit.Distance = lambda;
            hit.Point = origin + (dir * lambda);
            hit.Normal = normal;
            Record(origin, hit.Point, true);
            return true;
        }

        Record(origin, origin + (dir * MathF.Min(maxDistance, UnlimitedRayLength)), false);
        return false;
    }

    /// <summary>Casts through Jitter's tree instead of the ray grid (the two must agree; tests compare them).</summary>
    internal bool UseTreeForRays { get; set; }

    private ColliderEntry? TreeRaycast(Vector3 origin, Vector3 dir, float limit, out float lambda, out Vector3 normal)
    {
        var found = _jitter.DynamicTree.RayCast(origin, dir, limit, _rayPre, _rayPost, out var proxy, out var n, out lambda);
        normal = n;
        var best = found && proxy is IColliderShape { Entry: var e } ? e : null;
        if (best is null)
        {
            lambda = limit;
        }

        // Triggers are not in the tree: each is tested on its own.
        _rayStamp++;
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        for (var i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].IsTrigger)
            {
                Probe(_entries[i], origin, dir, inv, ref best, ref lambda, ref normal);
            }
        }

        return best;
    }

    private void Record(Vector3 origin, Vector3 end, bool hit)
    {
        if (_world.Debug.Enabled && _rays.Count < RayRecordCapacity)
        {
            _rays.Add(new RayRecord(origin, end, hit));
        }
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape { Entry: var e } || !e.Live || e.Collider.IsDestroyed)
        {
            return false;
        }

        return (_rayMask & (1 << e.Collider.SceneObject.Layer)) != 0 && (_rayHitTriggers || !e.IsTrigger);
    }

    // A ray that starts inside a collider reports it at distance 0 with no normal; such a collider (the caster's
    // own body or zone, typically) is looked through, so the ray finds what lies beyond it.
    private static bool RayPostFilter(DynamicTree.RayCastResult result) =>
        result.Lambda > 0 || result.Normal != JVector.Zero;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
