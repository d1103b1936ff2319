using System.Numerics;
using ElementHeist.Engine;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Services;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Core;

namespace ElementHeist.Session;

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
/// <param name="PlayerAlive">Whether there was a player at the end and it was alive.</param>
public sealed record LevelRunResult(
    LevelOutcome Outcome,
    long Frames,
    double Seconds,
    Vector3? PlayerPosition,
    TypeOfElement? PlayerElement,
    IReadOnlyList<string> Errors,
    bool PlayerAlive = false);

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
            // 64-bit: a long grace over a short frame time must not wrap to a run of no frames.
            var grace = (long)Math.Ceiling(Math.Max(0, graceSeconds) / dt);
            var total = replay.Frames.Count + grace;
            var frames = 0L;
            for (var i = 0L; i < total && !end.Stopped; i++)
            {
                var frame = i < replay.Frames.Count ? replay.Frames[(int)i] : ReplayFrame.Idle;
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
                GameWorld.ErrorsOf(world.Log),
                player is { IsDie: false });
        }
        finally
        {
            end.Dispose();
            GameStatics.Reset();
        }
    }
}
