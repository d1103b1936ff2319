using System.Numerics;
using ElementHeist.Engine.Maths;
using ElementHeist.Engine.Physics;

namespace ElementHeist.Engine.Navigation;

/// <summary>
/// A collider's shape in world space, answering one question for the bake: where does a vertical line at
/// (x, z) pass through it? Boxes keep their full pose (any rotation, parent scale); spheres and capsules take
/// the largest scale axis for their radius, as the physics does.
/// </summary>
internal struct ColumnShape
{
    private const float Parallel = 1e-8f;

    private Kind _kind;
    private Matrix4x4 _worldToLocal;
    private Vector3 _up;
    private Vector3 _center;
    private Vector3 _half;
    private Vector3 _a;
    private Vector3 _b;
    private float _radius;

    private enum Kind
    {
        Box,
        Sphere,
        Capsule,
    }

    /// <summary>World bounds, least corner.</summary>
    public Vector3 Min { get; private set; }

    /// <summary>World bounds, greatest corner.</summary>
    public Vector3 Max { get; private set; }

    /// <summary>Reads a collider's shape; false for shapes the grid cannot read or degenerate poses.</summary>
    public static bool TryCreate(Collider collider, out ColumnShape shape)
    {
        shape = default;
        var t = collider.Transform;
        var toWorld = t.LocalToWorld;
        switch (collider)
        {
            case BoxCollider box:
            {
                if (!Matrix4x4.Invert(toWorld, out var inv))
                {
                    return false;
                }

                var half = Vector3.Abs(box.Size) * 0.5f;
                shape._kind = Kind.Box;
                shape._worldToLocal = inv;
                shape._up = Vector3.TransformNormal(Vector3.UnitY, inv);
                shape._center = box.Center;
                shape._half = half;
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                for (var i = 0; i < 8; i++)
                {
                    var corner = box.Center + new Vector3(
                        (i & 1) == 0 ? -half.X : half.X,
                        (i & 2) == 0 ? -half.Y : half.Y,
                        (i & 4) == 0 ? -half.Z : half.Z);
                    var w = Vector3.Transform(corner, toWorld);
                    min = Vector3.Min(min, w);
                    max = Vector3.Max(max, w);
                }

                shape.Min = min;
                shape.Max = max;
                return IsFinite(min) && IsFinite(max);
            }

            case SphereCollider sphere:
            {
                var s = Vector3.Abs(t.LossyScale);
                var r = MathF.Abs(sphere.Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
                var c = Vector3.Transform(sphere.Center, toWorld);
                shape._kind = Kind.Sphere;
                shape._a = c;
                shape._radius = r;
                shape.Min = c - new Vector3(r);
                shape.Max = c + new Vector3(r);
                return r > 0 && IsFinite(c) && float.IsFinite(r);
            }

            case CapsuleCollider capsule:
            {
                var s = Vector3.Abs(t.LossyScale);
                var r = MathF.Abs(capsule.Radius) * MathF.Max(s.X, s.Z);
                var halfLine = MathF.Max(0f, (MathF.Abs(capsule.Height) * s.Y * 0.5f) - r);
                var c = Vector3.Transform(capsule.Center, toWorld);
                var axis = Vector3.Transform(Vector3.UnitY, t.Rotation);
                shape._kind = Kind.Capsule;
                shape._a = c - (axis * halfLine);
                shape._b = c + (axis * halfLine);
                shape._radius = r;
                shape.Min = Vector3.Min(shape._a, shape._b) - new Vector3(r);
                shape.Max = Vector3.Max(shape._a, shape._b) + new Vector3(r);
                return r > 0 && IsFinite(shape.Min) && IsFinite(shape.Max);
            }

            default:
                return false;
        }
    }

    /// <summary>The world-y interval where the vertical line at (x, z) is inside the shape, if it meets it.</summary>
    public readonly bool Column(float x, float z, out float bottom, out float top)
    {
        switch (_kind)
        {
            case Kind.Box:
                return BoxColumn(x, z, out bottom, out top);
            case Kind.Sphere:
            {
                var dx = x - _a.X;
                var dz = z - _a.Z;
                var rest = (_radius * _radius) - (dx * dx) - (dz * dz);
                if (rest < 0)
                {
                    bottom = top = 0;
                    return false;
                }

                var h = MathF.Sqrt(rest);
                bottom = _a.Y - h;
                top = _a.Y + h;
                return true;
            }

            default:
                return CapsuleColumn(x, z, out bottom, out top);
        }
    }

    private readonly bool BoxColumn(float x, float z, out float bottom, out float top)
    {
        // The world line (x, t, z) in box space: origin o, direction d; the parameter t stays the world y. The bake
        // asks this of every lattice point a box covers, so the transform is the scalar one (see ScalarTransforms).
        var o = ScalarTransforms.TransformPoint(new Vector3(x, 0, z), _worldToLocal) - _center;
        var d = _up;
        var lo = float.NegativeInfinity;
        var hi = float.PositiveInfinity;
        if (!Slab(o.X, d.X, _half.X, ref lo, ref hi) || !Slab(o.Y, d.Y, _half.Y, ref lo, ref hi)
            || !Slab(o.Z, d.Z, _half.Z, ref lo, ref hi) || float.IsInfinity(lo) || float.IsInfinity(hi))
        {
            bottom = top = 0;
            return false;
        }

        bottom = lo;
        top = hi;
        return true;
    }

    private static bool Slab(float o, float d, float half, ref float lo, ref float hi)
    {
        if (MathF.Abs(d) < Parallel)
        {
            return MathF.Abs(o) <= half;
        }

        var t0 = (-half - o) / d;
        var t1 = (half - o) / d;
        if (t0 > t1)
        {
            (t0, t1) = (t1, t0);
        }

        lo = MathF.Max(lo, t0);
        hi = MathF.Min(hi, t1);
        return lo <= hi;
    }

    private readonly bool CapsuleColumn(float x, float z, out float bottom, out float top)
    {
        bottom = top = 0;
        var r2 = _radius * _radius;
        var axis = _b - _a;
        var horizontal = (axis.X * axis.X) + (axis.Z * axis.Z);
        if (horizontal < Parallel)
        {
            // Upright (the usual pillar): a circle in plan, the caps rounding its ends.
            var dx = x - _a.X;
            var dz = z - _a.Z;
            var rest = r2 - (dx * dx) - (dz * dz);
            if (rest < 0)
            {
                return false;
            }

            var h = MathF.Sqrt(rest);
            bottom = MathF.Min(_a.Y, _b.Y) - h;
            top = MathF.Max(_a.Y, _b.Y) + h;
            return true;
        }

        // Tilted: the distance to the axis segment is convex along the line, so the inside is one interval;
        // find its deepest point, then both ends by bisection. Only the bake pays for this.
        var ylo = MathF.Min(_a.Y, _b.Y) - _radius;
        var yhi = MathF.Max(_a.Y, _b.Y) + _radius;
        float l = ylo, h2 = yhi;
        for (var i = 0; i < 48; i++)
        {
            var m1 = l + ((h2 - l) / 3f);
            var m2 = h2 - ((h2 - l) / 3f);
            if (SegmentDistanceSq(x, m1, z) <= SegmentDistanceSq(x, m2, z))
            {
                h2 = m2;
            }
            else
            {
                l = m1;
            }
        }

        var deepest = (l + h2) * 0.5f;
        if (SegmentDistanceSq(x, deepest, z) > r2)
        {
            return false;
        }

        bottom = Boundary(x, z, ylo, deepest, r2, true);
        top = Boundary(x, z, deepest, yhi, r2, false);
        return true;
    }

    // Bisects [lo, hi] for the surface: for the lower end lo is outside and hi inside, for the upper end the reverse.
    private readonly float Boundary(float x, float z, float lo, float hi, float r2, bool lower)
    {
        for (var i = 0; i < 32; i++)
        {
            var mid = (lo + hi) * 0.5f;
            var isInside = SegmentDistanceSq(x, mid, z) <= r2;
            if (isInside == lower)
            {
                hi = mid;
            }
            else
            {
                lo = mid;
            }
        }

        return lower ? hi : lo;
    }

    private readonly float SegmentDistanceSq(float x, float y, float z)
    {
        var p = new Vector3(x, y, z);
        var ab = _b - _a;
        var t = Math.Clamp(Vector3.Dot(p - _a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.DistanceSquared(p, _a + (ab * t));
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
