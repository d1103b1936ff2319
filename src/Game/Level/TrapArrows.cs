using ElementHeist.Engine.Animation;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Game.Level;

/// <summary>An arrow trap: while armed, its arrows fly and a character that walks into their lane is shot.</summary>
public sealed class TrapArrows : Component, ITrap
{
    /// <summary>The animated parts; enabled exactly while the trap is armed.</summary>
    public Animator[] _animators = [];

    /// <summary>The arrows; active exactly while the trap is armed.</summary>
    public SceneObject[] _arrows = [];

    /// <summary>Armed; the level sets the starting value.</summary>
    public bool _isActive;

    /// <inheritdoc/>
    public bool IsActive
    {
        get => _isActive;
        set => _isActive = value;
    }

    /// <summary>Toggles the trap: animation and arrows off and disarmed, or on and armed.</summary>
    public void Use()
    {
        var armed = IsActive;
        foreach (var animator in _animators)
        {
            if (animator is not null)
            {
                animator.Enabled = !armed;
            }
        }

        foreach (var arrow in _arrows)
        {
            arrow?.SetActive(!armed);
        }

        IsActive = !armed;
        TrapRules.LogSwitched(this, IsActive);
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other) => TrapRules.KillOnContact(this, other);
}
