using System.Runtime.InteropServices;

namespace ElementHeist.Engine.Navigation;

/// <summary>
/// What the bake needs to know to rasterise a board: the grid's placing and the heights it judges by, and every
/// floor and wall shape in bake order, to the bit. Two bakes with equal keys make equal lattices.
/// </summary>
internal sealed class BakeKey : IEquatable<BakeKey>
{
    private readonly float[] _numbers;
    private readonly byte[] _shapes;
    private readonly int _floors;
    private readonly ulong _hash;

    public BakeKey(float originX, float originZ, float cell, int width, int height, NavigationSettings settings, List<ColumnShape> floors, List<ColumnShape> walls)
    {
        _numbers = [originX, originZ, cell, width, height, settings.MaxFloorHeight, settings.StepHeight, settings.AgentHeight];
        var floorBytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(floors));
        var wallBytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(walls));
        _shapes = new byte[floorBytes.Length + wallBytes.Length];
        floorBytes.CopyTo(_shapes);
        wallBytes.CopyTo(_shapes.AsSpan(floorBytes.Length));
        _floors = floors.Count;
        var hash = new HashCode();
        hash.AddBytes(MemoryMarshal.AsBytes(_numbers.AsSpan()));
        hash.AddBytes(_shapes);
        hash.Add(_floors);
        _hash = (uint)hash.ToHashCode();
    }

    // Compared by bits, so that a NaN or a negative zero in a pose is a different board, as it may bake differently.
    public bool Equals(BakeKey? other) =>
        other is not null && other._hash == _hash && other._floors == _floors
        && MemoryMarshal.AsBytes(other._numbers.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(_numbers.AsSpan()))
        && other._shapes.AsSpan().SequenceEqual(_shapes);

    public override bool Equals(object? obj) => Equals(obj as BakeKey);

    public override int GetHashCode() => (int)_hash;
}

/// <summary>
/// A board as its first bake in this process left it: the lattice, and the doors, clearance and walkable masks
/// its scene's obstacles and agents made of it. Never changed once made, so grids on any thread copy from it.
/// </summary>
internal sealed class BakedBoard
{
    private readonly (float Radius, byte[] Walk, int[] Label)[] _masks;

    public BakedBoard(float[] latticeFloor, byte[] latticeFlags, ushort[] doorCount, float[] clearance, IEnumerable<(float Radius, byte[] Walk, int[] Label)> masks)
    {
        LatticeFloor = latticeFloor;
        LatticeFlags = latticeFlags;
        DoorCount = doorCount;
        Clearance = clearance;
        _masks = [.. masks];
    }

    public float[] LatticeFloor { get; }

    public byte[] LatticeFlags { get; }

    /// <summary>The closed doors when the clearance below was measured.</summary>
    public ushort[] DoorCount { get; }

    public float[] Clearance { get; }

    /// <summary>The walkable mask of <paramref name="radius"/> (an effective radius) over <see cref="Clearance"/>, if one was made.</summary>
    public bool TryMask(float radius, out byte[] walk, out int[] label)
    {
        foreach (var m in _masks)
        {
            if (m.Radius == radius)
            {
                (walk, label) = (m.Walk, m.Label);
                return true;
            }
        }

        (walk, label) = (null!, null!);
        return false;
    }
}

/// <summary>
/// Boards baked in this process, by their keys. The solver builds one level for every play it tries and a
/// restart builds it again: each finds its grid here instead of sampling every floor and wall once more. Shared
/// by every thread: entries are made whole before they are added and never change after. A board being baked on
/// one thread is waited for by the others that want it (the solver's workers start a level together; the game's
/// first load follows the start-up warm-up, which loads the same level on a thread of its own), for a while.
/// </summary>
internal static class BakeCache
{
    // Enough for the levels one tool works through at a time; the oldest goes first.
    private const int Capacity = 8;

    // About a large board's bake in code not yet tiered up: past it, a waiter bakes for itself rather than wait
    // on a thread the machine is not running (a busy machine, a warm-up of lower priority).
    private static readonly TimeSpan WaitForOther = TimeSpan.FromMilliseconds(25);
    private const int MostWakes = 4;

    private static readonly List<(BakeKey Key, BakedBoard Board)> Entries = [];
    private static readonly List<BakeKey> Baking = [];
    private static readonly object Gate = new();

    /// <summary>
    /// The board of <paramref name="key"/> if it is kept, or once another thread baking it now has kept it. Null
    /// means the caller bakes it, then hands it to <see cref="Add"/> (or <see cref="Abandon"/> when it fails).
    /// </summary>
    public static BakedBoard? FindOrClaim(BakeKey key)
    {
        lock (Gate)
        {
            // Other boards finishing wake the waiters too: a few wake-ups, then the caller bakes for itself.
            for (var wakes = 0; ; wakes++)
            {
                if (Kept(key) is { } board)
                {
                    return board;
                }

                if (!Baking.Contains(key))
                {
                    Baking.Add(key);
                    return null;
                }

                if (wakes == MostWakes || !Monitor.Wait(Gate, WaitForOther))
                {
                    return Kept(key);
                }
            }
        }
    }

    public static void Add(BakeKey key, BakedBoard board)
    {
        lock (Gate)
        {
            if (Kept(key) is null)
            {
                if (Entries.Count >= Capacity)
                {
                    Entries.RemoveAt(0);
                }

                Entries.Add((key, board));
            }

            Done(key);
        }
    }

    /// <summary>A claimed bake failed: whoever waits for it bakes for itself.</summary>
    public static void Abandon(BakeKey key)
    {
        lock (Gate)
        {
            Done(key);
        }
    }

    /// <summary>Forgets every board (tests).</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Entries.Clear();
        }
    }

    private static BakedBoard? Kept(BakeKey key)
    {
        for (var i = Entries.Count - 1; i >= 0; i--)
        {
            if (Entries[i].Key.Equals(key))
            {
                return Entries[i].Board;
            }
        }

        return null;
    }

    private static void Done(BakeKey key)
    {
        Baking.Remove(key);
        Monitor.PulseAll(Gate);
    }
}
