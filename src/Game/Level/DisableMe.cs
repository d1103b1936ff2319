using ElementHeist.Engine.Animation;
using ElementHeist.Engine.Loop;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Game.Level;

/// <summary>Deactivates its own object a set time after it starts (props, effects, skill visuals), or when asked.</summary>
public sealed class DisableMe : Component
{
    /// <summary>When set, the object deactivates itself <see cref="time"/> seconds after the component starts.</summary>
    public bool isDisableWithStart;

    /// <summary>Delay of the self-deactivation, in seconds.</summary>
    public float time = 1.5f;

    /// <summary>Creates the part; its wait's room is made with it, as skill visuals and effects are made ahead.</summary>
    public DisableMe()
    {
        KeepRoomForRoutines();
        _disableInTime = DisableInTime;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (isDisableWithStart)
        {
            StartTimer(Wait.Seconds(time), _disableInTime);
        }
    }

    private readonly TimerStep _disableInTime;

    /// <summary>Deactivates the object.</summary>
    public void Disable() => SceneObject.SetActive(false);

    /// <summary>Disables the animation controller on the object.</summary>
    public void DisableAnimator()
    {
        var animator = GetComponent<Animator>();
        if (animator is not null)
        {
            animator.Enabled = false;
        }
    }

    // A timer rather than a routine: every skill visual and effect starts one, and a timer allocates nothing.
    private bool DisableInTime(int unused, out Wait next)
    {
        next = default;
        World.Log.Log("Disable");
        Disable();
        return false;
    }
}
