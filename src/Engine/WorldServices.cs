using ElementHeist.Engine.Services;

namespace ElementHeist.Engine;

/// <summary>Device services a world is created with; any left unset get an in-memory stand-in.</summary>
public sealed class WorldServices
{
    /// <summary>Where log lines go; the host's also writes a file.</summary>
    public DebugLog? Log { get; init; }

    /// <summary>Where saved progress lives (a file on the desktop, memory in tests).</summary>
    public IPreferenceStore? Preferences { get; init; }

    /// <summary>What a vibration does (the desktop's camera rumble).</summary>
    public IVibration? Vibration { get; init; }

    /// <summary>The seeded random source; a replay brings its seed.</summary>
    public IRandomSource? Random { get; init; }

    /// <summary>Where progression events go (a file on the desktop).</summary>
    public IAnalytics? Analytics { get; init; }

    /// <summary>What plays the game's sound cues (the desktop's sound bank; a recording silence headless).</summary>
    public ISoundPlayer? Sound { get; init; }
}
