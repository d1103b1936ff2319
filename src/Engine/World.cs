using System.Numerics;
using ElementHeist.Engine.Input;
using ElementHeist.Engine.Loop;
using ElementHeist.Engine.Navigation;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Services;
using ElementHeist.Engine.Ui;

namespace ElementHeist.Engine;

/// <summary>
/// Everything a running game has: its objects, clock, loop, physics, navigation, input, interface layer and
/// device services. Components reach all of it through their scene object, never through globals.
/// </summary>
/// <remarks>
/// <para>Lifecycle of a component, in order:</para>
/// <list type="number">
/// <item>created: attached to an object (on instantiation, scene load, or <c>AddComponent</c>);</item>
/// <item><c>Awake</c>: once, when its object is first active in the world (a whole template copy or scene is
/// built before any of its components wakes, so references inside it are set);</item>
/// <item><c>OnEnable</c>: whenever it becomes enabled on an active object;</item>
/// <item><c>Start</c>: once, before the first physics step or frame tick it receives;</item>
/// <item>each frame: zero or more physics steps (fixed step from an accumulator, capped when the loop falls
/// behind), each one <c>FixedUpdate</c>, the physics simulation, trigger callbacks, then routines waiting for
/// the step; then <c>Update</c>; routines waiting for a frame, seconds or a condition; <c>LateUpdate</c>;
/// the interface pass <c>OnGUI</c>; end of frame: destroys, saved preferences reach the disk, a requested
/// scene loads;</item>
/// <item><c>OnDisable</c>: whenever it stops being enabled on an active object (also before destruction);</item>
/// <item><c>OnDestroy</c>: once, at the end of the frame in which it or its object was destroyed.</item>
/// </list>
/// <para>Within a phase, callbacks run in creation order. A deactivated object receives nothing and its
/// routines end; a disabled component receives no ticks, but its routines keep running and trigger callbacks
/// still reach it. A component added during a phase joins from the next phase. An exception in one callback
/// is logged with the object's name and ends that callback only.</para>
/// </remarks>
public sealed class World
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _all = [];
    private readonly List<Component> _fixedTick = [];
    private readonly List<Component> _frameTick = [];
    private readonly List<Component> _lateTick = [];
    private readonly List<Component> _guiTick = [];
    private readonly List<Component> _startQueue = [];
    private readonly List<SceneObject> _destroyObjects = [];
    private readonly List<Component> _destroyComponents = [];
    private long _sequence;
    private bool _anyDestroyed;

    /// <summary>Creates a world with in-memory services; hosts replace them with real ones.</summary>
    public World(WorldServices? services = null)
    {
        services ??= new WorldServices();
        Log = services.Log ?? new DebugLog();
        Preferences = services.Preferences ?? new MemoryPreferenceStore();
        Vibration = services.Vibration ?? new RecordingVibration();
        Random = services.Random ?? new SeededRandom(0);
        Analytics = services.Analytics ?? new MemoryAnalytics();
        Sound = services.Sound ?? new SilentSoundPlayer();
        Clock = new Clock();
        Routines = new RoutineScheduler(this);
        Loop = new FrameLoop(this);
        Debug = new DebugDraw();
        Input = new InputState();
        Gui = new GuiLayer();
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationWorld(this);
        Scenes = new SceneManager(this);
    }

    /// <summary>The clock the loop advances.</summary>
    public Clock Clock { get; }

    /// <summary>The frame loop.</summary>
    public FrameLoop Loop { get; }

    /// <summary>The routine scheduler.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>The debug log.</summary>
    public DebugLog Log { get; }

    /// <summary>Debug lines and rays collected this frame for the overlay.</summary>
    public DebugDraw Debug { get; }

    /// <summary>Joystick axes and pointer state, filled by the host or a script each frame.</summary>
    public InputState Input { get; }

    /// <summary>Immediate-mode labels drawn in the interface pass.</summary>
    public GuiLayer Gui { get; }

    /// <summary>Colliders, triggers, bodies and ray casts.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>The walkable grid and path search.</summary>
    public NavigationWorld Navigation { get; }

    /// <summary>The build list and scene loading.</summary>
    public SceneManager Scenes { get; }

    /// <summary>Named integers and floats that persist between runs.</summary>
    public IPreferenceStore Preferences { get; }

    /// <summary>Device vibration.</summary>
    public IVibration Vibration { get; }

    /// <summary>Seedable uniform random integers.</summary>
    public IRandomSource Random { get; }

    /// <summary>The analytics client.</summary>
    public IAnalytics Analytics { get; }

    /// <summary>Sound effects by cue name (silent unless the host plays them).</summary>
    public ISoundPlayer Sound { get; }

    /// <summary>Size of the logical screen in pixels (portrait 540 × 960 unless set).</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    /// <summary>Width of the logical screen in pixels.</summary>
    public int ScreenWidth => (int)ScreenSize.X;

    /// <summary>Height of the logical screen in pixels.</summary>
    public int ScreenHeight => (int)ScreenSize.Y;

    /// <summary>The main camera: the first live camera marked main, else the first live camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? any = null;
            foreach (var c in _all)
            {
                if (c is Camera cam && cam.IsActiveAndEnabled)
                {
                    if (cam.IsMain)
                    {
                        return cam;
                    }

                    any ??= cam;
                }
            }

            return any;
        }
    }

    /// <summary>Root objects of the world, in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Runs one frame of the given length in seconds.</summary>
    public void Step(float frameTime) => Loop.Step(frameTime);

    /// <summary>Creates an empty object in the world, optionally under a parent.</summary>
    public SceneObject CreateObject(string name, Vector3 position = default, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = position;
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, false);
        }

        Adopt(obj);
        return obj;
    }

    /// <summary>Brings an object tree built outside the world into it; its components wake in creation order.</summary>
    public SceneObject Add(SceneObject root)
    {
        Adopt(root);
        return root;
    }

    /// <summary>Copies a template (or any object) into the world, optionally at a pose and under a parent.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = Cloner.Clone(original, out _);
        Place(copy, position, rotation, parent);
        Adopt(copy);
        return copy;
    }

    /// <summary>Copies a template into the world.</summary>
    public SceneObject Instantiate(Template template, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Instantiate(template.Root, position, rotation, parent);
    }

    /// <summary>Copies the object that carries <paramref name="original"/> and returns the copy's matching component.</summary>
    public T Instantiate<T>(T original, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = Cloner.Clone(original.SceneObject, out var map);
        Place(copy, position, rotation, parent);
        Adopt(copy);
        return (T)map[original];
    }

    /// <summary>Destroys an object and its descendants: absent at once, torn down at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        MarkDestroyed(obj);
        _destroyObjects.Add(obj);
    }

    /// <summary>Destroys one component: absent at once, torn down at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed)
        {
            return;
        }

        component.IsDestroyed = true;
        component.StopAllRoutines();
        _destroyComponents.Add(component);
        _anyDestroyed = true;
    }

    /// <summary>Marks a root object (and so its tree) to survive scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Root.SurvivesSceneLoad = true;
    }

    /// <summary>The first live root object or descendant with the given name, depth first.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            if (root.IsDestroyed)
            {
                continue;
            }

            if (root.Name == name)
            {
                return root;
            }

            var found = root.FindChild(name);
            if (found is not null && !found.IsDestroyed)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first live component of the type in the world (on active objects unless asked).</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _all)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy))
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>All live components of the type in the world, in creation order.</summary>
    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var c in _all)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy))
            {
                results.Add(t);
            }
        }
    }

    /// <summary>Every registered component, in creation order (destroyed ones until the end of their frame).</summary>
    public IReadOnlyList<Component> AllComponents => _all;

    internal void ReportFailure(Component? component, string where, Exception ex)
    {
        var who = component is null ? "?" : $"{component.GetType().Name} on {component.SceneObject?.Name}";
        Log.Error($"{where} of {who} failed: {ex.GetType().Name}: {ex.Message}", ex);
    }

    private static void Place(SceneObject copy, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, false);
        }

        if (position is { } p)
        {
            copy.Transform.Position = p;
        }

        if (rotation is { } r)
        {
            copy.Transform.Rotation = r;
        }
    }

    internal void Adopt(SceneObject root)
    {
        if (root.World == this)
        {
            return;
        }

        if (root.World is not null)
        {
            throw new InvalidOperationException($"{root.Name} already belongs to another world.");
        }

        Register(root);
        if (root.Parent is null)
        {
            _roots.Add(root);
        }

        root.RefreshActiveInHierarchy();
    }

    // An object moved to the top becomes a root (and so takes part in scene loads and Find); one moved under a
    // parent is no longer one.
    internal void OnParentChanged(SceneObject obj)
    {
        if (obj.Parent is null)
        {
            if (!_roots.Contains(obj))
            {
                _roots.Add(obj);
            }
        }
        else
        {
            _roots.Remove(obj);
        }
    }

    private void Register(SceneObject obj)
    {
        obj.World = this;
        obj.Sequence = _sequence++;
        foreach (var c in obj.Components)
        {
            RegisterComponent(c);
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i).SceneObject;
            if (child.World is null)
            {
                Register(child);
            }
        }
    }

    private void RegisterComponent(Component c)
    {
        if (c.Registered)
        {
            return;
        }

        c.Registered = true;
        c.Sequence = _sequence++;
        _all.Add(c);
        var phases = PhaseInfo.Of(c.GetType());
        if (phases.Fixed)
        {
            _fixedTick.Add(c);
        }

        if (phases.Frame)
        {
            _frameTick.Add(c);
        }

        if (phases.Late)
        {
            _lateTick.Add(c);
        }

        if (phases.Gui)
        {
            _guiTick.Add(c);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        RegisterComponent(c);
        if (c.SceneObject.ActiveInHierarchy)
        {
            Wake(c);
        }
    }

    internal void OnObjectActivated(SceneObject obj)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (!obj.ActiveInHierarchy)
            {
                return;
            }

            Wake(comps[i]);
        }
    }

    internal void OnObjectDeactivated(SceneObject obj)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            c.StopAllRoutines();
            RefreshLive(c);
        }

        Physics.OnObjectDeactivated(obj);
    }

    private void Wake(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (!c.Awoken)
        {
            c.Awoken = true;
            try
            {
                c.Awake();
            }
            catch (Exception ex)
            {
                ReportFailure(c, "Awake", ex);
            }
        }

        RefreshLive(c);
    }

    internal void RefreshLive(Component c)
    {
        var shouldLive = c.Awoken && c.IsActiveAndEnabled;
        if (shouldLive == c.Live)
        {
            return;
        }

        c.Live = shouldLive;
        if (shouldLive)
        {
            if (!c.Started && !c.StartQueued)
            {
                c.StartQueued = true;
                _startQueue.Add(c);
            }

            try
            {
                c.OnEnable();
            }
            catch (Exception ex)
            {
                ReportFailure(c, "OnEnable", ex);
            }
        }
        else
        {
            try
            {
                c.OnDisable();
            }
            catch (Exception ex)
            {
                ReportFailure(c, "OnDisable", ex);
            }
        }
    }

    private void MarkDestroyed(SceneObject obj)
    {
        _anyDestroyed = true;
        obj.IsDestroyed = true;
        foreach (var c in obj.Components)
        {
            c.IsDestroyed = true;
            c.StopAllRoutines();
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            MarkDestroyed(obj.Transform.GetChild(i).SceneObject);
        }
    }

    /// <summary>Starts every component that became live and has not started yet.</summary>
    internal void RunPendingStarts()
    {
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (c.Started || !c.Live || !c.IsActiveAndEnabled)
            {
                continue;
            }

            c.Started = true;
            try
            {
                c.Start();
            }
            catch (Exception ex)
            {
                ReportFailure(c, "Start", ex);
            }
        }

        _startQueue.Clear();
    }

    internal void TickFixed() => Tick(_fixedTick, 0);

    internal void TickFrame() => Tick(_frameTick, 1);

    internal void TickLate() => Tick(_lateTick, 2);

    internal void TickGui() => Tick(_guiTick, 3);

    private void Tick(List<Component> list, int phase)
    {
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Live || !c.Started || c.IsDestroyed)
            {
                continue;
            }

            try
            {
                switch (phase)
                {
                    case 0:
                        c.FixedUpdate();
                        break;
                    case 1:
                        c.Update();
                        break;
                    case 2:
                        c.LateUpdate();
                        break;
                    default:
                        c.OnGUI();
                        break;
                }
            }
            catch (Exception ex)
            {
                ReportFailure(c, PhaseName(phase), ex);
            }
        }
    }

    private static string PhaseName(int phase) => phase switch
    {
        0 => "FixedUpdate",
        1 => "Update",
        2 => "LateUpdate",
        _ => "OnGUI",
    };

    /// <summary>Trigger callbacks reach components of active objects, enabled or not.</summary>
    internal void SendTrigger(Component c, TriggerEvent kind, Collider other)
    {
        if (!c.Awoken || c.IsDestroyed || !c.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        try
        {
            switch (kind)
            {
                case TriggerEvent.Enter:
                    c.OnTriggerEnter(other);
                    break;
                case TriggerEvent.Stay:
                    c.OnTriggerStay(other);
                    break;
                default:
                    c.OnTriggerExit(other);
                    break;
            }
        }
        catch (Exception ex)
        {
            ReportFailure(c, "OnTrigger" + kind, ex);
        }
    }

    /// <summary>Tears down what was destroyed this frame: disable and destroy hooks, then removal.</summary>
    internal void ProcessDestroys()
    {
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            if (_destroyComponents.Count > 0)
            {
                var comps = _destroyComponents.ToArray();
                _destroyComponents.Clear();
                foreach (var c in comps)
                {
                    TearDown(c);
                    c.SceneObject.RemoveComponent(c);
                }
            }

            if (_destroyObjects.Count > 0)
            {
                var objs = _destroyObjects.ToArray();
                _destroyObjects.Clear();
                foreach (var o in objs)
                {
                    TearDownTree(o);
                    o.Transform.DetachFromParentQuiet();
                    _roots.Remove(o);
                }
            }
        }

        if (!_anyDestroyed)
        {
            return;
        }

        _anyDestroyed = false;
        _all.RemoveAll(static c => c.IsDestroyed);
        _fixedTick.RemoveAll(static c => c.IsDestroyed);
        _frameTick.RemoveAll(static c => c.IsDestroyed);
        _lateTick.RemoveAll(static c => c.IsDestroyed);
        _guiTick.RemoveAll(static c => c.IsDestroyed);
    }

    private void TearDownTree(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            TearDown(c);
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            TearDownTree(obj.Transform.GetChild(i).SceneObject);
        }

        obj.SetActiveInHierarchyQuiet(false);
        Physics.OnObjectDeactivated(obj);
    }

    private void TearDown(Component c)
    {
        if (c.DestroyQueued)
        {
            return;
        }

        c.DestroyQueued = true;
        if (c.Live)
        {
            c.Live = false;
            try
            {
                c.OnDisable();
            }
            catch (Exception ex)
            {
                ReportFailure(c, "OnDisable", ex);
            }
        }

        if (c.Awoken)
        {
            try
            {
                c.OnDestroy();
            }
            catch (Exception ex)
            {
                ReportFailure(c, "OnDestroy", ex);
            }
        }
    }

    /// <summary>Destroys every root object that does not survive scene loads, at once.</summary>
    internal void UnloadScene()
    {
        foreach (var root in _roots.ToArray())
        {
            if (!root.SurvivesSceneLoad)
            {
                Destroy(root);
            }
        }

        ProcessDestroys();
    }
}

/// <summary>Which trigger callback is being delivered.</summary>
public enum TriggerEvent
{
    /// <summary>The overlap began this step.</summary>
    Enter,

    /// <summary>The overlap goes on.</summary>
    Stay,

    /// <summary>The overlap ended this step.</summary>
    Exit,
}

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
