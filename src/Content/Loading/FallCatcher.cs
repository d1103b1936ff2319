using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Level;

namespace ElementHeist.Content.Loading;

/// <summary>
/// A volume under the board: a character that walked off the floor into the void and falls into it dies as
/// if it dropped into a hole. It finds the character the way traps do (the hitbox's parent), so a character
/// is caught once.
/// </summary>
public sealed class FallCatcher : Component
{
    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (TrapRules.VictimOf(other) is { IsDie: false } victim)
        {
            victim.SetDamageFromTrap(TypeOfTrap.Hole);
        }
    }
}
