namespace ElementHeist.Engine.Loop;

/// <summary>What a routine waits for before it goes on.</summary>
public enum WaitKind
{
    /// <summary>The next frame.</summary>
    NextFrame,

    /// <summary>A number of seconds of game time.</summary>
    Seconds,

    /// <summary>A number of seconds of unscaled time.</summary>
    RealSeconds,

    /// <summary>The next physics step.</summary>
    FixedStep,

    /// <summary>As long as a condition holds (tested once per frame).</summary>
    While,

    /// <summary>Another routine to finish.</summary>
    Routine,
}

/// <summary>A wait yielded by a routine: <c>yield return Wait.Seconds(2);</c>.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, double seconds, Func<bool>? condition, Routine? routine)
    {
        Kind = kind;
        SecondsValue = seconds;
        Condition = condition;
        Awaited = routine;
    }

    /// <summary>The kind of wait.</summary>
    public WaitKind Kind { get; }

    internal double SecondsValue { get; }

    internal Func<bool>? Condition { get; }

    internal Routine? Awaited { get; }

    /// <summary>Waits for the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Waits for the next physics step.</summary>
    public static Wait FixedStep => new(WaitKind.FixedStep, 0, null, null);

    /// <summary>Waits a number of seconds of game time (resumed on a later frame).</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.Seconds, seconds, null, null);

    /// <summary>Waits a number of seconds of unscaled time, which runs on while the game is paused.</summary>
    public static Wait RealSeconds(double seconds) => new(WaitKind.RealSeconds, seconds, null, null);

    /// <summary>Waits, one frame at a time, while the condition holds; tested first on the next frame.</summary>
    public static Wait While(Func<bool> condition) => new(WaitKind.While, 0, condition ?? throw new ArgumentNullException(nameof(condition)), null);

    /// <summary>Waits, one frame at a time, until the condition holds; tested first on the next frame.</summary>
    public static Wait Until(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return new(WaitKind.While, 0, () => !condition(), null);
    }

    /// <summary>Waits for another routine to finish (at once if it already has).</summary>
    public static Wait For(Routine routine) => new(WaitKind.Routine, 0, null, routine ?? throw new ArgumentNullException(nameof(routine)));
}
