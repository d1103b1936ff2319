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
/// routines end, but its delayed and repeated calls (<c>Invoke</c>, <c>InvokeRepeating</c>) go on until they are
/// stopped or their component is destroyed; a disabled component receives no ticks, but its routines keep running
/// and trigger callbacks still reach it. A component added during a phase joins from the next phase. An exception in one callback
/// is logged with the object's name and ends that callback only.</para>
/// <para>The class is kept in one file per pass: creating objects (<c>World.Creation.cs</c>), registering
/// them and their components (<c>World.Registry.cs</c>), the lifecycle calls above (<c>World.Lifecycle.cs</c>),
/// deferred destruction and scene unloading (<c>World.Destroy.cs</c>) and lookups (<c>World.Finding.cs</c>).</para>
/// </remarks>
public sealed partial class World
{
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

    /// <summary>Runs a frame: physics steps, ticks, routines and the end-of-frame work, in lifecycle order.</summary>
    public FrameLoop Loop { get; }

    /// <summary>Resumes timed routines when their waits end.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>The debug log every component writes to (kept in memory; the host also writes it to a file).</summary>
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

    /// <summary>Shakes the device (the desktop host rumbles the camera instead).</summary>
    public IVibration Vibration { get; }

    /// <summary>Seedable uniform random integers.</summary>
    public IRandomSource Random { get; }

    /// <summary>Receives the level's progression events.</summary>
    public IAnalytics Analytics { get; }

    /// <summary>Sound effects by cue name (silent unless the host plays them).</summary>
    public ISoundPlayer Sound { get; }

    /// <summary>Size of the logical screen in pixels (portrait 540 × 960 unless set).</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    /// <summary>Width of the logical screen in pixels.</summary>
    public int ScreenWidth => (int)ScreenSize.X;

    /// <summary>Height of the logical screen in pixels.</summary>
    public int ScreenHeight => (int)ScreenSize.Y;

    /// <summary>Runs one frame of the given length in seconds.</summary>
    public void Step(float frameTime) => Loop.Step(frameTime);
}
