using System.Numerics;
using ElementHeist.Engine.Animation;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Content.Templates;

/// <summary>The trigger volumes and shared moves every character carries, built alike for the player and the enemies.</summary>
internal static class CharacterParts
{
    /// <summary>The fall into an open trapdoor: the body sinks and shrinks away, and hides at the end.</summary>
    public static Clip DropToHole(string owner) => new Clip(owner + ".DropToHole", 0.9f)
        .Move(null, Ease.In, (0f, Vector3.Zero), (1f, new Vector3(0, -3f, 0)))
        .Scale(Vector3.One, new Vector3(0.6f), Ease.In)
        .DeactivateAtEnd();

    /// <summary>
    /// The hitbox: a trigger capsule on a child "Hitbox" of <paramref name="root"/>, the collider through which
    /// zones, sight and traps find the character (they take the character from the hitbox's parent).
    /// </summary>
    public static SceneObject Hitbox(SceneObject root, int layer, float radius, float height)
    {
        var hitbox = root.CreateChild("Hitbox");
        hitbox.Layer = layer;
        var capsule = hitbox.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Radius = radius;
        capsule.Height = height;
        return hitbox;
    }

    /// <summary>The target zone: a trigger sphere on a child "Zone" of <paramref name="parent"/>.</summary>
    public static SceneObject Zone(SceneObject parent, int layer, float radius)
    {
        var zone = parent.CreateChild("Zone");
        zone.Layer = layer;
        var sphere = zone.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = radius;
        return zone;
    }
}
