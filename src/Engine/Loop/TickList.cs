using ElementHeist.Engine.Scenes;

namespace ElementHeist.Engine.Loop;

/// <summary>
/// The live components of one tick phase, in creation order. A component joins when it goes live and leaves when it
/// stops, so a phase never reads the many components that sit on hidden objects (a guard's attack visual, its alert
/// icon), which on a crowded board meant a cache miss each for nothing.
/// </summary>
/// <remarks>
/// A component that goes live or stops while the phase runs is put in or taken out around the one being ticked,
/// so the walk goes on exactly as a walk over every registered component that checked each one's state would:
/// those later in the order that went live are reached, those that stopped are not, and none is ticked twice.
/// </remarks>
internal sealed class TickList
{
    private readonly List<Component> _items = [];
    // The index being ticked during a walk (−1 before the first, or once the first was taken out while ticked), and
    // the creation order of the one last handed out: whoever joins or leaves at or before it, itself included (off
    // and on again in its own tick), moves the cursor, so the walk never comes back to it.
    private int _cursor = -1;
    private long _passed;
    private bool _walking;

    public int Count => _items.Count;

    // Components registered with the phase and not torn down: the most that can be live at once.
    private int _registered;

    /// <summary>Room for <paramref name="more"/> components to be registered later (copies made ahead, taken in play).</summary>
    public void KeepRoomFor(int more) => _items.EnsureCapacity(_registered + more);

    /// <summary>A component that may tick in this phase joined the world: room for it, should it go live.</summary>
    public void KeepRoomForOneMore() => _items.EnsureCapacity(++_registered);

    /// <summary>A component of this phase was torn down.</summary>
    public void GiveBackRoomForOne() => _registered--;

    /// <summary>Puts a component that went live in its place by creation order.</summary>
    public void Add(Component c)
    {
        // Most join in creation order (a level built, a copy taken from stock): at the end.
        var at = _items.Count;
        if (at > 0 && _items[at - 1].Sequence > c.Sequence)
        {
            at = Find(c.Sequence);
            at = at < 0 ? ~at : at;
        }

        _items.Insert(at, c);
        if (_walking && c.Sequence <= _passed)
        {
            _cursor++;
        }
    }

    /// <summary>Takes out a component that stopped being live.</summary>
    public void Remove(Component c)
    {
        var at = Find(c.Sequence);
        if (at < 0)
        {
            return;
        }

        _items.RemoveAt(at);
        if (_walking && c.Sequence <= _passed)
        {
            _cursor--;
        }
    }

    /// <summary>Drops the destroyed ones at once, after a frame's tear-down.</summary>
    public void RemoveDestroyed() => _items.RemoveAll(static c => c.IsDestroyed);

    /// <summary>Starts a walk: <see cref="Next"/> hands out each component in turn.</summary>
    public void Begin()
    {
        _cursor = -1;
        _passed = long.MinValue;
        _walking = true;
    }

    /// <summary>The next component of the walk, or none at its end (the walk is then over).</summary>
    public Component? Next()
    {
        var next = _cursor + 1;
        if (next >= _items.Count)
        {
            _walking = false;
            _cursor = -1;
            return null;
        }

        _cursor = next;
        var c = _items[next];
        _passed = c.Sequence;
        return c;
    }

    private int Find(long sequence)
    {
        int lo = 0, hi = _items.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var s = _items[mid].Sequence;
            if (s == sequence)
            {
                return mid;
            }

            if (s < sequence)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return ~lo;
    }
}
