using System.Globalization;
using System.Numerics;
using System.Text;
using ElementHeist.Content.Loading;
using ElementHeist.Session;
using ElementHeist.Engine;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Ui;

namespace ElementHeist.Tools.Authoring;

/// <summary>What authoring a replay from a route gave.</summary>
/// <param name="Outcome">How the authored run ended.</param>
/// <param name="Frames">Frames recorded (up to and including the frame on which the level stopped).</param>
/// <param name="Replay">The recorded input.</param>
/// <param name="Report">A short account of the run, step by step, for the author.</param>
public sealed record AuthorResult(LevelOutcome Outcome, int Frames, Replay Replay, string Report);

/// <summary>
/// Makes a level's replay from its route: plays the level headless through the same <see cref="PlaySession"/>
/// the window and the replay runner use, taps the start button, then lets a <see cref="RouteDriver"/> steer the
/// joystick frame by frame from the player's real position, and records every frame's input. The replay stops on
/// the frame the level is won or lost. Because the run is deterministic, playing the replay back gives the same end.
/// </summary>
public static class RouteAuthor
{
    /// <summary>The frame time replays are authored with.</summary>
    public const float FrameTime = 1f / 60f;

    /// <summary>The seed replays are authored with.</summary>
    public const int Seed = 1;

    /// <summary>Most seconds an authored run may take before it is given up.</summary>
    public const double MaxSeconds = 120;

    // A run that stands stuck, or has walked its whole route, for this long without the level ending is given up.
    private const int GiveUpFrames = 600;

    // Frames before the start button is tapped: the interface's panels settle a fraction of a second after the
    // scene loads, as a person's first tap would come.
    public const int StartDelayFrames = 30;

    // Axes are rounded so the replay stays short and readable; the rounded values are the ones played, so the
    // recording reproduces the run exactly.
    private const float AxisStep = 1f / 1000f;

    // The joystick keeps its last direction while the wanted one differs by less than this (radians), which folds
    // long straight walks into single replay lines without losing the closed loop.
    private const float HoldAngle = 0.05f;

    /// <summary>Authors a replay of build index <paramref name="buildIndex"/> of <paramref name="scenes"/>.</summary>
    public static AuthorResult Author(IReadOnlyList<SceneDefinition> scenes, int buildIndex, BoardMap map, Route route, string routeName = "route")
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(route);
        var driver = new RouteDriver(route, map, routeName);
        var report = new StringBuilder();
        var frames = new List<ReplayFrame>();
        using var run = new HeadlessRun(scenes, buildIndex, Seed, FrameTime);
        var world = run.World;
        var end = run.End;
        var maxFrames = (int)(MaxSeconds / FrameTime);
        var started = false;
        var tap = 0;
        var lastStep = -1;
        var axes = Vector2.Zero;
        var stuckReported = false;
        var idleFrames = 0;
        while (!end.Stopped && frames.Count < maxFrames)
        {
            var frame = ReplayFrame.Idle;
            if (!started)
            {
                // Tap the start button once it can be hit: press on one frame, release on the next.
                var start = StartButton(world);
                if (start is not null && tap == 0 && frames.Count >= StartDelayFrames)
                {
                    var (min, size) = start.ScreenRect;
                    frame = new ReplayFrame(Vector2.Zero, true, min + (size / 2));
                    tap = 1;
                }
                else if (tap == 1)
                {
                    var (min, size) = start?.ScreenRect ?? default;
                    frame = new ReplayFrame(Vector2.Zero, false, min + (size / 2));
                    tap = 2;
                }
                else if (tap == 2)
                {
                    started = true;
                    report.Append(CultureInfo.InvariantCulture, $"frame {frames.Count}: start tapped\n");
                }
            }

            var player = BuiltLevel.Of(world)?.Transfer.GetPlayer();
            if (started && player is not null && !player.IsDie)
            {
                var want = driver.NextAxes(player.Transform.Position, player.Speed, FrameTime);
                axes = Hold(axes, Quantize(want));
                frame = frame with { Axes = axes };
                if (driver.StepIndex != lastStep)
                {
                    lastStep = driver.StepIndex;
                    var p = player.Transform.Position;
                    report.Append(CultureInfo.InvariantCulture, $"frame {frames.Count}: at ({p.X:0.00}, {p.Z:0.00}) -> {driver.Current?.ToString() ?? "done"}\n");
                }

                idleFrames = driver.Stuck || driver.Finished ? idleFrames + 1 : 0;
                if (idleFrames > GiveUpFrames)
                {
                    report.Append(CultureInfo.InvariantCulture, $"frame {frames.Count}: given up, {(driver.Finished ? "the route is done" : "stuck")} and the level goes on\n");
                    break;
                }

                if (driver.Stuck && !stuckReported)
                {
                    stuckReported = true;
                    var p = player.Transform.Position;
                    report.Append(CultureInfo.InvariantCulture, $"frame {frames.Count}: STUCK at ({p.X:0.00}, {p.Z:0.00}) on line {driver.Current?.Line}: {driver.Current}\n");
                }
            }

            run.Step(frame);
            frames.Add(frame);
        }

        var outcome = end.Outcome;
        report.Append(CultureInfo.InvariantCulture, $"frame {frames.Count}: {outcome} after {frames.Count * FrameTime:0.00} s\n");
        return new AuthorResult(outcome, frames.Count, new Replay(Seed, FrameTime, buildIndex, frames), report.ToString());
    }

    /// <summary>The start button while a tap can press it.</summary>
    public static Engine.Ui.Button? StartButton(World world)
    {
        var start = world.FindComponent<BtnStart>();
        var button = start?.GetComponent<Engine.Ui.Button>();
        return button is not null && button.IsActiveAndEnabled && button.Interactable ? button : null;
    }

    /// <summary>Axes rounded to the replay's step, so the rounded values are the ones played.</summary>
    public static Vector2 Quantize(Vector2 v)
    {
        var q = new Vector2(MathF.Round(v.X / AxisStep) * AxisStep, MathF.Round(v.Y / AxisStep) * AxisStep);
        var len = q.Length();
        return len > 1f ? q / len : q;
    }

    /// <summary>Keeps the previous full deflection while the wanted one turns by less than a hair.</summary>
    public static Vector2 Hold(Vector2 previous, Vector2 wanted)
    {
        var lp = previous.Length();
        var lw = wanted.Length();
        if (lp < 0.999f || lw < 0.999f)
        {
            return wanted;
        }

        var cos = Vector2.Dot(previous, wanted) / (lp * lw);
        return cos > MathF.Cos(HoldAngle) ? previous : wanted;
    }
}
