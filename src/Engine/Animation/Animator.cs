using System.Numerics;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Engine.Animation;

/// <summary>
/// An animation controller on a scene object: named triggers, floats and bools driving the state machine of an
/// <see cref="AnimatorController"/>, whose states play procedural clips. A disabled animator freezes where it is;
/// enabling it (or activating its object) plays the default state from the start.
/// </summary>
/// <remarks>
/// <para>It runs in the late frame tick (<c>LateUpdate</c>), after every frame tick and routine, so triggers and
/// parameters set anywhere in a frame show in the same frame: first one transition at most, then the state's
/// clip advances by the frame time (unscaled with <see cref="UseUnscaledTime"/>), the pose is written and the
/// clip's events whose time was passed fire in order.</para>
/// <para>Transform channels are offsets from the pose each target had when the animator first played; a channel
/// that the new state does not animate goes back to that pose when the state changes.</para>
/// <para>A trigger stays pending until a transition uses it (as a flag: firing it twice before that counts once
/// for transitions, twice in <see cref="FiredTriggers"/>). A switched-off animator hears nothing: triggers fired
/// while it is disabled or its object inactive are remembered in <see cref="FiredTriggers"/> but never play, and
/// those still pending when it is switched off are dropped.</para>
/// </remarks>
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly NameHistory _fired = new(HistoryLength);
    private readonly NameHistory _entered = new(HistoryLength);
    // Room for the few triggers pending at once, so the first one fired during play does not grow the list.
    private readonly List<string> _pending = new(4);
    private readonly AnimatorPlayback _play = new();
    // Of its own, so template copies start without it.
    private readonly TransitionInputs _inputs = new();
    private AnimatorController? _controller;

    /// <summary>The state machine this animator plays; setting it while enabled plays its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value))
            {
                return;
            }

            _play.Unbind();
            _controller = value;
            if (value is not null && SceneObject?.World is not null && IsActiveAndEnabled)
            {
                PlayDefault();
            }
        }
    }

    /// <summary>Advances by unscaled frame time, so the animation runs on while the game is paused.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>How many fired triggers and entered states the animator remembers for tests and the overlay.</summary>
    public const int HistoryLength = 64;

    /// <summary>The latest triggers fired (up to <see cref="HistoryLength"/>), oldest first.</summary>
    public IReadOnlyList<string> FiredTriggers => _fired;

    /// <summary>The latest states entered (up to <see cref="HistoryLength"/>), oldest first, the default state on each enabling included.</summary>
    public IReadOnlyList<string> EnteredStates => _entered;

    /// <summary>The state playing now; none without a controller or before the animator first ran.</summary>
    public string? CurrentState => _play.State is { } s ? s.Name : null;

    /// <summary>Seconds since the current state was entered, at its playback speed.</summary>
    public float StateTime => _play.Elapsed;

    /// <summary>How far the current state's clip has played: 0 at its start, 1 at its end (looping clips go on past 1).</summary>
    public float NormalizedTime => _play.Progress;

    /// <summary>True while the current state is <paramref name="state"/>.</summary>
    public bool IsInState(string state) => _play.State is { } s && s.Name == state;

    /// <summary>What its looks for a transition read, counted (tests make it look afresh through it).</summary>
    internal TransitionInputs TransitionInputs => _inputs;

    /// <summary>Fires a trigger.</summary>
    public void SetTrigger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _fired.Add(name);
        if (IsActiveAndEnabled && !_pending.Contains(name))
        {
            _pending.Add(name);
            _inputs.Version++;
        }
    }

    /// <summary>Withdraws a pending trigger.</summary>
    public void ResetTrigger(string name) => _pending.Remove(name);

    /// <summary>True while a trigger waits for a transition that uses it.</summary>
    public bool IsTriggerPending(string name) => _pending.Contains(name);

    /// <summary>Sets a float parameter.</summary>
    public void SetFloat(string name, float value)
    {
        // Set again to the same bits (a standing character's speed, every step), it changes no transition.
        if (!_floats.TryGetValue(name, out var old) || BitConverter.SingleToInt32Bits(old) != BitConverter.SingleToInt32Bits(value))
        {
            _inputs.Version++;
        }

        _floats[name] = value;
    }

    /// <summary>A float parameter (0 when never set).</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value)
    {
        if (!_bools.TryGetValue(name, out var old) || old != value)
        {
            _inputs.Version++;
        }

        _bools[name] = value;
    }

    /// <summary>A bool parameter (false when never set).</summary>
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>How many times a trigger was fired, among the triggers remembered.</summary>
    public int CountFired(string name)
    {
        var n = 0;
        for (var i = 0; i < _fired.Count; i++)
        {
            if (_fired[i] == name)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>Plays a state of the controller from its start, now. False when there is no such state.</summary>
    public bool Play(string state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var index = _controller?.Find(state) ?? -1;
        if (index < 0 || !Bind())
        {
            return false;
        }

        Enter(index);
        return true;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        if (_controller is not null)
        {
            PlayDefault();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => _pending.Clear();

    /// <inheritdoc/>
    protected internal override void LateUpdate()
    {
        var controller = _controller;
        if (controller is null || _play.State is null)
        {
            return;
        }

        var clock = World.Clock;
        var dt = UseUnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime;
        var next = _inputs.NoneHolds(controller, _play.Finished) ? -1 : ChooseTransition(controller);
        if (next >= 0)
        {
            Enter(next);
            if (!IsActiveAndEnabled)
            {
                return;
            }
        }

        Advance(dt);
    }

    /// <inheritdoc/>
    protected internal override void OnDestroy() => _play.Unbind();

    /// <inheritdoc/>
    internal override void Prepare()
    {
        if (_controller is not null && SceneObject is not null)
        {
            _controller.Freeze();
            _play.Prepare(this, _controller);
        }
    }

    private void PlayDefault()
    {
        if (_controller is { DefaultIndex: >= 0 } c && Bind())
        {
            Enter(c.DefaultIndex);
        }
    }

    private bool Bind()
    {
        if (_controller is null)
        {
            return false;
        }

        if (!ReferenceEquals(_play.Bound, _controller))
        {
            _controller.Freeze();
            _play.Bind(this, _controller);
        }

        return true;
    }

    private int ChooseTransition(AnimatorController controller)
    {
        var any = controller.AnyTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            if (Holds(any[i], fromAny: true))
            {
                return Take(any[i]);
            }
        }

        var own = _play.State!.Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            if (Holds(own[i], fromAny: false))
            {
                return Take(own[i]);
            }
        }

        _inputs.NoneFound(controller, _play.Finished);
        return -1;
    }

    private bool Holds(TransitionDef t, bool fromAny)
    {
        if (t.Trigger is null && t.To == _play.StateIndex)
        {
            // Only a trigger restarts the state that is playing.
            return false;
        }

        if (t.Trigger is not null && !_pending.Contains(t.Trigger))
        {
            return false;
        }

        if (t.WhenFinished && !fromAny && !_play.Finished)
        {
            return false;
        }

        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            var ok = c.Kind switch
            {
                ConditionKind.Greater => GetFloat(c.Parameter) > c.Threshold,
                ConditionKind.Less => GetFloat(c.Parameter) < c.Threshold,
                ConditionKind.IsTrue => GetBool(c.Parameter),
                _ => !GetBool(c.Parameter),
            };
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    private int Take(TransitionDef t)
    {
        if (t.Trigger is not null)
        {
            _pending.Remove(t.Trigger);
        }

        return t.To;
    }

    private void Enter(int index)
    {
        var state = _controller!.StateList[index];
        _inputs.Version++;
        _entered.Add(state.Name);
        _play.Enter(index, state);
        // The pose at the start, and the events at time 0 (an object shown as the clip starts).
        _play.Apply(0f);
        _play.FireEvents(this, -1f, 0f);
        if (state.Clip is { Duration: <= 0f })
        {
            // A clip without length plays whole at once.
            _play.Progress = 1f;
            _play.Finished = true;
            _play.Apply(1f);
            _play.FireEvents(this, 0f, 1f);
        }
    }

    private void Advance(float dt)
    {
        var play = _play;
        var state = play.State!;
        var clip = state.Clip;
        var speed = state.Speed * Speed;
        if (state.SpeedParameter is { } p)
        {
            speed *= GetFloat(p);
        }

        if (!float.IsFinite(speed))
        {
            speed = 0f;
        }

        var step = MathF.Max(0f, dt * speed);
        play.Elapsed += step;
        if (clip is null)
        {
            play.Finished = true;
            return;
        }

        if (clip.Duration <= 0f)
        {
            return;
        }

        var before = play.Progress;
        var after = before + (step / clip.Duration);
        if (!clip.Loop)
        {
            after = MathF.Min(after, 1f);
        }

        play.Progress = after;
        play.Finished = after >= 1f;
        if (after == before && play.Written)
        {
            return;
        }

        play.Apply(clip.Loop ? after - MathF.Floor(after) : after);
        play.FireEvents(this, before, after);
    }
}

/// <summary>
/// What a look for a transition reads, counted: the state entered, triggers fired and parameters changed (whether
/// the clip has finished, and which controller, are compared). A frozen controller's transitions never change, so
/// while none of these did, a look that found no transition finds none again. Withdrawn triggers are not counted:
/// fewer pending triggers can only make fewer transitions hold.
/// </summary>
internal sealed class TransitionInputs
{
    private long _noneAt = -1;
    private bool _noneFinished;
    private AnimatorController? _noneFor;

    public long Version { get; set; }

    public void NoneFound(AnimatorController controller, bool finished)
    {
        _noneAt = Version;
        _noneFinished = finished;
        _noneFor = controller;
    }

    public bool NoneHolds(AnimatorController controller, bool finished) =>
        _noneAt == Version && _noneFinished == finished && ReferenceEquals(_noneFor, controller);
}

/// <summary>
/// Where an animator is in its controller and what it drives: targets found by name once, their base pose, and
/// for each state the channels it animates, so a frame costs array walks and no allocation.
/// </summary>
internal sealed class AnimatorPlayback
{
    private Target[] _targets = [];
    private int[][] _trackTargets = [];
    private int[][] _eventTargets = [];
    private Channels[][] _stateChannels = [];

    [Flags]
    private enum Channels
    {
        None = 0,
        Position = 1,
        Rotation = 2,
        Scale = 4,
        Color = 8,
        Tint = 16,
    }

    public AnimatorController? Bound { get; private set; }

    public StateDef? State { get; private set; }

    public int StateIndex { get; private set; } = -1;

    public float Elapsed { get; set; }

    public float Progress { get; set; }

    public bool Finished { get; set; }

    /// <summary>Whether the pose of the current state has been written since it was entered.</summary>
    public bool Written { get; private set; }

    public void Bind(Animator owner, AnimatorController controller)
    {
        // Made ahead for this controller: if the objects and renderers it found are still the ones there, only the
        // base pose is taken now, as a binding made now would take it.
        if (Bound is null && ReferenceEquals(_prepared, controller) && StillFits(owner))
        {
            _prepared = null;
            foreach (var target in _targets)
            {
                target.Capture();
            }

            Bound = controller;
            State = null;
            StateIndex = -1;
            return;
        }

        Unbind();
        Bound = controller;
        Build(owner, controller, warn: true);
        State = null;
        StateIndex = -1;
    }

    /// <summary>
    /// Finds the targets and channels of <paramref name="controller"/> ahead (when the animator joins a world), so
    /// that its first enabling, during play perhaps, allocates nothing. Without a warning to give: a target that
    /// is missing leaves the work to the binding, which reports it.
    /// </summary>
    public void Prepare(Animator owner, AnimatorController controller)
    {
        if (Bound is not null || ReferenceEquals(_prepared, controller))
        {
            return;
        }

        Build(owner, controller, warn: false);
        _prepared = controller;
        foreach (var target in _targets)
        {
            if (target.Object is null)
            {
                _prepared = null;
                _targets = [];
                return;
            }
        }
    }

    private AnimatorController? _prepared;
    private string?[] _names = [];

    private bool StillFits(Animator owner)
    {
        for (var i = 0; i < _targets.Length; i++)
        {
            var obj = _names[i] is { } name ? owner.SceneObject.FindChild(name) : owner.SceneObject;
            if (!_targets[i].Fits(obj))
            {
                return false;
            }
        }

        return true;
    }

    private void Build(Animator owner, AnimatorController controller, bool warn)
    {
        var names = new List<string?>();
        var states = controller.StateList;
        _trackTargets = new int[states.Count][];
        _eventTargets = new int[states.Count][];
        for (var s = 0; s < states.Count; s++)
        {
            var clip = states[s].Clip;
            var tracks = clip?.Tracks ?? [];
            var events = clip?.Events ?? [];
            _trackTargets[s] = new int[tracks.Count];
            _eventTargets[s] = new int[events.Count];
            for (var i = 0; i < tracks.Count; i++)
            {
                _trackTargets[s][i] = IndexOf(names, tracks[i].Target);
            }

            for (var i = 0; i < events.Count; i++)
            {
                _eventTargets[s][i] = events[i].Kind == ClipEventKind.Call ? -1 : IndexOf(names, events[i].Target);
            }
        }

        _names = [.. names];
        _targets = new Target[names.Count];
        for (var i = 0; i < names.Count; i++)
        {
            var obj = names[i] is { } name ? owner.SceneObject.FindChild(name) : owner.SceneObject;
            if (obj is null && warn)
            {
                owner.World.Log.Warning($"Animator on {owner.Name}: controller \"{controller.Name}\" animates \"{names[i]}\", which is not below it");
            }

            _targets[i] = new Target(obj);
        }

        _stateChannels = new Channels[states.Count][];
        for (var s = 0; s < states.Count; s++)
        {
            var channels = new Channels[names.Count];
            var tracks = states[s].Clip?.Tracks ?? [];
            for (var i = 0; i < tracks.Count; i++)
            {
                channels[_trackTargets[s][i]] |= ChannelOf(tracks[i].Channel);
            }

            _stateChannels[s] = channels;
        }
    }

    /// <summary>Puts back the base pose of whatever the current state animates, and forgets the controller.</summary>
    public void Unbind()
    {
        if (Bound is not null && StateIndex >= 0)
        {
            var channels = _stateChannels[StateIndex];
            for (var i = 0; i < _targets.Length; i++)
            {
                _targets[i].Restore(channels[i]);
            }
        }

        Bound = null;
        State = null;
        StateIndex = -1;
        _targets = [];
        _prepared = null;
    }

    public void Enter(int index, StateDef state)
    {
        if (StateIndex >= 0)
        {
            // Channels the new state leaves alone return to the base pose.
            var old = _stateChannels[StateIndex];
            var next = _stateChannels[index];
            for (var i = 0; i < _targets.Length; i++)
            {
                _targets[i].Restore(old[i] & ~next[i]);
            }
        }

        State = state;
        StateIndex = index;
        Elapsed = 0f;
        Progress = 0f;
        Finished = false;
        Written = false;
    }

    /// <summary>Writes the pose of the current state's clip at normalised time <paramref name="t"/>.</summary>
    public void Apply(float t)
    {
        Written = true;
        var clip = State?.Clip;
        if (clip is null)
        {
            return;
        }

        var channels = _stateChannels[StateIndex];
        for (var i = 0; i < _targets.Length; i++)
        {
            _targets[i].BeginPose();
        }

        var tracks = clip.Tracks;
        var targetOf = _trackTargets[StateIndex];
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            _targets[targetOf[i]].Accumulate(track.Channel, track.Evaluate(t));
        }

        for (var i = 0; i < _targets.Length; i++)
        {
            _targets[i].Write(channels[i]);
        }
    }

    /// <summary>Fires the events of the current clip whose time lies in (from, to] (in clip cycles, for loops).</summary>
    public void FireEvents(Animator owner, float from, float to)
    {
        var state = State;
        var events = state?.Clip?.Events;
        if (events is null || events.Count == 0 || !(to > from))
        {
            return;
        }

        var index = StateIndex;
        var targetOf = _eventTargets[index];
        var loop = state!.Clip!.Loop;
        var firstCycle = loop ? (int)MathF.Floor(MathF.Max(from, 0f)) : 0;
        var lastCycle = loop ? (int)MathF.Floor(to) : 0;
        for (var cycle = firstCycle; cycle <= lastCycle; cycle++)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                var at = cycle + e.Time;
                if (at <= from || at > to)
                {
                    continue;
                }

                Fire(owner, e, targetOf[i]);
                // An event may switch the animator off or move it to another state: the rest waits.
                if (!owner.IsActiveAndEnabled || StateIndex != index || !ReferenceEquals(State, state))
                {
                    return;
                }
            }
        }
    }

    private void Fire(Animator owner, in ClipEvent e, int target)
    {
        switch (e.Kind)
        {
            case ClipEventKind.Call:
                e.Action!(owner);
                break;
            default:
                _targets[target].Object?.SetActive(e.Kind == ClipEventKind.Activate);
                break;
        }
    }

    private static int IndexOf(List<string?> names, string? name)
    {
        for (var i = 0; i < names.Count; i++)
        {
            if (names[i] == name)
            {
                return i;
            }
        }

        names.Add(name);
        return names.Count - 1;
    }

    private static Channels ChannelOf(ClipChannel channel) => channel switch
    {
        ClipChannel.Position => Channels.Position,
        ClipChannel.Rotation => Channels.Rotation,
        ClipChannel.Scale => Channels.Scale,
        ClipChannel.Color => Channels.Color,
        _ => Channels.Tint,
    };

    /// <summary>One animated object: its base pose, its renderers' base colours, and this frame's accumulated pose.</summary>
    private sealed class Target
    {
        private readonly List<Component> _renderers = [];
        private readonly List<Color> _baseColors = [];
        private Vector3 _basePosition;
        private Quaternion _baseRotation;
        private Vector3 _baseScale;
        private Vector3 _offset;
        private Quaternion _turn;
        private Vector3 _scale;
        private Color _color;
        private Color _tint;

        public Target(SceneObject? obj)
        {
            Object = obj;
            if (obj is null)
            {
                return;
            }

            Collect(obj);
            Capture();
        }

        /// <summary>Takes the base pose and the renderers' base colours as they are now.</summary>
        public void Capture()
        {
            if (Object is not { } obj)
            {
                return;
            }

            var t = obj.Transform;
            _basePosition = t.LocalPosition;
            _baseRotation = t.LocalRotation;
            _baseScale = t.LocalScale;
            for (var i = 0; i < _renderers.Count; i++)
            {
                _ = Renderers.TryGetColor(_renderers[i], out var color);
                _baseColors[i] = color;
            }
        }

        /// <summary>True when <paramref name="obj"/> is this target and holds the same renderers, in the same order.</summary>
        public bool Fits(SceneObject? obj)
        {
            if (!ReferenceEquals(obj, Object))
            {
                return false;
            }

            var n = 0;
            return obj is null || (Matches(obj, ref n) && n == _renderers.Count);
        }

        // Depth first, the object's own components before its children's, as GetComponentsInChildren walks.
        private void Collect(SceneObject obj)
        {
            foreach (var c in obj.ComponentList)
            {
                if (!c.IsDestroyed && Renderers.TryGetColor(c, out var color))
                {
                    _renderers.Add(c);
                    _baseColors.Add(color);
                }
            }

            for (var i = 0; i < obj.Transform.ChildCount; i++)
            {
                Collect(obj.Transform.GetChild(i).SceneObject);
            }
        }

        private bool Matches(SceneObject obj, ref int n)
        {
            foreach (var c in obj.ComponentList)
            {
                if (!c.IsDestroyed && Renderers.TryGetColor(c, out _))
                {
                    if (n >= _renderers.Count || !ReferenceEquals(_renderers[n], c))
                    {
                        return false;
                    }

                    n++;
                }
            }

            for (var i = 0; i < obj.Transform.ChildCount; i++)
            {
                if (!Matches(obj.Transform.GetChild(i).SceneObject, ref n))
                {
                    return false;
                }
            }

            return true;
        }

        public SceneObject? Object { get; }

        public void BeginPose()
        {
            _offset = Vector3.Zero;
            _turn = Quaternion.Identity;
            _scale = Vector3.One;
            _color = Color.White;
            _tint = Color.White;
        }

        public void Accumulate(ClipChannel channel, Vector4 v)
        {
            switch (channel)
            {
                case ClipChannel.Position:
                    _offset += new Vector3(v.X, v.Y, v.Z);
                    break;
                case ClipChannel.Rotation:
                    _turn *= Euler.FromEuler(new Vector3(v.X, v.Y, v.Z));
                    break;
                case ClipChannel.Scale:
                    _scale *= new Vector3(v.X, v.Y, v.Z);
                    break;
                case ClipChannel.Color:
                    _color = new Color(v.X, v.Y, v.Z, v.W);
                    break;
                default:
                    _tint = new Color(_tint.R * v.X, _tint.G * v.Y, _tint.B * v.Z, _tint.A * v.W);
                    break;
            }
        }

        public void Write(Channels channels)
        {
            if (channels == Channels.None || Object is not { IsDestroyed: false } obj)
            {
                return;
            }

            var t = obj.Transform;
            if ((channels & Channels.Position) != 0)
            {
                t.LocalPosition = _basePosition + _offset;
            }

            if ((channels & Channels.Rotation) != 0)
            {
                t.LocalRotation = _baseRotation * _turn;
            }

            if ((channels & Channels.Scale) != 0)
            {
                t.LocalScale = _baseScale * _scale;
            }

            if ((channels & (Channels.Color | Channels.Tint)) != 0)
            {
                for (var i = 0; i < _renderers.Count; i++)
                {
                    var c = (channels & Channels.Color) != 0 ? _color : _baseColors[i];
                    if ((channels & Channels.Tint) != 0)
                    {
                        c = new Color(c.R * _tint.R, c.G * _tint.G, c.B * _tint.B, c.A * _tint.A);
                    }

                    Renderers.SetColor(_renderers[i], c);
                }
            }
        }

        public void Restore(Channels channels)
        {
            // A neutral tint over the base colours is the base colour.
            if ((channels & Channels.Color) != 0)
            {
                channels = (channels & ~Channels.Color) | Channels.Tint;
            }

            BeginPose();
            Write(channels);
        }
    }
}
