namespace ElementHeist.Game.Core;

/// <summary>Callback of the level start event.</summary>
public delegate void OnStart();

/// <summary>Callback of the level stop event.</summary>
public delegate void OnStop();

/// <summary>
/// State that lives as long as the app: the level number, the tutorial and outcome flags, and the level start
/// and stop events, kept in <see cref="GameStatics"/>. Only the view-model fires the events.
/// </summary>
public static class GameManager
{
    /// <summary>Number of the level being played, counting from 1. It numbers levels only; it does not choose the scene.</summary>
    public static int Level { get => GameStatics.Current.Level; set => GameStatics.Current.Level = value; }

    /// <summary>Loaded from and saved to the "Tutor" key; no rule reads it.</summary>
    public static bool IsTutor { get => GameStatics.Current.IsTutor; set => GameStatics.Current.IsTutor = value; }

    /// <summary>Outcome of the last finished level; set just before the stop event. True before any level ends.</summary>
    public static bool IsWin { get => GameStatics.Current.IsWin; set => GameStatics.Current.IsWin = value; }

    /// <summary>The level start event.</summary>
    public static event OnStart? OnStarted
    {
        add => GameStatics.Current.OnStarted.Add(value);
        remove => GameStatics.Current.OnStarted.Remove(value);
    }

    /// <summary>The level stop event.</summary>
    public static event OnStop? OnStopped
    {
        add => GameStatics.Current.OnStopped.Add(value);
        remove => GameStatics.Current.OnStopped.Remove(value);
    }

    /// <summary>Fires the start event: every callback, in the order added, on the list as it stood when the call began.</summary>
    public static void CallStartGame() => GameStatics.Current.OnStarted.InvokeAll(static h => h());

    /// <summary>Fires the stop event. The caller sets <see cref="IsWin"/> first.</summary>
    public static void CallStopGame() => GameStatics.Current.OnStopped.InvokeAll(static h => h());

    /// <summary>Number of callbacks of the start event (for tests and diagnostics).</summary>
    public static int StartListenerCount => GameStatics.Current.OnStarted.Count;

    /// <summary>Number of callbacks of the stop event (for tests and diagnostics).</summary>
    public static int StopListenerCount => GameStatics.Current.OnStopped.Count;
}

/// <summary>Calls every handler of a delegate snapshot, so that one failing listener does not silence the others.</summary>
internal static class Handlers
{
    /// <summary>Calls each handler in order with an argument, without a capturing closure.</summary>
    public static void InvokeAll<T, TArg>(T? snapshot, TArg arg, Action<T, TArg> call) where T : Delegate
    {
        if (snapshot is null)
        {
            return;
        }

        Exception? first = null;
        // Walks the snapshot's handlers in place: a copy of the list on every notification was most of what a
        // pickup, a key or a ruby reaching the bar allocated.
        foreach (var d in Delegate.EnumerateInvocationList(snapshot))
        {
            try
            {
                call(d, arg);
            }
            catch (Exception ex)
            {
                first ??= ex;
            }
        }

        if (first is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(first).Throw();
        }
    }
}

/// <summary>
/// The handlers of a level event, with the rules of a delegate's += and -= (a handler added twice is called twice;
/// removing takes its last addition) and calls on the list as it stood when the call began. Unlike a multicast
/// delegate, adding and removing reuse the list's room: a view destroyed during play unsubscribes without building
/// a new invocation list.
/// </summary>
internal sealed class HandlerList<T> where T : Delegate
{
    private readonly List<T> _handlers = new(32);
    private T[] _calling = new T[32];
    private bool _busy;

    /// <summary>The number of handlers.</summary>
    public int Count => _handlers.Count;

    public void Add(T? handler)
    {
        if (handler is null)
        {
            return;
        }

        foreach (var single in Delegate.EnumerateInvocationList(handler))
        {
            _handlers.Add(single);
        }
    }

    public void Remove(T? handler)
    {
        if (handler is null)
        {
            return;
        }

        // The last run of the handler's own list, as a delegate's -= finds it.
        var parts = handler.HasSingleTarget ? null : handler.GetInvocationList();
        var length = parts?.Length ?? 1;
        for (var start = _handlers.Count - length; start >= 0; start--)
        {
            var match = true;
            for (var k = 0; k < length && match; k++)
            {
                match = _handlers[start + k].Equals(parts is null ? handler : parts[k]);
            }

            if (match)
            {
                _handlers.RemoveRange(start, length);
                return;
            }
        }
    }

    /// <summary>Calls each handler in order; the first failure is rethrown after all have run.</summary>
    public void InvokeAll(Action<T> call)
    {
        var n = _handlers.Count;
        // A call made from inside a handler gets a list of its own; the outer call's is still being walked.
        var list = _busy ? new T[n] : _calling.Length >= n ? _calling : (_calling = new T[Math.Max(n, _calling.Length * 2)]);
        _handlers.CopyTo(list);
        var outer = !_busy;
        _busy = true;
        Exception? first = null;
        try
        {
            for (var i = 0; i < n; i++)
            {
                try
                {
                    call(list[i]);
                }
                catch (Exception ex)
                {
                    first ??= ex;
                }
            }
        }
        finally
        {
            if (outer)
            {
                _busy = false;
                Array.Clear(list, 0, n);
            }
        }

        if (first is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(first).Throw();
        }
    }
}
