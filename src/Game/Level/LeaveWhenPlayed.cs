using ElementHeist.Engine.Animation;
using ElementHeist.Engine.Loop;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Game.Level;

/// <summary>
/// Deactivates its object a set time after an animator starts playing: the end of an opening that takes a part
/// away (an iron door's leaf sunk into the floor). The part's collider goes with it, so the way is open when the
/// opening ends whether or not the animation itself moves the part.
/// </summary>
public sealed class LeaveWhenPlayed : Component
{
    /// <summary>Makes the timers' steps with the component, so none is made during play.</summary>
    public LeaveWhenPlayed() => _waitAndLeave = WaitAndLeave;

    /// <summary>The animator whose playing starts the countdown.</summary>
    public Animator? animator;

    /// <summary>Seconds from the animator starting to the part leaving.</summary>
    public float delay = 1f;

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        if (animator is not { Enabled: true })
        {
            return;
        }

        // Once is enough: no more ticks.
        Enabled = false;
        StartTimer(Wait.Seconds(delay), _waitAndLeave);
    }

    private readonly TimerStep _waitAndLeave;

    private bool WaitAndLeave(int unused, out Wait next)
    {
        next = default;
        SceneObject.SetActive(false);
        return false;
    }
}
