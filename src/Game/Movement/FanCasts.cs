using System.Numerics;
using System.Runtime.InteropServices;
using ElementHeist.Engine.Physics;

namespace ElementHeist.Game.Movement;

/// <summary>
/// The first cast of each ray of a fan, kept with the pose it was cast from and the version of the world's rays
/// over the fan's reach. A fan that has not moved, over ground where nothing a ray could meet has changed, gets the
/// same answers again: most guards stand or stroll far from the player most of the time, and their fans and
/// outlines are most of a headless frame.
/// </summary>
/// <remarks>
/// Only the casts are kept: what a fan makes of an answer (the player, a footprint) is asked afresh each time.
/// Whatever a fan's handling of one ray changes in the world is caught by asking for the version again before the
/// next ray (<see cref="StillValid"/>); a pass whose handling changed the world keeps nothing. A fan keeps casts
/// from its second pass in one place on, so a walking guard pays nothing for it, unless another pass is known to
/// follow from the same pose: a guard's outline casts the same rays as its fan, a moment before it, and the two
/// share one set of casts.
/// </remarks>
internal sealed class FanCasts
{
    // Room for the looks beyond what a ray sees through (the player, a footprint), per ray: each is the same ray
    // cast again without the layers looked through so far.
    private const int BeyondSlots = 2;
    private RaycastHit[] _hits = [];
    private bool[] _found = [];
    private RaycastHit[] _beyondHits = [];
    private bool[] _beyondFound = [];
    private LayerMask[] _beyondMask = [];
    private int[] _beyondEpoch = [];
    // Bumped whenever the kept answers stop holding, which drops every look beyond kept with them.
    private int _epoch = 1;
    private Vector3[] _directions = [];
    private Vector3[] _local = [];
    private Vector3 _origin;
    private Quaternion _rotation;
    private float _distance;
    private LayerMask _lm;
    private Vector3 _min;
    private Vector3 _max;
    private long _version;
    private bool _posed;
    private bool _kept;
    private bool _casting;

    /// <summary>Changes whenever the kept answers stop holding: a user that keeps what it made of them keeps it while this holds.</summary>
    public int Epoch => _epoch;

    /// <summary>The world directions of the rays of the current pass.</summary>
    public ReadOnlySpan<Vector3> Directions => _directions;

    /// <summary>
    /// Starts a pass of a fan from <paramref name="origin"/> turned by <paramref name="rotation"/>, whose rays'
    /// local directions are <paramref name="local"/>. True when the answers of the last pass still hold (read them
    /// with <see cref="Cast"/>); false when the rays must be cast (through <see cref="Cast"/>, which keeps them).
    /// With <paramref name="shared"/> a pass from a new pose keeps its casts too, for the other user to read back.
    /// </summary>
    public bool Begin(PhysicsWorld physics, Vector3 origin, Quaternion rotation, ReadOnlySpan<Vector3> local, float distance, LayerMask lm, bool shared = false)
    {
        if (local.IsEmpty)
        {
            // No ray, no cast: nothing may be filed for it either.
            _casting = false;
            return false;
        }

        if (_directions.Length != local.Length)
        {
            _hits = new RaycastHit[local.Length];
            _found = new bool[local.Length];
            _directions = new Vector3[local.Length];
            _local = new Vector3[local.Length];
            _beyondHits = new RaycastHit[local.Length * BeyondSlots];
            _beyondFound = new bool[local.Length * BeyondSlots];
            _beyondMask = new LayerMask[local.Length * BeyondSlots];
            _beyondEpoch = new int[local.Length * BeyondSlots];
            _kept = false;
            _posed = false;
        }

        if (!_posed || !Same(origin, _origin) || !Same(rotation, _rotation) || !Same(distance, _distance) || lm != _lm
            || !MemoryMarshal.AsBytes(local).SequenceEqual(MemoryMarshal.AsBytes(_local.AsSpan())))
        {
            // A fan on the move casts as it always did, without asking for versions it could never use.
            Pose(origin, rotation, local, distance, lm);
            _kept = false;
            _casting = false;
            _epoch++;
            if (!shared)
            {
                return false;
            }
        }

        // Standing where it stood: asking brings the grid up to date, as the first cast would, so this is the
        // state every ray meets, unless the fan's own handling of a ray changes it.
        var version = physics.RayRegionVersion(_min, _max, lm);
        if (_kept && version == _version)
        {
            _casting = false;
            return true;
        }

        _version = version;
        _kept = false;
        _casting = true;
        _epoch++;
        return false;
    }

    private void Pose(Vector3 origin, Quaternion rotation, ReadOnlySpan<Vector3> local, float distance, LayerMask lm)
    {
        _posed = true;
        _origin = origin;
        _rotation = rotation;
        _distance = distance;
        _lm = lm;
        local.CopyTo(_local);
        // The fan's reach: its origin and the ends of its rays, across the board.
        _min = _max = origin;
        for (var i = 0; i < local.Length; i++)
        {
            var u = Vector3.Transform(local[i], rotation);
            _directions[i] = u;
            var end = origin + (u * distance);
            _min = Vector3.Min(_min, end);
            _max = Vector3.Max(_max, end);
        }
    }

    /// <summary>
    /// Ray <paramref name="index"/>'s answer: the kept one when <paramref name="reuse"/>, else cast now and kept.
    /// </summary>
    public bool Cast(PhysicsWorld physics, bool reuse, int index, Ray ray, float distance, LayerMask lm, out RaycastHit hit)
    {
        if (reuse)
        {
            return Answer(index, out hit);
        }

        var found = physics.Raycast(ray, out hit, distance, lm);
        Keep(index, found, hit);
        return found;
    }

    /// <summary>
    /// A look beyond what ray <paramref name="index"/> saw, against <paramref name="mask"/>: kept with the ray's first
    /// answer, so while those are read back (<paramref name="reuse"/>) so is this, whichever of the fan and its
    /// outline cast it; else cast now, and kept when the pass keeps its answers.
    /// </summary>
    public bool CastBeyond(PhysicsWorld physics, bool reuse, int index, Ray ray, float distance, LayerMask mask, out RaycastHit hit)
    {
        var at = index * BeyondSlots;
        var free = -1;
        for (var s = at; s < at + BeyondSlots; s++)
        {
            if (_beyondEpoch[s] != _epoch)
            {
                free = free < 0 ? s : free;
            }
            else if (reuse && _beyondMask[s] == mask)
            {
                hit = _beyondHits[s];
                return _beyondFound[s];
            }
        }

        var found = physics.Raycast(ray, out hit, distance, mask);
        // Cast in the world the pass's answers hold for (they are being kept, or read back unchanged).
        if (free >= 0 && (reuse || _casting))
        {
            _beyondEpoch[free] = _epoch;
            _beyondMask[free] = mask;
            _beyondFound[free] = found;
            _beyondHits[free] = hit;
        }

        return found;
    }

    /// <summary>While answers are being read back: false once something changed since they were cast.</summary>
    public bool StillValid(PhysicsWorld physics) => physics.RayRegionVersion(_min, _max, _lm) == _version;

    /// <summary>The kept answer of ray <paramref name="index"/>.</summary>
    private bool Answer(int index, out RaycastHit hit)
    {
        hit = _hits[index];
        return _found[index];
    }

    /// <summary>Keeps what ray <paramref name="index"/> found when cast.</summary>
    private void Keep(int index, bool found, in RaycastHit hit)
    {
        _found[index] = found;
        _hits[index] = hit;
    }

    /// <summary>
    /// Ends a pass. Answers cast while standing are kept unless the fan's handling of its rays changed the world
    /// (<paramref name="acted"/>): nothing else runs between its casts.
    /// </summary>
    public void End(bool acted)
    {
        if (_casting)
        {
            _casting = false;
            _kept = !acted;
        }
    }

    /// <summary>Drops the kept answers (a pass broken off, or read back after a change, must cast again).</summary>
    public void Forget()
    {
        _kept = false;
        _casting = false;
        _epoch++;
    }

    // Bit for bit: a zero's sign decides which way a ray walks the grid.
    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);

    private static bool Same(Quaternion a, Quaternion b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z) && Same(a.W, b.W);
}
