using System.Numerics;
using ElementHeist.Content.Templates;
using ElementHeist.Engine;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Services;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Core;
using ElementHeist.Game.Movement;

namespace ElementHeist.Content.Replays;

/// <summary>How a level run ended.</summary>
public enum LevelOutcome
{
    /// <summary>The level stopped as won.</summary>
    Won,

    /// <summary>The level stopped as lost.</summary>
    Lost,

    /// <summary>The input ran out before the level stopped.</summary>
    Neither,
}

/// <summary>The result of a headless level run.</summary>
/// <param name="Outcome">Won, lost or neither.</param>
/// <param name="Frames">Frames stepped until the level stopped (or all of them).</param>
/// <param name="Seconds">Game seconds those frames make.</param>
/// <param name="PlayerPosition">Where the player stood at the end, if there was one.</param>
/// <param name="PlayerElement">The element the player carried at the end, if there was a player.</param>
/// <param name="Errors">Errors the game logged during the run (a failing callback), in order.</param>
public sealed record LevelRunResult(
    LevelOutcome Outcome,
    int Frames,
    double Seconds,
    Vector3? PlayerPosition,
    TypeOfElement? PlayerElement,
    IReadOnlyList<string> Errors);

/// <summary>
/// Plays a level without a window: builds the world the way the desktop host does (same layers, seeded random,
/// in-memory saves), loads a build index, feeds a replay's frames through the same <see cref="PlaySession"/> the
/// window uses, with the replay's fixed frame time, and stops at the level's stop event. Physics runs in its
/// deterministic mode, so the same replay gives the same result every time.
/// </summary>
public static class LevelRunner
{
    /// <summary>Idle seconds played after the replay's last frame, so that a win or loss already under way (the
    /// chest's short celebration, a death's fall) can still end the level.</summary>
    public const double DefaultGraceSeconds = 3.0;

    /// <summary>Runs the replay on scene <paramref name="buildIndex"/> of <paramref name="scenes"/>.</summary>
    public static LevelRunResult Run(IReadOnlyList<SceneDefinition> scenes, int buildIndex, Replay replay, double graceSeconds = DefaultGraceSeconds)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(replay);
        var world = GameWorld.Create(new WorldServices { Random = new SeededRandom(replay.Seed) });
        var end = new LevelEndWatch();
        try
        {
            using var session = new PlaySession(world, scenes, buildIndex);
            var dt = replay.FixedDeltaTime;
            var grace = (int)Math.Ceiling(Math.Max(0, graceSeconds) / dt);
            var total = replay.Frames.Count + grace;
            var frames = 0;
            for (var i = 0; i < total && !end.Stopped; i++)
            {
                var frame = i < replay.Frames.Count ? replay.Frames[i] : ReplayFrame.Idle;
                session.Step(frame, dt, axesAreFinal: true);
                frames++;
            }

            var player = world.FindComponent<PlayerController>();
            var outcome = end.Outcome;
            return new LevelRunResult(
                outcome,
                frames,
                frames * (double)dt,
                player?.Transform.Position,
                player?.ImElement,
                GameWorld.ErrorsOf(world.Log));
        }
        finally
        {
            end.Dispose();
            GameWorld.ResetStatics();
        }
    }
}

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
