using ElementHeist.Engine.Input;
using ElementHeist.Engine.Loop;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Core;

namespace ElementHeist.Game.Ui;

/// <summary>
/// Marks the player on the screen when the level starts, until the joystick is first pushed up or to the right;
/// half a second later the arrow is gone for the rest of the level.
/// </summary>
public sealed class Arrow : View
{
    /// <summary>The main camera, taken when the arrow starts.</summary>
    public Camera? _cam;

    /// <summary>The arrow picture, shown at the level start.</summary>
    public SceneObject? _arrow;

    /// <summary>Set with the scene; nothing reads it.</summary>
    public SceneObject? _joystick_i;

    /// <summary>The scene's joystick, taken at the level start.</summary>
    public Joystick? _joystick;

    /// <summary>True from the level start until the arrow is removed.</summary>
    public bool canCheck;

    private Routine? _removal;

    /// <inheritdoc/>
    protected override void Start()
    {
        _cam = World.MainCamera;
        GameManager.OnStarted += OnStarted;
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => GameManager.OnStarted -= OnStarted;

    /// <summary>The level started: the arrow shows over the player and the joystick is watched.</summary>
    public void OnStarted()
    {
        Transform.Position = _cam!.WorldToScreenPoint(VM!.GetPlayer()!.Transform.Position);
        _joystick = VM.GetJoystick();
        canCheck = true;
        _arrow!.SetActive(true);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!canCheck)
        {
            return;
        }

        // Only a push to the right or upwards counts. The first such frame schedules the removal; later ones
        // would only schedule the same end again, so one pending removal is enough.
        if ((_joystick!.Horizontal > 0f || _joystick.Vertical > 0f) && _removal is not { IsRunning: true })
        {
            _removal = StartRoutine(WaitFewSeconds());
        }

        Transform.Position = _cam!.WorldToScreenPoint(VM!.GetPlayer()!.Transform.Position);
    }

    private IEnumerator<Wait> WaitFewSeconds()
    {
        yield return Wait.Seconds(0.5);
        canCheck = false;
        World.Destroy(SceneObject);
    }
}
