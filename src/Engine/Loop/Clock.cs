namespace ElementHeist.Engine.Loop;

/// <summary>
/// Time as the loop sees it. The loop advances it by the frame time it is given; nothing reads the wall clock,
/// so tests and replays feed fixed frame times and get the same run every time.
/// </summary>
public sealed class Clock
{
    /// <summary>Game time in seconds since the world started (scaled).</summary>
    public double TimeExact { get; private set; }

    /// <summary>Game time in seconds since the world started (scaled).</summary>
    public float Time => (float)TimeExact;

    /// <summary>Unscaled time in seconds since the world started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Scaled duration of the current frame, in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled duration of the current frame, in seconds.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>
    /// Real seconds between the host's last two displayed frames, which the frame-rate counter shows. A host that
    /// steps whole game frames and draws at the display's own rate sets it; otherwise it reads as the unscaled
    /// frame time.
    /// </summary>
    public float DisplayDeltaTime
    {
        get => _displayDeltaTime ?? UnscaledDeltaTime;
        set => _displayDeltaTime = float.IsFinite(value) && value >= 0 ? value : 0;
    }

    private float? _displayDeltaTime;

    /// <summary>Duration of one physics step, in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Time scale: 1 is normal speed, 0 stops game time (the pause menu).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Longest frame the loop accepts; longer frames are clamped so that a stall does not explode the simulation.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>Number of frames begun since the world started.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Number of physics steps taken since the world started.</summary>
    public long FixedStepCount { get; private set; }

    /// <summary>True while the loop runs physics steps; frame time then reads as the step time.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>The frame time a component should use in its current callback: the step time inside physics steps.</summary>
    public float CurrentDeltaTime => InFixedStep ? FixedDeltaTime : DeltaTime;

    internal void BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0)
        {
            unscaledDelta = 0;
        }

        var clamped = MathF.Min(unscaledDelta, MaximumDeltaTime);
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = clamped * TimeScale;
        TimeExact += DeltaTime;
        UnscaledTime += unscaledDelta;
        FrameCount++;
    }

    internal void CountFixedStep() => FixedStepCount++;
}
