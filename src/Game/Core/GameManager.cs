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
        add => GameStatics.Current.OnStarted += value;
        remove => GameStatics.Current.OnStarted -= value;
    }

    /// <summary>The level stop event.</summary>
    public static event OnStop? OnStopped
    {
        add => GameStatics.Current.OnStopped += value;
        remove => GameStatics.Current.OnStopped -= value;
    }

    /// <summary>Fires the start event: every callback, in the order added, on the list as it stood when the call began.</summary>
    public static void CallStartGame() => Handlers.InvokeAll(GameStatics.Current.OnStarted, static h => h());

    /// <summary>Fires the stop event. The caller sets <see cref="IsWin"/> first.</summary>
    public static void CallStopGame() => Handlers.InvokeAll(GameStatics.Current.OnStopped, static h => h());

    /// <summary>Number of callbacks of the start event (for tests and diagnostics).</summary>
    public static int StartListenerCount => GameStatics.Current.OnStarted?.GetInvocationList().Length ?? 0;

    /// <summary>Number of callbacks of the stop event (for tests and diagnostics).</summary>
    public static int StopListenerCount => GameStatics.Current.OnStopped?.GetInvocationList().Length ?? 0;
}

/// <summary>Calls every handler of a delegate snapshot, so that one failing listener does not silence the others.</summary>
internal static class Handlers
{
    /// <summary>Calls each handler in order; the first failure is rethrown after all have run.</summary>
    public static void InvokeAll<T>(T? snapshot, Action<T> call) where T : Delegate =>
        InvokeAll(snapshot, call, static (h, c) => c(h));

    /// <summary>Calls each handler in order with an argument, without a capturing closure.</summary>
    public static void InvokeAll<T, TArg>(T? snapshot, TArg arg, Action<T, TArg> call) where T : Delegate
    {
        if (snapshot is null)
        {
            return;
        }

        Exception? first = null;
        foreach (var d in snapshot.GetInvocationList())
        {
            try
            {
                call((T)d, arg);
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
