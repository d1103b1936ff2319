using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace ElementHeist.Engine.Physics;

// The character mover: capsule sweeps with a skin gap, sliding along what it meets, then a short probe for ground.
public sealed partial class PhysicsWorld
{
    private const int SlideIterations = 4;
    private const int DepenetrationIterations = 4;

    private static readonly Comparison<IDynamicTreeProxy> ByEntryId = static (a, b) =>
        (a is IColliderShape x ? x.Entry.Id : 0).CompareTo(b is IColliderShape y ? y.Entry.Id : 0);

    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private ColliderEntry? _sweepSelf;
    private int _sweepBlockMask;

    internal CollisionFlags MoveCharacter(CharacterMover mover, Vector3 motion)
    {
        if (mover.Handle is not { Live: true } e || mover.IsDestroyed)
        {
            // A switched-off mover stays where it is, as a disabled component should.
            mover.Velocity = Vector3.Zero;
            mover.LastFlags = CollisionFlags.None;
            return CollisionFlags.None;
        }

        var t = mover.Transform;
        if (e.SyncedVersion != t.Version || e.SyncedShapeVersion != mover.ShapeVersion || e.SyncedLayer != mover.SceneObject.Layer)
        {
            SyncEntry(e);
        }

        if (!IsFinite(motion))
        {
            motion = Vector3.Zero;
        }

        _sweepSelf = e;
        _sweepBlockMask = Layers.BlockingMask(mover.SceneObject.Layer).Value;
        var skin = Math.Clamp(mover.SkinWidth, 1e-4f, e.CapsuleRadius * 0.5f);
        var cosSlope = MathF.Cos(Math.Clamp(mover.SlopeLimit, 0f, 89.9f) * (MathF.PI / 180f));

        Vector3 start = e.Position;
        var c = start;
        Depenetrate(e, ref c, skin);
        var flags = CollisionFlags.None;
        c = Slide(e, c, new Vector3(motion.X, 0, motion.Z), skin, cosSlope, false, ref flags);
        c = Slide(e, c, new Vector3(0, motion.Y, 0), skin, cosSlope, true, ref flags);

        var grounded = (flags & CollisionFlags.Below) != 0;
        if (!grounded && motion.Y <= 0
            && Sweep(e, c, -Vector3.UnitY, (2f * skin) + 1e-3f, out _, out var down) && -down.Y >= cosSlope)
        {
            grounded = true;
        }

        _sweepSelf = null;
        var delta = c - start;
        if (delta != Vector3.Zero)
        {
            t.Position += delta;
        }

        // A capsule that stays put is left where it is: placing a body costs Jitter a tree update.
        if (c != start || e.SyncedVersion != t.Version)
        {
            if (e.IsTrigger)
            {
                e.PlaceTrigger(c, JQuaternion.Identity);
            }
            else
            {
                e.Body.Position = c;
                _placedSinceStep = true;
            }

            GridMoved(e);
        }

        e.SyncedVersion = t.Version;
        var dt = _world.Clock.CurrentDeltaTime;
        mover.Velocity = dt > 0 ? delta / dt : Vector3.Zero;
        mover.IsGrounded = grounded;
        mover.LastFlags = flags;
        return flags;
    }

    private Vector3 Slide(ColliderEntry e, Vector3 c, Vector3 motion, float skin, float cosSlope, bool vertical, ref CollisionFlags flags)
    {
        var remaining = motion;
        for (var iteration = 0; iteration < SlideIterations; iteration++)
        {
            var dist = remaining.Length();
            if (dist < 1e-6f)
            {
                break;
            }

            var dir = remaining / dist;
            if (!Sweep(e, c, dir, dist + (2f * skin), out var lambda, out var into))
            {
                c += remaining;
                break;
            }

            if (into == Vector3.Zero)
            {
                // Started touching: step out and try again.
                if (!Depenetrate(e, ref c, skin))
                {
                    break;
                }

                continue;
            }

            var approach = Vector3.Dot(dir, into);
            if (approach < 1e-3f)
            {
                // Grazing contact along a surface: moving does not close the gap.
                c += remaining;
                break;
            }

            var travel = Math.Clamp(lambda - (skin / approach), 0f, dist);
            c += dir * travel;
            var n = -into;
            flags |= n.Y >= cosSlope ? CollisionFlags.Below : n.Y <= -0.5f ? CollisionFlags.Above : CollisionFlags.Sides;
            remaining = dir * (dist - travel);
            if (vertical && n.Y >= cosSlope && remaining.Y <= 0)
            {
                // Landed: the rest of the fall is absorbed by the ground.
                break;
            }

            if (!vertical && n.Y < cosSlope)
            {
                // Walls and steep ground block sideways motion without lifting the character.
                n = new Vector3(n.X, 0, n.Z);
                var len = n.Length();
                if (len < 1e-4f)
                {
                    break;
                }

                n /= len;
            }

            var push = Vector3.Dot(remaining, n);
            if (push < 0)
            {
                remaining -= n * push;
            }
        }

        return c;
    }

    /// <summary>Pushes the capsule out of whatever blocking collider it overlaps, to a skin gap. True when it moved.</summary>
    private bool Depenetrate(ColliderEntry e, ref Vector3 c, float skin)
    {
        var moved = false;
        var shape = e.Shape;
        var upright = JQuaternion.Identity;
        var reach = new Vector3(e.CapsuleRadius + skin, (e.Dims.Y * 0.5f) + skin, e.CapsuleRadius + skin);
        for (var iteration = 0; iteration < DepenetrationIterations; iteration++)
        {
            _candidates.Clear();
            var sink = new ListSink(_candidates);
            var box = new JBoundingBox(c - reach, c + reach);
            _jitter.DynamicTree.Query(ref sink, in box);
            // Pushes add up in order: take them in the colliders' order, not the tree's, whose layout depends on
            // when the simulation last stepped.
            _candidates.Sort(ByEntryId);
            var any = false;
            for (var k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not IColliderShape { Entry: var o } || !BlocksMover(e, o))
                {
                    continue;
                }

                var other = o.Shape;
                var otherRotation = o.Body.Orientation;
                var otherPosition = o.Body.Position;
                if (o.Shape is ColliderBoxShape && ClearOfBox(e, c, o, otherRotation, otherPosition, (0.5f * skin) + 1e-4f))
                {
                    // Plainly apart (the ground the capsule stands on, most of the time): the general test would
                    // find a separation beyond the skin and push nothing.
                    continue;
                }

                JVector position = c;
                if (NarrowPhase.Collision(in shape, in other, in upright, in otherRotation, in position, in otherPosition,
                        out _, out _, out var normal, out var penetration) && penetration > -0.5f * skin)
                {
                    // The normal points from the capsule into the obstacle.
                    c -= (Vector3)normal * (penetration + skin);
                    any = true;
                }
            }

            if (!any)
            {
                break;
            }

            moved = true;
        }

        return moved;
    }

    /// <summary>
    /// True when the upright capsule at <paramref name="c"/> lies more than <paramref name="gap"/> from the box of
    /// <paramref name="box"/>, told by the box's own axes: a gap between the two shadows on any axis is a lower
    /// bound of their distance.
    /// </summary>
    private static bool ClearOfBox(ColliderEntry capsule, Vector3 c, ColliderEntry box, in JQuaternion rotation, in JVector position, float gap)
    {
        var r = capsule.CapsuleRadius;
        var up = new JVector(0, capsule.CapsuleHalfLength, 0);
        JVector center = c;
        var a = JVector.ConjugatedTransform(center + up - position, in rotation);
        var b = JVector.ConjugatedTransform(center - up - position, in rotation);
        var half = box.Dims * 0.5f;
        return Apart(a.X, b.X, r, half.X, gap) || Apart(a.Y, b.Y, r, half.Y, gap) || Apart(a.Z, b.Z, r, half.Z, gap);

        static bool Apart(float a, float b, float r, float h, float gap) =>
            MathF.Min(a, b) - r - h > gap || -h - (MathF.Max(a, b) + r) > gap;
    }

    private bool Sweep(ColliderEntry e, Vector3 c, Vector3 dir, float distance, out float lambda, out Vector3 into)
    {
        var upright = JQuaternion.Identity;
        JVector position = c;
        JVector direction = dir;
        JVector normal;
        var found = UseJitterSweep
            ? _jitter.DynamicTree.SweepCastCapsule(e.CapsuleRadius, e.CapsuleHalfLength, in upright, in position, in direction,
                distance, _sweepPre, null, out _, out _, out _, out normal, out lambda)
            : TreeSweep(SupportPrimitives.CreateCapsule(e.CapsuleRadius, e.CapsuleHalfLength), in position, in direction, distance,
                out normal, out lambda);
        into = found ? normal : Vector3.Zero;
        return found;
    }

    /// <summary>Sweeps through Jitter's own cast instead of the walk below (the two must agree; tests compare them).</summary>
    internal bool UseJitterSweep { get; set; }

    private int[] _sweepStack = new int[256];

    /// <summary>
    /// Jitter's sweep of a capsule through its tree, walked here: the same nodes in the same order, pruned by the
    /// same box tests against the nearest hit so far, a later hit as near as the kept one taking its place, each
    /// shape swept by Jitter's own narrow phase. Only a box (the floor and walls, nearly every shape met) is handed
    /// to it as a box, where Jitter's shape would go through the general shapes' shared code.
    /// </summary>
    private bool TreeSweep(in SupportPrimitives.Capsule capsule, in JVector position, in JVector direction, float maxLambda,
        out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = maxLambda;
        var tree = _jitter.DynamicTree;
        var root = tree.Root;
        if (root == DynamicTree.NullNode)
        {
            return false;
        }

        var upright = JQuaternion.Identity;
        ShapeHelper.CalculateBoundingBox(in capsule, in upright, in position, out var box);
        // Each child's box is grown by the capsule's half size and met by a ray from the capsule's box's centre.
        var half = (box.Max - box.Min) * 0.5f;
        var origin = (box.Max + box.Min) * 0.5f;
        var nodes = tree.Nodes;
        var stack = _sweepStack;
        var top = 0;
        var found = false;
        stack[top++] = root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            if (node.Proxy is { } proxy)
            {
                if (proxy is ISweepTestable shape && SweepPreFilter(proxy)
                    && SweepShape(shape, in capsule, in upright, in position, in direction, out var n, out var l) && !(l > lambda))
                {
                    found = true;
                    lambda = l;
                    normal = n;
                }

                continue;
            }

            if (top + 2 > stack.Length)
            {
                Array.Resize(ref _sweepStack, stack.Length * 2);
                stack = _sweepStack;
            }

            var left = node.Left;
            var right = node.Right;
            var toLeft = Enters(in nodes[left].ExpandedBox, in half, in origin, in direction, out var enterLeft) && !(enterLeft > lambda);
            var toRight = Enters(in nodes[right].ExpandedBox, in half, in origin, in direction, out var enterRight) && !(enterRight > lambda);
            if (toLeft && toRight)
            {
                // The nearer child is looked at first; on a tie, the right one.
                if (enterLeft < enterRight)
                {
                    stack[top++] = right;
                    stack[top++] = left;
                }
                else
                {
                    stack[top++] = left;
                    stack[top++] = right;
                }
            }
            else if (toLeft)
            {
                stack[top++] = left;
            }
            else if (toRight)
            {
                stack[top++] = right;
            }
        }

        return found;

        static bool Enters(in TreeBox target, in JVector half, in JVector origin, in JVector direction, out float enter) =>
            new JBoundingBox(target.Min - half, target.Max + half).RayIntersect(in origin, in direction, out enter);
    }

    private static bool SweepShape(ISweepTestable shape, in SupportPrimitives.Capsule capsule, in JQuaternion orientation, in JVector position,
        in JVector direction, out JVector normal, out float lambda)
    {
        if (shape is ColliderBoxShape { RigidBody: { } body } box)
        {
            // What Jitter's shape does for a body's shape, with the box's own support (the same sums as the shape's).
            var support = SupportPrimitives.CreateBox(box.Size * 0.5f);
            ref var data = ref body.Data;
            return NarrowPhase.Sweep(in capsule, in support, in orientation, in data.Orientation, in position, in data.Position,
                in direction, in JVector.Zero, out _, out _, out normal, out lambda);
        }

        return shape.Sweep(in capsule, in orientation, in position, in direction, out _, out _, out normal, out lambda);
    }

    private bool SweepPreFilter(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape { Entry: var o } && _sweepSelf is { } self && BlocksMover(self, o);

    // Blocked by solid colliders of the layers its own layer collides with; never by itself or its object's children.
    private bool BlocksMover(ColliderEntry self, ColliderEntry other) =>
        other != self && other.Live && !other.IsTrigger && !other.Collider.IsDestroyed
        && (_sweepBlockMask & (1 << other.Collider.SceneObject.Layer)) != 0
        && !other.Collider.Transform.IsChildOf(self.Collider.Transform);
}
