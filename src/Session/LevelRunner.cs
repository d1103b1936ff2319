using System.Numerics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Characters;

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
/// Plays a replay without a window through a <see cref="HeadlessRun"/>: the world built the way the desktop host
/// builds it (same layers, seeded random, in-memory saves), the replay's frames fed through the same
/// <see cref="PlaySession"/> the window uses, with the replay's frame time, stopping at the level's stop event. Physics runs in its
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
        using var run = new HeadlessRun(scenes, buildIndex, replay.Seed, replay.FixedDeltaTime);
        run.Play(replay.Frames, run.FramesFor(graceSeconds));
        return run.Result();
    }
}
