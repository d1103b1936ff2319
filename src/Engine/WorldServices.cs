using ElementHeist.Engine.Services;

namespace ElementHeist.Engine;

/// <summary>Device services a world is created with; any left unset get an in-memory stand-in.</summary>
public sealed class WorldServices
{
    /// <summary>The debug log.</summary>
    public DebugLog? Log { get; init; }

    /// <summary>The preference store.</summary>
    public IPreferenceStore? Preferences { get; init; }

    /// <summary>Device vibration.</summary>
    public IVibration? Vibration { get; init; }

    /// <summary>Random source.</summary>
    public IRandomSource? Random { get; init; }

    /// <summary>Analytics client.</summary>
    public IAnalytics? Analytics { get; init; }

    /// <summary>Sound effects.</summary>
    public ISoundPlayer? Sound { get; init; }
}
