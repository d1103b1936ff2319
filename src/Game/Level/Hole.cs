using System.Numerics;
using ElementHeist.Engine.Animation;
using ElementHeist.Engine.Loop;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Characters;

namespace ElementHeist.Game.Level;

/// <summary>
/// A trapdoor in the floor: each use opens it for four seconds, and a character standing on it while it is open
/// drops in. It does not toggle: pressing its button again only keeps it open longer.
/// </summary>
public sealed class Hole : Component, ITrap
{
    /// <summary>Makes the timers' steps with the component, so none is made during play.</summary>
    public Hole() => _waitForCloseTheTrap = WaitForCloseTheTrap;

    private const float OpenSeconds = 4f;

    /// <summary>The animated plates; triggers "Open" and "Close".</summary>
    public Animator[] _animators = [];

    /// <summary>True while the hole is open.</summary>
    public bool _isActive;

    /// <summary>Effect shown when a character drops in.</summary>
    public SceneObject? _effect;

    /// <inheritdoc/>
    public bool IsActive
    {
        get => _isActive;
        set => _isActive = value;
    }

    /// <summary>Opens the hole; it closes again four seconds after this use.</summary>
    public void Use()
    {
        Fire("Open");
        IsActive = true;
        World.Log.Log("<color=#59a83d>Hole is open</color>");
        StartTimer(Wait.Seconds(OpenSeconds), _waitForCloseTheTrap);
    }

    /// <inheritdoc/>
    protected override void OnTriggerStay(Collider other)
    {
        if (!IsActive)
        {
            return;
        }

        var victim = TrapRules.VictimOf(other);

        // The dead are skipped first, so a body lying in the pit shows one effect, not one per step.
        if (victim is null || victim.IsDie)
        {
            return;
        }

        victim.SetDamageFromTrap(TypeOfTrap.Hole);
        if (_effect is not null)
        {
            World.Instantiate(_effect, victim.Transform.Position + (Vector3.UnitY * 0.5f), Euler.FromEuler(-90f, 0f, 0f));
        }
    }

    private readonly TimerStep _waitForCloseTheTrap;

    private bool WaitForCloseTheTrap(int unused, out Wait next)
    {
        next = default;
        IsActive = false;
        Fire("Close");
        return false;
    }

    private void Fire(string trigger)
    {
        foreach (var animator in _animators)
        {
            if (animator is not null && animator.SceneObject.ActiveInHierarchy)
            {
                animator.SetTrigger(trigger);
            }
        }
    }
}
