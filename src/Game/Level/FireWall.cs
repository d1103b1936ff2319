using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Game.Level;

/// <summary>A wall of flames: while armed, a character that walks into it burns.</summary>
public sealed class FireWall : Component, ITrap
{
    /// <summary>The flames; active exactly while the wall is armed.</summary>
    public SceneObject[] _fires = [];

    /// <summary>Armed; the level sets the starting value.</summary>
    public bool _isActive;

    /// <inheritdoc/>
    public bool IsActive
    {
        get => _isActive;
        set => _isActive = value;
    }

    /// <summary>Toggles the wall: flames out and disarmed, or lit and armed.</summary>
    public void Use()
    {
        var armed = IsActive;
        foreach (var fire in _fires)
        {
            fire?.SetActive(!armed);
        }

        IsActive = !armed;
        TrapRules.LogSwitched(this, IsActive);
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other) => TrapRules.KillOnContact(this, other);
}
