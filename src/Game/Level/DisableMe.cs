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

    /// <inheritdoc/>
    protected override void Start()
    {
        if (isDisableWithStart)
        {
            StartRoutine(DisableInTime());
        }
    }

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

    private IEnumerator<Wait> DisableInTime()
    {
        yield return Wait.Seconds(time);
        World.Log.Log("Disable");
        Disable();
    }
}
