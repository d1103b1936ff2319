using ElementHeist.Content.Templates;
using ElementHeist.Engine;
using ElementHeist.Engine.Services;
using ElementHeist.Game.Core;

namespace ElementHeist.Session;

/// <summary>Makes worlds the way every host of the game does, each on a fresh start of the game's static state.</summary>
public static class GameWorld
{
    /// <summary>A world with the board's physics layers, after the game's static state was reset.</summary>
    public static World Create(WorldServices? services = null)
    {
        GameStatics.Reset();
        var world = new World(services);
        GameLayers.Apply(world.Physics.Layers);
        return world;
    }

    /// <summary>Returns the game's statics to those of a fresh run: the same one reset as <see cref="GameStatics.Reset"/>.</summary>
    public static void ResetStatics() => GameStatics.Reset();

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
