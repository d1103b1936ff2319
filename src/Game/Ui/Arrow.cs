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

    private readonly OnStart _onStarted;
    private readonly TimerStep _remove;

    // True while the removal's half second runs (it ends early only with the object).
    private bool _removing;

    /// <summary>Makes the handlers with the arrow: removing one made afresh would allocate as the arrow goes.</summary>
    public Arrow()
    {
        _onStarted = OnStarted;
        _remove = Remove;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        _cam = World.MainCamera;
        GameManager.OnStarted += _onStarted;
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => GameManager.OnStarted -= _onStarted;

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            _removing = false;
        }
    }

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
        if ((_joystick!.Horizontal > 0f || _joystick.Vertical > 0f) && !_removing)
        {
            _removing = true;
            StartTimer(Wait.Seconds(0.5), _remove);
        }

        Transform.Position = _cam!.WorldToScreenPoint(VM!.GetPlayer()!.Transform.Position);
    }

    private bool Remove(int unused, out Wait next)
    {
        next = default;
        _removing = false;
        canCheck = false;
        World.Destroy(SceneObject);
        return false;
    }
}
