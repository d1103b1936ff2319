using System.Numerics;
using ElementHeist.Engine;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Ui;

namespace ElementHeist.Session;

/// <summary>
/// One run of the game, window or not: the world with its build list, and the per-frame work that turns a
/// <see cref="ReplayFrame"/> into a step of the world (pause, restart, pointer routing to the interface, the
/// joystick axes, recording). Live play, replays and headless runs all go through <see cref="Step"/>, so they
/// behave alike and a recorded run plays back exactly.
/// </summary>
public sealed class PlaySession : IDisposable
{
    private readonly ReplayRecorder? _recorder;
    private float _scaleBeforePause = 1f;
    private Vector2 _lastTouch;
    private int _loadsSeen;

    /// <summary>Sets the build and loads <paramref name="startScene"/> at once.</summary>
    public PlaySession(World world, IReadOnlyList<SceneDefinition> scenes, int startScene, ReplayRecorder? recorder = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(scenes);
        if (startScene < 0 || startScene >= scenes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(startScene), startScene, $"The build has {scenes.Count} scene(s).");
        }

        World = world;
        _recorder = recorder;
        world.Scenes.SetBuild(scenes);
        world.Scenes.LoadNow(startScene);
        _loadsSeen = world.Scenes.LoadCount;
    }

    /// <summary>The world played.</summary>
    public World World { get; }

    /// <summary>The interface of the latest frame, in drawing order (shared with the renderer).</summary>
    public UiOrder Ui { get; } = new();

    /// <summary>The pointer's routing to buttons and the floating joystick.</summary>
    public PointerRouter Pointer { get; } = new();

    /// <summary>True while the host's pause holds game time still.</summary>
    public bool Paused { get; private set; }

    /// <summary>Frames stepped so far.</summary>
    public long Frames { get; private set; }

    /// <summary>The button clicked in the latest frame, if any.</summary>
    public Button? LastClicked { get; private set; }

    /// <summary>
    /// Runs one frame of <paramref name="dt"/> seconds. With <paramref name="axesAreFinal"/> false (live input) the
    /// frame's axes are the keyboard's and gamepad's and the joystick drag is added here; the recorded frame holds
    /// the combined axes, so a replay passes true (and its untouched frames release where the last touch was).
    /// </summary>
    public void Step(ReplayFrame input, float dt, bool axesAreFinal)
    {
        var world = World;
        if (input.Restart && world.Scenes.ActiveIndex >= 0)
        {
            world.Scenes.LoadNow(world.Scenes.ActiveIndex);
        }

        // Whatever loaded a scene (a restart, a button, the win panel moving on by itself), a press begun on the
        // old one must not click into the new one.
        if (world.Scenes.LoadCount != _loadsSeen)
        {
            _loadsSeen = world.Scenes.LoadCount;
            Pointer.Cancel(world);
        }

        SetPaused(input.Paused);
        Ui.Collect(world);
        LastClicked = null;
        Vector2 axes;
        if (Paused)
        {
            // The pause menu owns the pointer; the game sees no input while it is up.
            Pointer.Cancel(world);
            axes = Vector2.Zero;
        }
        else
        {
            // A replay stores the pointer only while it touches, so a release happens where the last touch was; live
            // play releases there too, so a recording clicks exactly the buttons the player clicked.
            var position = input.PointerPressed ? input.PointerPosition : _lastTouch;
            if (input.PointerPressed)
            {
                _lastTouch = input.PointerPosition;
            }

            LastClicked = Pointer.Update(world, Ui, input.PointerPressed, position);
            if (!axesAreFinal)
            {
                // The highlight under a live mouse follows the mouse; no rule of the game reads it.
                Pointer.Hover(Ui, input.PointerPosition);
            }

            axes = axesAreFinal ? input.Axes : ClampToCircle(input.Axes + Pointer.DragAxes);
        }

        world.Input.Axes = axes;
        _recorder?.Write(input with { Axes = axes });
        world.Step(dt);
        Frames++;
    }

    private void SetPaused(bool paused)
    {
        if (paused == Paused)
        {
            return;
        }

        Paused = paused;
        var clock = World.Clock;
        if (paused)
        {
            _scaleBeforePause = clock.TimeScale;
            clock.TimeScale = 0f;
        }
        else
        {
            clock.TimeScale = _scaleBeforePause;
        }
    }

    /// <summary>Limits a vector to the unit circle (diagonal keys are no faster than straight ones).</summary>
    public static Vector2 ClampToCircle(Vector2 v)
    {
        var len = v.Length();
        return len > 1f ? v / len : v;
    }

    /// <summary>Closes the recording, if any.</summary>
    public void Dispose() => _recorder?.Dispose();
}
