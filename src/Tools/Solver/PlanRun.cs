using System.Numerics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Characters;
using ElementHeist.Session;
using ElementHeist.Tools.Authoring;

namespace ElementHeist.Tools.Solver;

/// <summary>What playing a plan in the real simulation gave.</summary>
/// <param name="Outcome">Won, lost, or neither (the plan ended, or a goal was given up).</param>
/// <param name="GoalsDone">How many goals were done.</param>
/// <param name="Frames">Frames played (up to the level's stop, the player's death or the plan's end).</param>
/// <param name="Seconds">Game seconds from the PLAY tap to the end of the run.</param>
/// <param name="Facts">The board when the last goal was done (or at the end).</param>
/// <param name="Death">How the player died, in the level maker's words, or none.</param>
/// <param name="Failure">Why a goal was given up, or none.</param>
/// <param name="Replay">The input played, from the load (the winning replay when <paramref name="Outcome"/> is a win).</param>
public sealed record Attempt(LevelOutcome Outcome, int GoalsDone, int Frames, double Seconds, Facts Facts, string? Death, string? Failure, Replay Replay)
{
    /// <summary>True when the plan's goals were all done and the player lives.</summary>
    public bool Alive => Death is null && Failure is null;
}

/// <summary>
/// Plays a plan headless through the same play session as the window: waits as a person does before the first tap,
/// taps PLAY, then lets a <see cref="PlanPilot"/> steer, recording every frame. A plan that ends before the chest
/// is played on idle for a short while, so a player already doomed (a strike under way) counts as dead.
/// </summary>
public static class PlanRun
{
    /// <summary>Idle seconds played after a plan's last goal to see that the player survives it.</summary>
    public const double SurviveSeconds = 1.2;

    /// <summary>Most seconds a plan is played.</summary>
    public const double MaxSeconds = 150;

    /// <summary>
    /// Plays <paramref name="plan"/> on build index <paramref name="buildIndex"/>. With a <paramref name="prefix"/> (a
    /// living attempt of the plan's first goals), its recorded input is played first and the pilot takes over at the
    /// goal after: the world is deterministic, so it stands exactly where steering those goals would leave it, for a
    /// fraction of the cost.
    /// </summary>
    public static Attempt Play(SolverLevel level, IReadOnlyList<SceneDefinition> scenes, int buildIndex, Plan plan, int seed, Attempt? prefix = null)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(plan);
        const float dt = RouteAuthor.FrameTime;
        var frames = new List<ReplayFrame>();
        using var run = new HeadlessRun(scenes, buildIndex, seed, dt);
        var world = run.World;
        var end = run.End;
        var board = new LiveBoard(level, world);
        var maxFrames = (int)(MaxSeconds / dt);
        var idleAfter = -1;
        var doneFrame = -1;
        Facts? doneFacts = null;
        string? death = null;
        string? threat = null;
        var tap = 0;
        var playFrame = -1;
        var axes = Vector2.Zero;
        var firstGoal = 0;
        if (prefix is { Alive: true } && prefix.GoalsDone <= plan.Goals.Count && prefix.Replay.Frames.Count > 0)
        {
            foreach (var f in prefix.Replay.Frames)
            {
                if (tap == 1 && playFrame < 0)
                {
                    playFrame = frames.Count;
                }

                tap |= f.PointerPressed ? 1 : 0;
                run.Step(f);
                frames.Add(f);
                axes = f.Axes;
            }

            firstGoal = playFrame >= 0 ? prefix.GoalsDone : 0;
            threat = Threat(board);
        }

        var pilot = new PlanPilot(board, plan, firstGoal);
        while (!end.Stopped && frames.Count < maxFrames)
        {
            var frame = ReplayFrame.Idle;
            if (playFrame < 0)
            {
                var start = RouteAuthor.StartButton(world);
                if (tap == 0 && start is not null && frames.Count >= RouteAuthor.StartDelayFrames)
                {
                    var (min, size) = start.ScreenRect;
                    frame = new ReplayFrame(Vector2.Zero, true, min + (size / 2));
                    tap = 1;
                }
                else if (tap == 1)
                {
                    playFrame = frames.Count;
                }
            }
            else if (board.Player is { IsDie: false } player)
            {
                if (!pilot.Finished && pilot.Failure is null)
                {
                    axes = RouteAuthor.Hold(axes, RouteAuthor.Quantize(pilot.Steer(player, frames.Count, dt)));
                    frame = frame with { Axes = axes };
                }

                if (pilot.Failure is not null)
                {
                    break;
                }

                if (pilot.Finished && doneFrame < 0)
                {
                    doneFrame = frames.Count;
                    doneFacts = board.Snapshot((frames.Count - playFrame) * (double)dt);
                    if (!board.ChestReached)
                    {
                        idleAfter = frames.Count + (int)(SurviveSeconds / dt);
                    }
                }

                if (idleAfter >= 0 && frames.Count >= idleAfter)
                {
                    // The board as it stands after the pause: a lured guard has met its trap by now.
                    doneFacts = board.Snapshot(doneFacts!.Seconds);
                    break;
                }
            }
            else if (board.Player is { IsDie: true } dead)
            {
                death = DeathOf(board, dead, threat);
                break;
            }

            run.Step(frame);
            frames.Add(frame);
            threat = Threat(board) ?? (board.Player is { IsDie: false } ? null : threat);
        }

        if (pilot.GoalIndex < firstGoal)
        {
            throw new InvalidOperationException("The pilot started before its prefix's goals.");
        }

        if (death is null && board.Player is { IsDie: true } late && !end.Won)
        {
            death = DeathOf(board, late, threat);
        }

        var outcome = end.Stopped ? end.Outcome : death is not null ? LevelOutcome.Lost : LevelOutcome.Neither;
        var seconds = Math.Max(0, frames.Count - Math.Max(playFrame, 0)) * (double)dt;
        var facts = doneFacts ?? board.Snapshot(seconds);
        var kept = doneFrame >= 0 && outcome != LevelOutcome.Won ? frames.GetRange(0, doneFrame) : frames;
        return new Attempt(outcome, pilot.GoalIndex, frames.Count, seconds, facts, death, pilot.Failure, new Replay(seed, dt, buildIndex, kept));
    }

    // The guard that has the player as its target now: the one whose strike is coming.
    private static string? Threat(LiveBoard board)
    {
        if (board.Player is not { } player)
        {
            return null;
        }

        foreach (var t in board.Level.Things)
        {
            if (t.Kind == ThingKind.Enemy && board.Enemy(t.Id) is { IsDie: false } e && e.Target == player)
            {
                return $"struck by {t}";
            }
        }

        return null;
    }

    private static string DeathOf(LiveBoard board, PlayerController player, string? threat)
    {
        var level = board.Level;
        var (c, r) = level.Grid.CellOf(player.Transform.Position);
        var trap = board.TrapAt(c, r);
        if (trap >= 0 && (board.Armed(trap) || threat is null))
        {
            return $"caught by {level.Things[trap]}";
        }

        return Threat(board) ?? threat ?? (level.Grid.IsFloor(c, r) ? "killed" : "fell off the board");
    }
}
