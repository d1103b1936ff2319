namespace ElementHeist.Desktop.Host;

/// <summary>What the command line asked for a run of the game.</summary>
internal sealed record RunOptions
{
    public int Scene { get; init; }

    /// <summary>True when --scene was given (a replay's own scene is used otherwise).</summary>
    public bool SceneGiven { get; init; }

    public bool Headless { get; init; }

    /// <summary>Stop after this many frames; 0 runs until the window closes (or, headless, until the replay ends).</summary>
    public int Frames { get; init; }

    /// <summary>A fixed frame time in seconds; null uses the real frame time.</summary>
    public float? FixedDt { get; init; }

    public string? Screenshot { get; init; }

    public int Seed { get; init; } = 1;

    public string? DataDir { get; init; }

    public string? Record { get; init; }

    public string? Replay { get; init; }

    public bool Promo { get; init; }

    /// <summary>Print the whole debug log on the console, not only what a player needs.</summary>
    public bool Verbose { get; init; }

    /// <summary>Samples per pixel of the board's anti-aliasing; below 2 draws without it.</summary>
    public int Multisamples { get; init; } = 4;

    /// <summary>Whether --msaa was given; when it was not, a software renderer draws without multisampling.</summary>
    public bool MultisamplesGiven { get; init; }

    /// <summary>Print frame-time figures at the end (median, 99th percentile).</summary>
    public bool Bench { get; init; }

    /// <summary>Write the drawing calls of the last frame (and of every <see cref="CaptureEvery"/>th) to this file.</summary>
    public string? Capture { get; init; }

    public int CaptureEvery { get; init; }

    /// <summary>The frame time used when none was given but a replay is being recorded (recordings are always fixed-step).</summary>
    public const float DefaultRecordDt = 1f / 60f;
}
