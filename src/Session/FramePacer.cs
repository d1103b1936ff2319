namespace ElementHeist.Session;

/// <summary>
/// Paces live play in whole game frames: the host hands it the real time since the last displayed frame and steps
/// as many frames of <see cref="FrameTime"/> as have come due, so a window at 144 Hz or 50 Hz plays exactly the game
/// that a recording at that frame time replays. What is left over waits for the next display refresh.
/// </summary>
public sealed class FramePacer
{
    /// <summary>
    /// Most frames one refresh may catch up on (a tenth of a second at 60 frames a second). A stall beyond it (a
    /// dragged window, a breakpoint, a slow disk) is dropped rather than played out in a burst; this is the one
    /// place live play clamps one.
    /// </summary>
    public const int MaxCatchUpFrames = 6;

    private double _owed;

    /// <summary>Paces frames of <paramref name="frameTime"/> seconds.</summary>
    public FramePacer(float frameTime)
    {
        if (!Replay.IsFrameTime(frameTime))
        {
            throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "Give " + Replay.FrameTimeRange + ".");
        }

        FrameTime = frameTime;
    }

    /// <summary>The length of every game frame, in seconds.</summary>
    public float FrameTime { get; }

    /// <summary>The longest span of real time one refresh catches up on, in seconds.</summary>
    public double MaxCatchUpSeconds => MaxCatchUpFrames * (double)FrameTime;

    /// <summary>
    /// Takes <paramref name="realSeconds"/> of real time (since the previous call) and returns how many whole frames
    /// to step now: none while less than a frame is owed, several after a slow refresh.
    /// </summary>
    public int FramesDue(double realSeconds)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0)
        {
            realSeconds = 0;
        }

        _owed += Math.Min(realSeconds, MaxCatchUpSeconds);
        // The tolerance keeps a refresh of exactly one frame's length (in float) from waiting a whole frame more.
        var due = (int)Math.Floor((_owed / FrameTime) + 1e-6);
        _owed = Math.Max(0, _owed - (due * (double)FrameTime));
        return due;
    }
}
