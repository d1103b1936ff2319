namespace ElementHeist.Engine.Loop;

/// <summary>
/// The step of a timer (see <see cref="Scenes.Component.StartTimer"/>): runs when the timer's wait is over; returns
/// true with the next wait to run again after it, false when the timer is done.
/// </summary>
/// <param name="argument">The number the timer was started with.</param>
/// <param name="next">The wait before the step runs again, when it returns true.</param>
public delegate bool TimerStep(int argument, out Wait next);

/// <summary>
/// A timer's body: the routine <c>yield return first; while (step(argument, out next)) yield return next;</c>, made
/// once and reused, so a timer started again and again allocates nothing.
/// </summary>
internal sealed class TimerBody : IEnumerator<Wait>
{
    private Wait _first;
    private TimerStep? _step;
    private int _argument;
    private bool _started;

    public Wait Current { get; private set; }

    object System.Collections.IEnumerator.Current => Current;

    public void Reset(Wait first, TimerStep step, int argument)
    {
        _first = first;
        _step = step;
        _argument = argument;
        _started = false;
        Current = default;
    }

    public bool MoveNext()
    {
        if (!_started)
        {
            _started = true;
            Current = _first;
            return true;
        }

        if (_step is { } step && step(_argument, out var next))
        {
            Current = next;
            return true;
        }

        // Let go of the component's delegate while the body waits among the spares.
        _step = null;
        return false;
    }

    void System.Collections.IEnumerator.Reset() => throw new NotSupportedException();

    public void Dispose() => _step = null;
}
