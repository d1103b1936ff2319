using ElementHeist.Engine.Scenes;

namespace ElementHeist.Engine.Animation;

/// <summary>How a condition compares its parameter.</summary>
public enum ConditionKind
{
    /// <summary>The float parameter is above the threshold.</summary>
    Greater,

    /// <summary>The float parameter is below the threshold.</summary>
    Less,

    /// <summary>The bool parameter is true.</summary>
    IsTrue,

    /// <summary>The bool parameter is false.</summary>
    IsFalse,
}

/// <summary>A condition on a float or bool parameter of an <see cref="Animator"/>.</summary>
public readonly record struct Condition(string Parameter, ConditionKind Kind, float Threshold = 0f)
{
    /// <summary>The float parameter is above <paramref name="threshold"/>.</summary>
    public static Condition Greater(string parameter, float threshold) => new(parameter, ConditionKind.Greater, threshold);

    /// <summary>The float parameter is below <paramref name="threshold"/>.</summary>
    public static Condition Less(string parameter, float threshold) => new(parameter, ConditionKind.Less, threshold);

    /// <summary>The bool parameter is true.</summary>
    public static Condition IsTrue(string parameter) => new(parameter, ConditionKind.IsTrue);

    /// <summary>The bool parameter is false.</summary>
    public static Condition IsFalse(string parameter) => new(parameter, ConditionKind.IsFalse);

    /// <inheritdoc/>
    public override string ToString() => Kind switch
    {
        ConditionKind.Greater => $"{Parameter} > {Threshold}",
        ConditionKind.Less => $"{Parameter} < {Threshold}",
        ConditionKind.IsTrue => Parameter,
        _ => "!" + Parameter,
    };
}

/// <summary>
/// An animation controller: named states, each playing a <see cref="Clip"/>, and the transitions between them.
/// Content defines one in code and shares it between every animator that uses it; the per-object state
/// (current state, time, parameters) lives in the <see cref="Animator"/>.
/// </summary>
/// <remarks>
/// <para>Each frame the animator checks the transitions from any state first, then those of the current state, in
/// the order they were added; the first whose trigger is pending and whose conditions hold is taken, and its
/// trigger is consumed. At most one transition is taken per frame. A transition without a trigger never restarts
/// the state it leads to; a triggered one does (fire "Attack" twice, see the attack twice).</para>
/// <para>The first state added is the default state unless <see cref="Default"/> names another; an animator plays it
/// from the start whenever it is enabled.</para>
/// </remarks>
public sealed class AnimatorController : IAsset
{
    private readonly List<StateDef> _states = [];
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly List<TransitionDef> _any = [];
    private int _default = -1;

    /// <summary>Creates an empty controller.</summary>
    public AnimatorController(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    /// <summary>Name, for logs.</summary>
    public string Name { get; }

    /// <summary>The state played when an animator is enabled, or null while there is none.</summary>
    public string? DefaultState => _default < 0 ? null : _states[_default].Name;

    /// <summary>Names of the states, in the order they were added.</summary>
    public IEnumerable<string> States => _states.Select(static s => s.Name);

    internal IReadOnlyList<StateDef> StateList => _states;

    internal IReadOnlyList<TransitionDef> AnyTransitions => _any;

    internal int DefaultIndex => _default;

    internal bool Frozen { get; private set; }

    /// <summary>Adds a state playing <paramref name="clip"/> (none: holds the base pose).</summary>
    /// <param name="name">The state's name.</param>
    /// <param name="clip">The clip it plays.</param>
    /// <param name="speed">Playback speed; 2 plays twice as fast.</param>
    /// <param name="speedParameter">A float parameter that multiplies the speed (a run cycle that follows "Speed_f").</param>
    public AnimatorController State(string name, Clip? clip, float speed = 1f, string? speedParameter = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        CheckOpen();
        if (_index.ContainsKey(name))
        {
            throw new ArgumentException($"Controller \"{Name}\" already has a state \"{name}\".", nameof(name));
        }

        if (!float.IsFinite(speed))
        {
            throw new ArgumentOutOfRangeException(nameof(speed), speed, $"State \"{name}\" of controller \"{Name}\" needs a finite speed.");
        }

        _index[name] = _states.Count;
        _states.Add(new StateDef(name, clip, speed, speedParameter));
        if (_default < 0)
        {
            _default = 0;
        }

        return this;
    }

    /// <summary>Makes <paramref name="state"/> the default state.</summary>
    public AnimatorController Default(string state)
    {
        CheckOpen();
        _default = IndexOf(state, nameof(state));
        return this;
    }

    /// <summary>
    /// Adds a transition from <paramref name="from"/> (null: from any state) to <paramref name="to"/>, taken when
    /// <paramref name="trigger"/> is pending (if given), every condition of <paramref name="when"/> holds and, with
    /// <paramref name="whenFinished"/>, once the state's clip has played to its end.
    /// </summary>
    public AnimatorController Transition(string? from, string to, string? trigger = null, Condition[]? when = null, bool whenFinished = false)
    {
        CheckOpen();
        var target = IndexOf(to, nameof(to));
        if (string.IsNullOrEmpty(trigger))
        {
            trigger = null;
        }

        var conditions = when is null ? [] : (Condition[])when.Clone();
        foreach (var c in conditions)
        {
            if (string.IsNullOrEmpty(c.Parameter))
            {
                throw new ArgumentException($"A condition of the transition to \"{to}\" in controller \"{Name}\" has no parameter name.", nameof(when));
            }
        }

        if (trigger is null && conditions.Length == 0 && !whenFinished)
        {
            throw new ArgumentException($"The transition to \"{to}\" in controller \"{Name}\" has no trigger, condition or end of clip: it would always fire.", nameof(trigger));
        }

        var def = new TransitionDef(target, trigger, conditions, whenFinished);
        if (from is null)
        {
            if (whenFinished)
            {
                throw new ArgumentException($"A transition from any state cannot wait for the end of a clip (to \"{to}\" in controller \"{Name}\").", nameof(whenFinished));
            }

            _any.Add(def);
        }
        else
        {
            _states[IndexOf(from, nameof(from))].Transitions.Add(def);
        }

        return this;
    }

    /// <summary>Adds a transition from any state to <paramref name="to"/> on <paramref name="trigger"/>.</summary>
    public AnimatorController FromAny(string to, string trigger, Condition[]? when = null) => Transition(null, to, trigger, when);

    /// <summary>Goes from <paramref name="from"/> to <paramref name="to"/> once <paramref name="from"/>'s clip has played to its end.</summary>
    public AnimatorController WhenFinished(string from, string to) => Transition(from, to, whenFinished: true);

    /// <summary>The index of a state, or −1.</summary>
    internal int Find(string name) => _index.TryGetValue(name, out var i) ? i : -1;

    /// <summary>Stops changes once an animator with the controller joins a world: animators keep indexes into it.</summary>
    internal void Freeze()
    {
        if (Frozen)
        {
            return;
        }

        Frozen = true;
        foreach (var s in _states)
        {
            if (s.Clip is not null)
            {
                s.Clip.Frozen = true;
            }
        }
    }

    /// <inheritdoc/>
    public override string ToString() => Name;

    private int IndexOf(string state, string paramName)
    {
        ArgumentNullException.ThrowIfNull(state, paramName);
        return _index.TryGetValue(state, out var i)
            ? i
            : throw new ArgumentException($"Controller \"{Name}\" has no state \"{state}\" (add states before the transitions that use them).", paramName);
    }

    private void CheckOpen()
    {
        if (Frozen)
        {
            throw new InvalidOperationException($"Controller \"{Name}\" is already playing; build controllers before animators use them.");
        }
    }
}

/// <summary>A state of a controller.</summary>
internal sealed class StateDef(string name, Clip? clip, float speed, string? speedParameter)
{
    public string Name { get; } = name;

    public Clip? Clip { get; } = clip;

    public float Speed { get; } = speed;

    public string? SpeedParameter { get; } = speedParameter;

    public List<TransitionDef> Transitions { get; } = [];
}

/// <summary>A transition to a state.</summary>
internal sealed class TransitionDef(int to, string? trigger, Condition[] conditions, bool whenFinished)
{
    public int To { get; } = to;

    public string? Trigger { get; } = trigger;

    public Condition[] Conditions { get; } = conditions;

    public bool WhenFinished { get; } = whenFinished;
}
