namespace ElementHeist.Game.Core;

/// <summary>The small scene loader of the view-model: moves on to the next scene of the build or reloads this one.</summary>
public sealed class SceneProperty
{
    // The engine has no global scene loader; the loader is reached through the owning view-model's world.
    private readonly Transfer _owner;

    /// <summary>Creates the loader of a view-model.</summary>
    public SceneProperty(Transfer owner) => _owner = owner;

    /// <summary>
    /// Loads the scene after the active one; after the last, a random one of scenes 1 to count − 2.
    /// Builds too small for that draw reload the last scene (or scene 0 in a build of one).
    /// </summary>
    public void Next()
    {
        var world = _owner.World;
        var count = world.Scenes.Count;
        var current = world.Scenes.ActiveIndex;
        if (current + 1 <= count - 1)
        {
            Load(current + 1);
        }
        else if (count >= 3)
        {
            Load(world.Random.Range(1, count - 1));
        }
        else
        {
            Load(Math.Max(0, count - 1));
        }
    }

    /// <summary>Loads the active scene again.</summary>
    public void Retry() => Load(_owner.World.Scenes.ActiveIndex);

    /// <summary>Loads the scene with the given build index.</summary>
    public void Load(int index) => _owner.World.Scenes.Load(index);
}
