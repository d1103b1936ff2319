using System.Numerics;

namespace ElementHeist.Engine.Animation;

/// <summary>What a clip's track animates on its target.</summary>
public enum ClipChannel
{
    /// <summary>An offset added to the local position.</summary>
    Position,

    /// <summary>An offset in Euler degrees, turned in the target's own axes.</summary>
    Rotation,

    /// <summary>A multiplier of the local scale.</summary>
    Scale,

    /// <summary>The colour of the target's renderers (and those of its descendants), set outright.</summary>
    Color,

    /// <summary>A multiplier of the renderers' own colours: fades and flashes that keep each part's hue.</summary>
    Tint,
}

/// <summary>
/// A procedural animation: tracks of keyframes over normalised time (0 at the start, 1 at the end) with easing,
/// and events at given times (activate or deactivate an object, call code). Transform tracks are offsets from the
/// pose the target had when its <see cref="Animator"/> started, so playing a clip any number of times never drifts.
/// </summary>
/// <remarks>
/// A track targets the animator's own object (target null) or a descendant found by name. An object that game
/// code moves (a character, a following camera) should be animated through a child, since the animator owns the
/// channels it animates. Clips are built once, in code, and shared by every animator that plays them.
/// </remarks>
public sealed class Clip
{
    private readonly List<ClipTrack> _tracks = [];
    private readonly List<ClipEvent> _events = [];

    /// <summary>Creates an empty clip.</summary>
    /// <param name="name">Name, for logs and the debug overlay.</param>
    /// <param name="duration">Length in seconds; 0 or less plays the whole clip at once.</param>
    /// <param name="loop">Starts over at the end instead of holding the last pose.</param>
    public Clip(string name, float duration, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!float.IsFinite(duration))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, $"Clip \"{name}\" needs a finite duration.");
        }

        Name = name;
        Duration = Math.Max(0f, duration);
        Loop = loop && Duration > 0f;
    }

    /// <summary>Name, for logs and the debug overlay.</summary>
    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public float Duration { get; }

    /// <summary>Starts over at the end instead of holding the last pose.</summary>
    public bool Loop { get; }

    internal List<ClipTrack> Tracks => _tracks;

    internal List<ClipEvent> Events => _events;

    internal bool Frozen { get; set; }

    /// <summary>Moves the target by an offset going from <paramref name="from"/> to <paramref name="to"/> over the clip.</summary>
    public Clip Move(Vector3 from, Vector3 to, Ease ease = Ease.Linear, string? target = null) =>
        Move(target, ease, (0f, from), (1f, to));

    /// <summary>Moves the target by offsets through keyframes (normalised time, offset).</summary>
    public Clip Move(string? target, Ease ease, params ReadOnlySpan<(float Time, Vector3 Offset)> keys) =>
        Add(ClipChannel.Position, target, ease, keys);

    /// <summary>Turns the target by Euler angles (degrees) going from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public Clip Rotate(Vector3 from, Vector3 to, Ease ease = Ease.Linear, string? target = null) =>
        Rotate(target, ease, (0f, from), (1f, to));

    /// <summary>Turns the target through keyframes of Euler angles in degrees; angles beyond 360 spin further.</summary>
    public Clip Rotate(string? target, Ease ease, params ReadOnlySpan<(float Time, Vector3 Degrees)> keys) =>
        Add(ClipChannel.Rotation, target, ease, keys);

    /// <summary>Scales the target by a multiplier going from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public Clip Scale(Vector3 from, Vector3 to, Ease ease = Ease.Linear, string? target = null) =>
        Scale(target, ease, (0f, from), (1f, to));

    /// <summary>Scales the target through keyframes of multipliers.</summary>
    public Clip Scale(string? target, Ease ease, params ReadOnlySpan<(float Time, Vector3 Multiplier)> keys) =>
        Add(ClipChannel.Scale, target, ease, keys);

    /// <summary>Colours the target's renderers from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public Clip Color(Color from, Color to, Ease ease = Ease.Linear, string? target = null) =>
        Color(target, ease, (0f, from), (1f, to));

    /// <summary>Colours the target's renderers through keyframes.</summary>
    public Clip Color(string? target, Ease ease, params ReadOnlySpan<(float Time, Color Value)> keys) =>
        AddColor(ClipChannel.Color, target, ease, keys);

    /// <summary>Multiplies the renderers' own colours from <paramref name="from"/> to <paramref name="to"/> (white leaves them as they are).</summary>
    public Clip Tint(Color from, Color to, Ease ease = Ease.Linear, string? target = null) =>
        Tint(target, ease, (0f, from), (1f, to));

    /// <summary>Multiplies the renderers' own colours through keyframes.</summary>
    public Clip Tint(string? target, Ease ease, params ReadOnlySpan<(float Time, Color Value)> keys) =>
        AddColor(ClipChannel.Tint, target, ease, keys);

    /// <summary>Activates or deactivates the target (null: the animator's own object) at normalised time <paramref name="time"/>.</summary>
    public Clip SetActive(string? target, bool active, float time = 1f)
    {
        CheckOpen();
        _events.Add(new ClipEvent(CheckTime(time), NormaliseTarget(target), active ? ClipEventKind.Activate : ClipEventKind.Deactivate, null));
        return this;
    }

    /// <summary>Deactivates the target (null: the animator's own object) when the clip ends.</summary>
    public Clip DeactivateAtEnd(string? target = null) => SetActive(target, false, 1f);

    /// <summary>Activates the target when the clip starts.</summary>
    public Clip ActivateAtStart(string target) => SetActive(target, true, 0f);

    /// <summary>Calls <paramref name="action"/> at normalised time <paramref name="time"/> (an animation event).</summary>
    public Clip Event(float time, Action<Animator> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        CheckOpen();
        _events.Add(new ClipEvent(CheckTime(time), null, ClipEventKind.Call, action));
        return this;
    }

    /// <inheritdoc/>
    public override string ToString() => Name;

    private Clip Add(ClipChannel channel, string? target, Ease ease, ReadOnlySpan<(float Time, Vector3 Value)> keys)
    {
        var frames = new ClipKey[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            var v = keys[i].Value;
            frames[i] = new ClipKey(CheckTime(keys[i].Time), new Vector4(v, 0f));
        }

        return AddTrack(channel, target, ease, frames);
    }

    private Clip AddColor(ClipChannel channel, string? target, Ease ease, ReadOnlySpan<(float Time, Color Value)> keys)
    {
        var frames = new ClipKey[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            var c = keys[i].Value;
            frames[i] = new ClipKey(CheckTime(keys[i].Time), new Vector4(c.R, c.G, c.B, c.A));
        }

        return AddTrack(channel, target, ease, frames);
    }

    private Clip AddTrack(ClipChannel channel, string? target, Ease ease, ClipKey[] frames)
    {
        CheckOpen();
        if (frames.Length == 0)
        {
            throw new ArgumentException($"A {channel} track of clip \"{Name}\" needs at least one keyframe.", nameof(frames));
        }

        // Stable sort: keys given at the same time keep their order, which makes a jump. An insertion sort, as a
        // track has a handful of keys and a query over them compiles afresh in every process (clips are made as a
        // level first loads).
        var sorted = (ClipKey[])frames.Clone();
        for (var i = 1; i < sorted.Length; i++)
        {
            var key = sorted[i];
            var j = i - 1;
            while (j >= 0 && sorted[j].Time > key.Time)
            {
                sorted[j + 1] = sorted[j];
                j--;
            }

            sorted[j + 1] = key;
        }

        _tracks.Add(new ClipTrack(channel, NormaliseTarget(target), ease, sorted));
        return this;
    }

    private float CheckTime(float time)
    {
        if (!float.IsFinite(time) || time < 0f || time > 1f)
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, $"Clip \"{Name}\": times are normalised, from 0 to 1.");
        }

        return time;
    }

    private void CheckOpen()
    {
        if (Frozen)
        {
            throw new InvalidOperationException($"Clip \"{Name}\" is already playing; build clips before animators use them.");
        }
    }

    private static string? NormaliseTarget(string? target) => string.IsNullOrEmpty(target) ? null : target;
}

/// <summary>A keyframe: normalised time and a value (xyz for vectors, rgba for colours).</summary>
internal readonly record struct ClipKey(float Time, Vector4 Value);

/// <summary>One animated channel of one target.</summary>
internal sealed class ClipTrack(ClipChannel channel, string? target, Ease ease, ClipKey[] keys)
{
    public ClipChannel Channel { get; } = channel;

    public string? Target { get; } = target;

    public Ease Ease { get; } = ease;

    public ClipKey[] Keys { get; } = keys;

    /// <summary>The value at normalised time <paramref name="t"/>: held before the first key and after the last.</summary>
    public Vector4 Evaluate(float t)
    {
        var keys = Keys;
        if (t <= keys[0].Time)
        {
            return keys[0].Value;
        }

        var last = keys.Length - 1;
        if (t >= keys[last].Time)
        {
            return keys[last].Value;
        }

        var i = 1;
        while (keys[i].Time < t)
        {
            i++;
        }

        var a = keys[i - 1];
        var b = keys[i];
        var span = b.Time - a.Time;
        var u = span <= 0f ? 1f : (t - a.Time) / span;
        return Vector4.Lerp(a.Value, b.Value, Easing.Apply(Ease, u));
    }
}

/// <summary>What an event does.</summary>
internal enum ClipEventKind
{
    Activate,
    Deactivate,
    Call,
}

/// <summary>An event of a clip at a normalised time.</summary>
internal readonly record struct ClipEvent(float Time, string? Target, ClipEventKind Kind, Action<Animator>? Action);
