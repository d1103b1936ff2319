using ElementHeist.Engine.Scenes;

namespace ElementHeist.Content.Loading;

/// <summary>Makes the interface of a level scene from the interface templates.</summary>
internal static class UiBinding
{
    /// <summary>True when the game has its interface templates.</summary>
    public static bool Available => false;

    /// <summary>
    /// The canvas with its panels and joystick, and the tutorial pointer when the level has a tutorial
    /// (<paramref name="targetAt"/> gives the object the pointer follows for an anchor). None while the
    /// interface templates are missing: the level is then built without a screen interface.
    /// </summary>
    public static InterfaceParts? Interface(LevelPlan plan, Func<char, SceneObject?> targetAt)
    {
        ArgumentNullException.ThrowIfNull(plan);
        ArgumentNullException.ThrowIfNull(targetAt);
        return null;
    }
}
