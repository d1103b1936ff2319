using ElementHeist.Engine.Loop;
using ElementHeist.Engine.Physics;

namespace ElementHeist.Engine.Scenes;

/// <summary>
/// Base of everything attached to a scene object. Override the callbacks you need; the world calls
/// them in the order described in <see cref="World"/>. Components need a public parameterless
/// constructor so that templates can copy them.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private List<Routine>? _routines;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; private set; } = null!;

    /// <summary>The transform of the object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The world the object lives in.</summary>
    public World World => SceneObject.World ?? throw new InvalidOperationException($"{GetType().Name} on {SceneObject.Name} is not in a world.");

    /// <summary>The object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>The component's own enabled flag. A disabled component gets no ticks, but its routines run on.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            SceneObject?.World?.RefreshLive(this);
        }
    }

    /// <summary>True when enabled, attached to an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject is not null && SceneObject.ActiveInHierarchy;

    /// <summary>True from the moment the component or its object was destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal long Sequence { get; set; }

    internal bool Awoken { get; set; }

    internal bool Live { get; set; }

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    internal bool DestroyQueued { get; set; }

    internal bool Registered { get; set; }

    /// <summary>The tick phases the component's type overrides (<see cref="PhaseInfo.Bits"/>), found when it joins a world.</summary>
    /// <remarks>One byte, in the padding the flags above leave: a crowd's components stay the size they were.</remarks>
    internal byte Phases { get; set; }

    internal void Attach(SceneObject owner) => SceneObject = owner;

    /// <summary>
    /// Engine parts make their working memory here, when the component joins a world (as a level loads, for what
    /// it places), so that an object first shown during play allocates nothing then. Runs before <see cref="Awake"/>,
    /// on inactive objects too; no game code runs here.
    /// </summary>
    internal virtual void Prepare()
    {
    }

    /// <summary>Called once, when the object is first active in a world.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Called whenever the component becomes enabled on an active object.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Called once, before the first tick the component receives.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Called on every physics step (fixed time step).</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>Called once per frame.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Called once per frame after routines have resumed.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Called once per frame in the immediate-mode interface pass.</summary>
    protected internal virtual void OnGUI()
    {
    }

    /// <summary>Called whenever the component stops being enabled on an active object.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Called once when the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>A collider started to overlap a trigger on this object (or this object's collider entered a trigger).</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Called on every physics step while a trigger overlap lasts.</summary>
    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    /// <summary>A trigger overlap ended.</summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Starts a routine: it runs at once up to its first wait. The handle can stop it.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Schedule(body, call: false);
    }

    /// <summary>
    /// Makes the component's list of its routines now, for a part made ahead (with a template's copy, while a level
    /// loads) that starts a wait during play: starting it then finds the room made.
    /// </summary>
    protected void KeepRoomForRoutines(int count = 8) => (_routines ??= new List<Routine>(count)).EnsureCapacity(count);

    /// <summary>Stops a routine started on this component; a stopped or finished one is left alone.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine and delayed call of this component.</summary>
    public void StopAllRoutines()
    {
        if (_routines is null)
        {
            return;
        }

        // Stopping a routine takes it out of the list, so walk it from the end (a forward walk skips every other one).
        for (var i = _routines.Count - 1; i >= 0; i = Math.Min(i, _routines.Count) - 1)
        {
            _routines[i].Stop();
        }

        _routines.Clear();
    }

    /// <summary>
    /// Calls <paramref name="action"/> after <paramref name="delay"/> seconds, then every <paramref name="interval"/>
    /// seconds, until the handle stops it or the component is destroyed. Unlike a routine it goes on while the
    /// object is inactive: a caller that deactivates itself early still gets its calls.
    /// </summary>
    public Routine InvokeRepeating(Action action, float delay, float interval)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Schedule(Repeat(action, delay, interval), call: true);
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds; like a repeated call it
    /// survives the object's deactivation and ends with the component's destruction.</summary>
    public Routine Invoke(Action action, float delay)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Schedule(Once(action, delay), call: true);
    }

    /// <summary>The object was deactivated: its routines end, its delayed calls go on.</summary>
    internal void StopRoutinesOnDeactivation()
    {
        if (_routines is null)
        {
            return;
        }

        for (var i = _routines.Count - 1; i >= 0; i = Math.Min(i, _routines.Count) - 1)
        {
            if (!_routines[i].IsCall)
            {
                _routines[i].Stop();
            }
        }
    }

    /// <summary>
    /// Starts a timer: a routine of one wait, then <paramref name="step"/>, repeated after each wait the step sets
    /// while it returns true. It runs where and when the same routine would and ends with its object like one, but
    /// gives out no handle, so the world reuses it afterwards and a timer started often allocates nothing. Cache the
    /// step's delegate (a method group converted per call allocates).
    /// </summary>
    public void StartTimer(Wait wait, TimerStep step, int argument = 0)
    {
        ArgumentNullException.ThrowIfNull(step);
        if (WorldToStartIn(call: false) is not { } world)
        {
            return;
        }

        var routine = world.Routines.RentTimer(this, wait, step, argument);
        (_routines ??= world.Routines.RentRoutineList()).Add(routine);
        world.Routines.Start(routine);
    }

    private Routine Schedule(IEnumerator<Wait> body, bool call)
    {
        if (WorldToStartIn(call) is not { } world)
        {
            return Routine.Dead;
        }

        var routine = new Routine(this, body) { IsCall = call };
        (_routines ??= world.Routines.RentRoutineList()).Add(routine);
        world.Routines.Start(routine);
        return routine;
    }

    /// <summary>The world a routine may start in now, or none (logged): calls only need a live component.</summary>
    private World? WorldToStartIn(bool call)
    {
        var world = SceneObject?.World;
        if (world is null || IsDestroyed || (!call && !SceneObject!.ActiveInHierarchy))
        {
            world?.Log.Warning($"Routine not started: {SceneObject?.Name} is {(IsDestroyed ? "destroyed" : "inactive")}");
            return null;
        }

        return world;
    }

    internal void ForgetRoutine(Routine routine) => _routines?.Remove(routine);

    private static IEnumerator<Wait> Repeat(Action action, float delay, float interval)
    {
        yield return Wait.Seconds(delay);
        while (true)
        {
            action();
            yield return Wait.Seconds(interval);
        }
    }

    private static IEnumerator<Wait> Once(Action action, float delay)
    {
        yield return Wait.Seconds(delay);
        action();
    }

    /// <summary>The first component of the type on the same object.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>The first component of the type on the object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>The first component of the type on the object or its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Attaches a new component to the same object.</summary>
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <inheritdoc/>
    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";
}
