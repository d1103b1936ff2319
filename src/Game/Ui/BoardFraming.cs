using System.Collections.Concurrent;
using System.Numerics;
using ElementHeist.Engine.Maths;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Game.Ui;

/// <summary>
/// A horizontal band of the screen, in normalised device coordinates (−1 bottom, +1 top), that the board is framed
/// into: the part the interface leaves clear. <see cref="Side"/> is how far left and right the board may reach.
/// </summary>
public readonly record struct ScreenBand(float Bottom, float Top, float Side = 0.96f)
{
    /// <summary>The band's middle height.</summary>
    public float Centre => (Bottom + Top) / 2f;
}

/// <summary>
/// The geometry of a camera over a rectangular board: it looks down at a fixed pitch, and its pose is a point of
/// the floor (the focus, put in the middle of a screen band) and a distance. It finds the pose that shows the
/// whole board in a band and keeps a moving focus from showing much beyond the board's edges.
/// </summary>
public sealed class BoardFraming
{
    // Fits worked out in this process, by the bits of everything a fit depends on: a level built again (a restart,
    // every play the solver tries) frames the same board, and a fit is some three hundred placings of the camera.
    private static readonly ConcurrentDictionary<FitKey, (Vector2 Focus, float Distance)> KnownFits = new();
    private const int MostKnownFits = 256;

    private readonly Quaternion _rotation;
    private readonly Quaternion _inverse;
    private readonly float _tan;
    private readonly float _aspect;

    // The limits of the last Clamp: the camera clamps with the same distance and band every frame, and working them
    // out again casts rays to the floor and centres the board by several corrections.
    private bool _limitsKnown;
    private float _limitsDistance;
    private ScreenBand _limitsBand;
    private (float Near, float Far, float Half) _limitsReach;
    private Vector2 _limitsCentre;

    // The view ray through the middle of the last band asked for: a fit places the camera some three hundred times
    // with the same band.
    private bool _rayKnown;
    private ScreenBand _rayBand;
    private Vector3 _ray;

    /// <summary>Frames the board from <paramref name="min"/> to <paramref name="max"/> (x across, z deep), standing <paramref name="height"/> tall.</summary>
    public BoardFraming(Vector2 min, Vector2 max, float height, float pitch, float fieldOfView, float aspect)
    {
        Min = min;
        Max = max;
        Height = height;
        Pitch = pitch;
        _rotation = Euler.FromEuler(pitch, 0f, 0f);
        _inverse = Quaternion.Inverse(_rotation);
        _tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        _aspect = aspect;
    }

    /// <summary>The board's near-left corner on the floor (x, z).</summary>
    public Vector2 Min { get; }

    /// <summary>The board's far-right corner on the floor (x, z).</summary>
    public Vector2 Max { get; }

    /// <summary>Height of the tallest things on the board, whose tops must stay in view too.</summary>
    public float Height { get; }

    /// <summary>Downward tilt of the camera in degrees.</summary>
    public float Pitch { get; }

    /// <summary>The camera's rotation.</summary>
    public Quaternion Rotation => _rotation;

    /// <summary>Where a world point lands on the screen, in normalised device coordinates, seen from <paramref name="camera"/>.</summary>
    /// <remarks>A fit projects the board's corners some three thousand times while a level loads, before any of this is
    /// tiered up: the rotation is the scalar one (see <see cref="ScalarTransforms"/>).</remarks>
    public Vector2 Project(Vector3 world, Vector3 camera)
    {
        var local = ScalarTransforms.Rotate(world - camera, _inverse);
        var z = MathF.Max(local.Z, 1e-4f);
        return new Vector2(local.X / (z * _tan * _aspect), local.Y / (z * _tan));
    }

    /// <summary>The camera position that puts floor point <paramref name="focus"/> (x, z) at the middle of the band's height, <paramref name="distance"/> away.</summary>
    public Vector3 PositionFor(Vector2 focus, float distance, ScreenBand band)
    {
        if (!_rayKnown || _rayBand != band)
        {
            _ray = Vector3.Normalize(ScalarTransforms.Rotate(new Vector3(0f, band.Centre * _tan, 1f), _rotation));
            _rayBand = band;
            _rayKnown = true;
        }

        return new Vector3(focus.X, 0f, focus.Y) - (_ray * distance);
    }

    /// <summary>
    /// The nearest pose that shows the whole board, walls included, inside <paramref name="band"/>: the focus that
    /// centres it there and the distance.
    /// </summary>
    public (Vector2 Focus, float Distance) Fit(ScreenBand band)
    {
        var key = new FitKey(this, band);
        if (KnownFits.TryGetValue(key, out var known))
        {
            return known;
        }

        if (KnownFits.Count >= MostKnownFits)
        {
            KnownFits.Clear();
        }

        return KnownFits[key] = Search(band);
    }

    private (Vector2 Focus, float Distance) Search(ScreenBand band)
    {
        // Nearer is bigger: halve the range of distances until the nearest one that fits is found.
        float near = 1f, far = 500f;
        var focus = Centre(far, band);
        for (var i = 0; i < 40; i++)
        {
            var mid = (near + far) / 2f;
            var f = Centre(mid, band);
            if (Fits(f, mid, band))
            {
                far = mid;
                focus = f;
            }
            else
            {
                near = mid;
            }
        }

        return (focus, far);
    }

    /// <summary>
    /// The focus nearest to <paramref name="focus"/> from which a camera <paramref name="distance"/> away shows at
    /// most <paramref name="margin"/> units beyond the board's edges in the band; along an axis where the board is
    /// smaller than the view, the board is centred.
    /// </summary>
    public Vector2 Clamp(Vector2 focus, float distance, ScreenBand band, float margin)
    {
        if (!_limitsKnown || _limitsDistance.CompareTo(distance) != 0 || _limitsBand != band)
        {
            _limitsReach = Reach(distance, band);
            _limitsCentre = Centre(distance, band);
            _limitsDistance = distance;
            _limitsBand = band;
            _limitsKnown = true;
        }

        var (near, far, half) = _limitsReach;
        float Axis(float value, float low, float high, float centred) =>
            low <= high ? Math.Clamp(value, low, high) : centred;
        var centre = _limitsCentre;
        return new Vector2(
            Axis(focus.X, Min.X + half - margin, Max.X - half + margin, centre.X),
            Axis(focus.Y, Min.Y + near - margin, Max.Y - far + margin, centre.Y));
    }

    /// <summary>
    /// How far the floor seen in the band reaches from the focus at <paramref name="distance"/>: toward the
    /// camera (to the band's bottom), away from it (to its top), and sideways at the focus's own row.
    /// </summary>
    public (float Near, float Far, float Half) Reach(float distance, ScreenBand band)
    {
        var camera = PositionFor(Vector2.Zero, distance, band);
        var bottom = FloorHit(camera, 0f, band.Bottom);
        var top = FloorHit(camera, 0f, band.Top);
        var side = FloorHit(camera, band.Side, band.Centre);
        return (-bottom.Y, top.Y, side.X);
    }

    // Where the ray through a screen point meets the floor (x, z); a ray that misses it lands far away.
    private Vector2 FloorHit(Vector3 camera, float ndcX, float ndcY)
    {
        var dir = ScalarTransforms.Rotate(new Vector3(ndcX * _tan * _aspect, ndcY * _tan, 1f), _rotation);
        var t = dir.Y < -1e-4f ? -camera.Y / dir.Y : 1000f;
        var hit = camera + (dir * t);
        return new Vector2(hit.X, hit.Z);
    }

    // The focus that centres the board in the band's height from this distance, found by a few corrections.
    private Vector2 Centre(float distance, ScreenBand band)
    {
        var focus = (Min + Max) / 2f;
        var perNdc = distance * _tan / MathF.Sin(Pitch * MathF.PI / 180f);
        for (var i = 0; i < 8; i++)
        {
            var (low, high, _) = Extent(focus, distance, band);
            focus.Y += ((low + high) / 2f - band.Centre) * perNdc;
        }

        return focus;
    }

    private bool Fits(Vector2 focus, float distance, ScreenBand band)
    {
        var (low, high, side) = Extent(focus, distance, band);
        return low >= band.Bottom && high <= band.Top && side <= band.Side;
    }

    // The lowest and highest screen height and the widest reach sideways of the board's corners, floor and tops.
    private (float Low, float High, float Side) Extent(Vector2 focus, float distance, ScreenBand band)
    {
        var camera = PositionFor(focus, distance, band);
        float low = float.MaxValue, high = float.MinValue, side = 0f;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? Min.X : Max.X, (i & 4) == 0 ? 0f : Height, (i & 2) == 0 ? Min.Y : Max.Y);
            var p = Project(corner, camera);
            low = MathF.Min(low, p.Y);
            high = MathF.Max(high, p.Y);
            side = MathF.Max(side, MathF.Abs(p.X));
        }

        return (low, high, side);
    }

    // Bit patterns, so that a zero of either sign or a NaN is told apart as the arithmetic would.
    private readonly record struct FitKey(int MinX, int MinZ, int MaxX, int MaxZ, int Height, int Pitch, int Tan, int Aspect, int Bottom, int Top, int Side)
    {
        public FitKey(BoardFraming f, ScreenBand band)
            : this(Bits(f.Min.X), Bits(f.Min.Y), Bits(f.Max.X), Bits(f.Max.Y), Bits(f.Height), Bits(f.Pitch), Bits(f._tan), Bits(f._aspect), Bits(band.Bottom), Bits(band.Top), Bits(band.Side))
        {
        }

        private static int Bits(float v) => BitConverter.SingleToInt32Bits(v);
    }
}
