using System.Numerics;
using ElementHeist.Engine.Animation;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Characters;

namespace ElementHeist.Game.Level;

/// <summary>A wall trap: blades that rise when armed and cut down a character that walks into them.</summary>
public sealed class TrapWall : Component, ITrap
{
    /// <summary>Effect shown where the wall strikes a character.</summary>
    public SceneObject? _effect;

    /// <summary>The blades; "Open" raises (arms) them, "Close" lowers them.</summary>
    public Animator? _animator;

    /// <summary>Armed; the level sets the starting value.</summary>
    public bool _isActive;

    /// <inheritdoc/>
    public bool IsActive
    {
        get => _isActive;
        set => _isActive = value;
    }

    /// <summary>Toggles the trap: blades down and disarmed, or up and armed.</summary>
    public void Use()
    {
        var armed = IsActive;
        _animator?.SetTrigger(armed ? "Close" : "Open");
        IsActive = !armed;
        TrapRules.LogSwitched(this, IsActive);
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsActive)
        {
            return;
        }

        var victim = TrapRules.VictimOf(other);
        if (victim is null)
        {
            return;
        }

        // The strike shows even on a body already down; the kill itself ignores the dead.
        if (_effect is not null)
        {
            World.Instantiate(_effect, victim.Transform.Position + (Vector3.UnitY * 0.5f), Quaternion.Identity);
        }

        victim.SetDamageFromTrap(TypeOfTrap.Wall);
    }
}
