using ElementHeist.Engine.Physics;
using ElementHeist.Game.Characters;

namespace ElementHeist.Game.Level;

/// <summary>How every trap finds the character a collider belongs to.</summary>
internal static class TrapVictim
{
    /// <summary>
    /// The character hit through <paramref name="other"/>: the one on the collider's parent. A character's own body
    /// collider (the object that carries the character) does not count, so one character is caught once, by its
    /// hitbox; colliders of props and floors have no character on their parent and are ignored.
    /// </summary>
    public static HumanoidModel? Of(Collider other)
    {
        var obj = other.SceneObject;
        if (obj.GetComponent<HumanoidModel>() is not null)
        {
            return null;
        }

        return obj.Parent?.GetComponent<HumanoidModel>();
    }
}
