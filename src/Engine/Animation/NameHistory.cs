using System.Collections;

namespace ElementHeist.Engine.Animation;

/// <summary>
/// The latest names an animator saw (triggers fired, states entered), oldest first, up to a fixed count. Its slots
/// are made with the animator (as the level loads, for objects placed in it), so neither a long session nor an
/// object first shown during play grows it: the oldest name is overwritten.
/// </summary>
internal sealed class NameHistory(int capacity) : IReadOnlyList<string>
{
    private readonly string[] _slots = new string[capacity];
    private int _start;

    public int Count { get; private set; }

    public string this[int index] =>
        (uint)index < (uint)Count ? _slots[(_start + index) % capacity] : throw new ArgumentOutOfRangeException(nameof(index));

    public void Add(string name)
    {
        var slots = _slots;
        if (Count < capacity)
        {
            slots[(_start + Count) % capacity] = name;
            Count++;
            return;
        }

        slots[_start] = name;
        _start = (_start + 1) % capacity;
    }

    public IEnumerator<string> GetEnumerator()
    {
        for (var i = 0; i < Count; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
