using ElementHeist.Content.Templates;
using ElementHeist.Engine;
using ElementHeist.Engine.Services;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Core;
using ElementHeist.Game.Movement;

namespace ElementHeist.Session;

/// <summary>Makes worlds the way every host of the game does, and clears the game's static state between runs.</summary>
public static class GameWorld
{
    /// <summary>A world with the board's physics layers, after the game's static state was reset.</summary>
    public static World Create(WorldServices? services = null)
    {
        ResetStatics();
        var world = new World(services);
        GameLayers.Apply(world.Physics.Layers);
        return world;
    }

    /// <summary>Returns the game's app-wide state (level events, the view-model, pools) to that of a fresh run.</summary>
    public static void ResetStatics()
    {
        GameManager.ResetState();
        Transfer.transfer = null;
        PooledElements.current = null;
        Pooled.current = null;
    }

    /// <summary>The error lines of a log, in order.</summary>
    public static IReadOnlyList<string> ErrorsOf(DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var errors = new List<string>();
        foreach (var line in log.Lines)
        {
            if (line.Level == LogLevel.Error)
            {
                errors.Add(line.Text);
            }
        }

        return errors;
    }
}
