using ElementHeist.Engine.Scenes;

namespace ElementHeist.Game.Level;

/// <summary>Tells enemies apart from the player where a board object must refuse them.</summary>
internal static class EnemyCheck
{
    private const string EnemyTypeName = "EnemyController";

    /// <summary>True when the object carries the enemy character component.</summary>
    public static bool Carries(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsDestroyed && c.GetType().Name == EnemyTypeName)
            {
                return true;
            }
        }

        return false;
    }
}
