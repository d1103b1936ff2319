using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ElementHeist.Engine.Physics;

/// <summary>How a collider takes part in the simulation.</summary>
internal enum BodyMode
{
    /// <summary>Placed where its transform says; moved only when the transform changes.</summary>
    Static,

    /// <summary>Follows its transform and pushes dynamic bodies.</summary>
    Kinematic,

    /// <summary>Simulated; writes its pose back to its object.</summary>
    Dynamic,
}

/// <summary>A Jitter shape that knows the collider it stands for, so tree queries map back without lookups.</summary>
internal interface IColliderShape
{
    ColliderEntry Entry { get; }
}

internal sealed class ColliderBoxShape(ColliderEntry entry, JVector size) : BoxShape(size), IColliderShape
{
    public ColliderEntry Entry { get; } = entry;

    /// <summary>
    /// An exact slab test instead of the general support-mapping cast: boxes are most of a board, and sight checks
    /// cast many rays. Same contract: a ray that starts inside hits at 0 with a zero normal.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var half = Size * 0.5f;
        var near = 0f;
        var far = float.MaxValue;
        var axis = -1;
        var facing = 0f;
        for (var i = 0; i < 3; i++)
        {
            var o = i == 0 ? origin.X : i == 1 ? origin.Y : origin.Z;
            var d = i == 0 ? direction.X : i == 1 ? direction.Y : direction.Z;
            var h = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < -h || o > h)
                {
                    return Miss(out normal, out lambda);
                }

                continue;
            }

            var inv = 1f / d;
            var t1 = (-h - o) * inv;
            var t2 = (h - o) * inv;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            if (t1 > near)
            {
                near = t1;
                axis = i;
                facing = d > 0 ? -1f : 1f;
            }

            far = MathF.Min(far, t2);
            if (near > far)
            {
                return Miss(out normal, out lambda);
            }
        }

        lambda = near;
        normal = axis switch
        {
            0 => new JVector(facing, 0, 0),
            1 => new JVector(0, facing, 0),
            2 => new JVector(0, 0, facing),
            _ => JVector.Zero,
        };
        return true;
    }

    private static bool Miss(out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = float.PositiveInfinity;
        return false;
    }
}

internal sealed class ColliderSphereShape(ColliderEntry entry, float radius) : SphereShape(radius), IColliderShape
{
    public ColliderEntry Entry { get; } = entry;

    /// <summary>The exact ray test instead of the general cast (characters' zones are spheres).</summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        ExactRays.Sphere(origin, direction, JVector.Zero, Radius, out normal, out lambda);
}

internal sealed class ColliderCapsuleShape(ColliderEntry entry, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public ColliderEntry Entry { get; } = entry;

    /// <summary>The exact ray test instead of the general cast (characters' hitboxes are capsules).</summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        ExactRays.Capsule(origin, direction, Radius, Length * 0.5f, out normal, out lambda);
}

/// <summary>
/// Ray tests for round shapes in their own frame, with the contract of Jitter's general cast: a ray that starts
/// inside hits at 0 with a zero normal; <c>lambda</c> is in units of the direction's length.
/// </summary>
internal static class ExactRays
{
    public static bool Sphere(JVector origin, JVector direction, JVector center, float radius, out JVector normal, out float lambda)
    {
        var o = origin - center;
        var c = JVector.Dot(o, o) - (radius * radius);
        if (c <= 0)
        {
            normal = JVector.Zero;
            lambda = 0;
            return true;
        }

        var a = JVector.Dot(direction, direction);
        var b = JVector.Dot(o, direction);
        var disc = (b * b) - (a * c);
        if (a < 1e-12f || b >= 0 || disc < 0)
        {
            // Degenerate, pointing away, or passing by.
            return Miss(out normal, out lambda);
        }

        lambda = (-b - MathF.Sqrt(disc)) / a;
        normal = JVector.Normalize(o + (lambda * direction));
        return true;
    }

    /// <summary>A capsule along the local Y axis, its segment from −<paramref name="half"/> to +<paramref name="half"/>.</summary>
    public static bool Capsule(JVector origin, JVector direction, float radius, float half, out JVector normal, out float lambda)
    {
        var nearest = Math.Clamp(origin.Y, -half, half);
        var fromAxis = origin - new JVector(0, nearest, 0);
        if (JVector.Dot(fromAxis, fromAxis) <= radius * radius)
        {
            normal = JVector.Zero;
            lambda = 0;
            return true;
        }

        // The capsule is the union of its side and its two end spheres: the first hit is the nearest of theirs.
        var found = false;
        lambda = float.PositiveInfinity;
        normal = JVector.Zero;
        var a = (direction.X * direction.X) + (direction.Z * direction.Z);
        if (a > 1e-12f)
        {
            var b = (origin.X * direction.X) + (origin.Z * direction.Z);
            var c = (origin.X * origin.X) + (origin.Z * origin.Z) - (radius * radius);
            var disc = (b * b) - (a * c);
            if (disc >= 0)
            {
                var t = (-b - MathF.Sqrt(disc)) / a;
                var y = origin.Y + (t * direction.Y);
                if (t >= 0 && y >= -half && y <= half)
                {
                    found = true;
                    lambda = t;
                    normal = JVector.Normalize(new JVector(origin.X + (t * direction.X), 0, origin.Z + (t * direction.Z)));
                }
            }
        }

        for (var end = -1; end <= 1; end += 2)
        {
            if (Sphere(origin, direction, new JVector(0, end * half, 0), radius, out var n, out var t) && t < lambda)
            {
                found = true;
                lambda = t;
                normal = n;
            }
        }

        if (!found)
        {
            lambda = float.PositiveInfinity;
        }

        return found;
    }

    private static bool Miss(out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = float.PositiveInfinity;
        return false;
    }
}

/// <summary>
/// The physics side of one collider: its own Jitter body holding one shape centred on the body's origin, the body's
/// pose being the collider's world centre and rotation. Kept for the collider's lifetime, so a collider that is
/// switched off and on again reuses it.
/// </summary>
internal sealed class ColliderEntry
{
    private const float MinSize = 1e-3f;

    private JVector _position;
    private JQuaternion _orientation = JQuaternion.Identity;
    private JBoundingBox _box;

    public ColliderEntry(Collider collider, RigidBody body, int id)
    {
        Collider = collider;
        Body = body;
        Id = id;
        Shape = collider switch
        {
            BoxCollider => new ColliderBoxShape(this, JVector.One),
            SphereCollider => new ColliderSphereShape(this, 0.5f),
            _ => new ColliderCapsuleShape(this, 0.5f, 1f),
        };
        IsMover = collider is CharacterMover;
        Body.Tag = this;
    }

    public Collider Collider { get; }

    public RigidBody Body { get; }

    public RigidBodyShape Shape { get; }

    /// <summary>Unique per entry, for pair keys; entries live as long as their collider.</summary>
    public int Id { get; }

    public bool IsMover { get; }

    /// <summary>In the world: registered, enabled, on an active object, not destroyed.</summary>
    public bool Live { get; set; }

    /// <summary>Rises with each entry into the world: the entries' list is in this order.</summary>
    public int Order { get; set; }

    /// <summary>The layer whose list of live entries holds it (−1: none).</summary>
    public int ListedLayer { get; set; } = -1;

    /// <summary>Waiting in the sync's list of entries told of a change.</summary>
    public bool SyncQueued { get; set; }

    /// <summary>Whether the shape is attached to its body (and so in the tree).</summary>
    public bool Attached { get; set; }

    public BodyMode Mode { get; set; }

    public bool IsDynamic => Mode == BodyMode.Dynamic && Live;

    /// <summary>The trigger flag as of the last sync (triggers stay out of contacts).</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Transform version the body pose was last taken from (or written to).</summary>
    public int SyncedVersion { get; set; } = int.MinValue;

    public int SyncedShapeVersion { get; set; } = int.MinValue;

    public int SyncedLayer { get; set; } = -1;

    /// <summary>World sizes: box extents, or (radius, full height, 0) for round shapes.</summary>
    public Vector3 Dims { get; private set; }

    /// <summary>Number of trigger pairs this entry is in; lets silent removal skip the pair scan.</summary>
    public int PairCount { get; set; }

    /// <summary>Cells of the ray grid the entry is filed in (x0 −1: none).</summary>
    public int GridX0 { get; set; } = -1;

    public int GridZ0 { get; set; }

    public int GridX1 { get; set; }

    public int GridZ1 { get; set; }

    /// <summary>When it was last put into its grid cells (rising): where it stands among a cell's colliders.</summary>
    public long GridFiling { get; set; }

    /// <summary>Tested by every ray: too large for the grid, or outside it.</summary>
    public bool GridLarge { get; set; }

    /// <summary>Among the large ones only because it lies outside the grid.</summary>
    public bool GridOutside { get; set; }

    /// <summary>Waiting to be re-filed in the ray grid.</summary>
    public bool GridQueued { get; set; }

    /// <summary>The cast that tested it last, so a collider in several cells is tested once.</summary>
    public int RayStamp { get; set; }

    /// <summary>1 shifted by its object's layer, kept in step by the layer's setter: filters read it first.</summary>
    public int LayerBit { get; set; }

    /// <summary>The grid query that met it last.</summary>
    public int QueryStamp { get; set; }

    /// <summary>World centre of the shape: the body's, or a trigger's own (triggers have no place in Jitter).</summary>
    public JVector Position => Attached ? Body.Position : _position;

    /// <summary>World rotation of the shape.</summary>
    public JQuaternion Orientation => Attached ? Body.Orientation : _orientation;

    /// <summary>World bounding box of the shape.</summary>
    public JBoundingBox WorldBox => Attached ? Shape.WorldBoundingBox : _box;

    /// <summary>Places a shape that is not in Jitter's tree.</summary>
    public void PlaceTrigger(JVector position, JQuaternion orientation)
    {
        _position = position;
        _orientation = orientation;
        Shape.CalculateBoundingBox(in orientation, in position, out _box);
    }

    /// <summary>
    /// A world ray against the shape where it stands, as Jitter casts against a body: into the shape's frame, the
    /// shape's own test, and the normal back out.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, out JVector normal, out float lambda)
    {
        var position = Position;
        var orientation = Orientation;
        JVector o = origin;
        JVector d = direction;
        var localDirection = JVector.ConjugatedTransform(in d, in orientation);
        var hit = Shape.LocalRayCast(JVector.ConjugatedTransform(o - position, in orientation), in localDirection, out normal, out lambda);
        JVector.Transform(in normal, in orientation, out normal);
        return hit;
    }

    /// <summary>Its box stays as filed until a placement of ours moves it (a trigger, or a static body: Jitter never moves those).</summary>
    public bool BoxFixed => !Attached || Mode == BodyMode.Static;

    /// <summary>
    /// Notes what a ray would meet of the entry as it is filed now; true when that differs, bit for bit, from what it
    /// was at the last note. Characters standing still are placed again on every step, and their cells need no new
    /// stamp for it.
    /// </summary>
    public bool NoteRayFace()
    {
        var box = WorldBox;
        var now = new RayFace(Position, Orientation, Dims, box.Min, box.Max, LayerBit, (IsTrigger ? 1 : 0) | (BoxFixed ? 2 : 0));
        var same = _rayFaceKnown
            && MemoryMarshal.AsBytes(new ReadOnlySpan<RayFace>(in now)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<RayFace>(in _rayFace)));
        _rayFace = now;
        _rayFaceKnown = true;
        return !same;
    }

    /// <summary>Its slots were written other than by filing: the next filing writes them again.</summary>
    public void ForgetRayFace() => _rayFaceKnown = false;

    private RayFace _rayFace;
    private bool _rayFaceKnown;

    // Only four-byte fields, so the bytes compare without padding.
    private readonly record struct RayFace(JVector Position, JQuaternion Orientation, Vector3 Dims, JVector Min, JVector Max, int LayerBit, int Flags);

    /// <summary>Rigid body component driving this entry while dynamic.</summary>
    public Rigidbody? Driver { get; set; }

    public int Layer => Collider.SceneObject.Layer;

    /// <summary>Capsule radius and half the cylinder length (for sweeps), valid for capsules and movers.</summary>
    public float CapsuleRadius => Dims.X;

    public float CapsuleHalfLength => MathF.Max(0f, (Dims.Y * 0.5f) - Dims.X);

    /// <summary>Recomputes world sizes from the collider settings and the object's lossy scale; true when they changed.</summary>
    public bool UpdateDims()
    {
        var scale = Vector3.Abs(Collider.Transform.LossyScale);
        Vector3 dims;
        switch (Collider)
        {
            case BoxCollider box:
                dims = Vector3.Max(Vector3.Abs(box.Size) * scale, new Vector3(MinSize));
                break;
            case SphereCollider sphere:
                var r = MathF.Abs(sphere.Radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
                dims = new Vector3(MathF.Max(r, MinSize), 0, 0);
                break;
            case CapsuleCollider capsule:
                dims = CapsuleDims(capsule.Radius, capsule.Height, scale);
                break;
            case CharacterMover mover:
                dims = CapsuleDims(mover.Radius, mover.Height, scale);
                break;
            default:
                dims = new Vector3(MinSize);
                break;
        }

        if (dims == Dims)
        {
            return false;
        }

        Dims = dims;
        switch (Shape)
        {
            case BoxShape box:
                box.Size = dims;
                break;
            case SphereShape sphere:
                sphere.Radius = dims.X;
                break;
            case CapsuleShape capsule:
                capsule.Radius = dims.X;
                capsule.Length = MathF.Max(0f, dims.Y - (2f * dims.X));
                break;
        }

        return true;
    }

    private static Vector3 CapsuleDims(float radius, float height, Vector3 scale)
    {
        var r = MathF.Max(MathF.Abs(radius) * MathF.Max(scale.X, scale.Z), MinSize);
        var h = MathF.Max(MathF.Abs(height) * scale.Y, 2f * r);
        return new Vector3(r, h, 0);
    }

    /// <summary>World centre of the collider from its transform.</summary>
    public Vector3 WorldCenter() => Collider.Transform.TransformPoint(Collider.Center);

    /// <summary>World rotation of the shape; movers stay upright whatever way their object faces.</summary>
    public Quaternion WorldRotation() => IsMover ? Quaternion.Identity : Collider.Transform.Rotation;

    public void SetVelocity(Vector3 linear, Vector3 angular)
    {
        if (!IsDynamic)
        {
            return;
        }

        Body.Velocity = linear;
        Body.AngularVelocity = angular;
        Body.SetActivationState(true);
    }

    public void AddImpulse(Vector3 impulse, Vector3? atPoint)
    {
        if (!IsDynamic)
        {
            return;
        }

        JVector j = impulse;
        if (atPoint is { } p)
        {
            JVector jp = p;
            Body.ApplyImpulse(j, jp, true);
        }
        else
        {
            Body.ApplyImpulse(j, true);
        }
    }
}
