namespace ElementHeist.Engine.Services;

/// <summary>Named integers and floats that persist between runs of the game.</summary>
public interface IPreferenceStore
{
    /// <summary>The integer stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    float GetFloat(string key, float defaultValue = 0f);

    /// <summary>Stores an integer.</summary>
    void SetInt(string key, int value);

    /// <summary>Stores a float.</summary>
    void SetFloat(string key, float value);

    /// <summary>True when a value is stored under <paramref name="key"/>.</summary>
    bool HasKey(string key);

    /// <summary>Deletes one key.</summary>
    void DeleteKey(string key);

    /// <summary>Deletes every key.</summary>
    void DeleteAll();

    /// <summary>Writes pending changes; the loop calls it at the end of every frame.</summary>
    void Flush();
}

/// <summary>The type a preference key holds.</summary>
public enum PreferenceType
{
    /// <summary>A 32-bit integer.</summary>
    Int,

    /// <summary>A single-precision float.</summary>
    Float,
}

/// <summary>Shakes the device for a number of milliseconds (a hit, a pickup); the desktop host turns it into a camera rumble.</summary>
public interface IVibration
{
    /// <summary>Asks the device to vibrate for a number of milliseconds.</summary>
    void Vibrate(int milliseconds);
}

/// <summary>The game's source of uniform random integers, seeded so that runs and replays repeat exactly.</summary>
public interface IRandomSource
{
    /// <summary>A uniformly random integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>).</summary>
    int Range(int minInclusive, int maxExclusive);
}

/// <summary>Status of a progression event.</summary>
public enum ProgressionStatus
{
    /// <summary>A level started.</summary>
    Start,

    /// <summary>A level was completed.</summary>
    Complete,

    /// <summary>A level was failed.</summary>
    Fail,
}

/// <summary>Where the level's progression events (start, complete, fail with its duration) are sent.</summary>
public interface IAnalytics
{
    /// <summary>Sets the client up.</summary>
    void Initialize();

    /// <summary>Reports a progression event, with an optional score.</summary>
    void ProgressionEvent(ProgressionStatus status, string progression, int? score = null);
}

/// <summary>A preference store kept in memory only.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    /// <summary>The stored values: int or float.</summary>
    protected Dictionary<string, object> Values { get; } = new(StringComparer.Ordinal);

    /// <inheritdoc/>
    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    /// <inheritdoc/>
    public float GetFloat(string key, float defaultValue = 0f) => Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    /// <inheritdoc/>
    public virtual void SetInt(string key, int value) => Values[key] = value;

    /// <inheritdoc/>
    public virtual void SetFloat(string key, float value) => Values[key] = value;

    /// <inheritdoc/>
    public bool HasKey(string key) => Values.ContainsKey(key);

    /// <inheritdoc/>
    public virtual void DeleteKey(string key) => Values.Remove(key);

    /// <inheritdoc/>
    public virtual void DeleteAll() => Values.Clear();

    /// <inheritdoc/>
    public virtual void Flush()
    {
    }
}

/// <summary>Records each vibration request; hosts read and clear it to give feedback.</summary>
public sealed class RecordingVibration : IVibration
{
    // Room for every request kept, made once, so a request never allocates during a run (the benchmarks count that).
    private const int Kept = 1024;
    private readonly List<int> _requests = new(Kept);

    /// <summary>Every request, in order, until cleared (the first 1,024 of a run).</summary>
    public IReadOnlyList<int> Requests => _requests;

    /// <summary>Raised on each request.</summary>
    public event Action<int>? Requested;

    /// <inheritdoc/>
    public void Vibrate(int milliseconds)
    {
        if (_requests.Count < Kept)
        {
            _requests.Add(milliseconds);
        }

        Requested?.Invoke(milliseconds);
    }

    /// <summary>Forgets the recorded requests.</summary>
    public void Clear() => _requests.Clear();
}

/// <summary>A seeded random source: the same seed gives the same draws.</summary>
public sealed class SeededRandom : IRandomSource
{
    private readonly Random _random;

    /// <summary>Creates a source with the given seed.</summary>
    public SeededRandom(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>The seed.</summary>
    public int Seed { get; }

    /// <inheritdoc/>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);
}

/// <summary>A recorded analytics event.</summary>
public readonly record struct AnalyticsEvent(ProgressionStatus Status, string Progression, int? Score);

/// <summary>An analytics client that keeps its events in memory (tests and headless runs).</summary>
public sealed class MemoryAnalytics : IAnalytics
{
    private readonly List<AnalyticsEvent> _events = [];

    /// <summary>Number of times the client was initialised.</summary>
    public int Initializations { get; private set; }

    /// <summary>The events, in order.</summary>
    public IReadOnlyList<AnalyticsEvent> Events => _events;

    /// <inheritdoc/>
    public void Initialize() => Initializations++;

    /// <inheritdoc/>
    public void ProgressionEvent(ProgressionStatus status, string progression, int? score = null) =>
        _events.Add(new AnalyticsEvent(status, progression, score));
}
