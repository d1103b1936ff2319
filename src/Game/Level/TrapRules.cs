using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Characters;

namespace ElementHeist.Game.Level;

/// <summary>What the traps share: how they find their victim, the kill on contact, and the log line of a switch.</summary>
public static class TrapRules
{
    /// <summary>
    /// The character hit through <paramref name="other"/>: the one on the collider's parent. A character's own body
    /// collider (the object that carries the character) does not count, so one character is caught once, by its
    /// hitbox; colliders of props and floors have no character on their parent and are ignored.
    /// </summary>
    public static HumanoidModel? VictimOf(Collider other)
    {
        var obj = other.SceneObject;
        if (obj.GetComponent<HumanoidModel>() is not null)
        {
            return null;
        }

        return obj.Parent?.GetComponent<HumanoidModel>();
    }

    /// <summary>The kill on contact of a trap without an effect of its own: while armed, the victim dies by <see cref="TypeOfTrap.Wall"/>.</summary>
    internal static void KillOnContact(ITrap trap, Collider other)
    {
        if (!trap.IsActive)
        {
            return;
        }

        VictimOf(other)?.SetDamageFromTrap(TypeOfTrap.Wall);
    }

    /// <summary>Writes the log line of a toggling trap that has just been switched on or off.</summary>
    internal static void LogSwitched(Component trap, bool armed) =>
        trap.World.Log.Log(armed ? "<color=#59a83d>Trap is active</color>" : "<color=#59a83d>Trap is deactive</color>");
}
