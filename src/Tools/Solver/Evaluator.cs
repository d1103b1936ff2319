using ElementHeist.Content.Loading;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Tools.Solver;

/// <summary>Plays plans of one level and says what each gave, in the order asked.</summary>
public interface IPlanEvaluator : IDisposable
{
    /// <summary>
    /// Plays every plan; the answers come in the order of <paramref name="plans"/>. A plan with a prefix (a living
    /// attempt of its first goals) plays that attempt's input again instead of steering those goals afresh. Once
    /// <paramref name="stop"/> says so, plans not yet started are left unplayed (the first always plays): the answers
    /// are then the first ones, in order, up to the first plan left out.
    /// </summary>
    IReadOnlyList<Attempt> Evaluate(IReadOnlyList<Plan> plans, IReadOnlyList<Attempt?>? prefixes = null, Func<bool>? stop = null);

    /// <summary>
    /// Plays winning replays as a person would (late PLAY, a hesitant start) and measures their slack, in the order
    /// given. <paramref name="wonWith"/> is a delay of <see cref="TimingVerdict.Delays"/> every one of them is already
    /// known to win with (by <see cref="WinsLate"/>), so it is not played again.
    /// </summary>
    IReadOnlyList<TimingVerdict> Timing(IReadOnlyList<Session.Replay> replays, double? wonWith = null);

    /// <summary>Whether each winning replay still wins, cleanly, played with a late PLAY and everything after it <paramref name="delay"/> seconds later, in the order given.</summary>
    IReadOnlyList<bool> WinsLate(IReadOnlyList<Session.Replay> replays, double delay);

    /// <summary>
    /// Whether each living plan's input, played as a person would (late PLAY, then every move later by each of
    /// <paramref name="delays"/>), still leaves the player alive with the board as the plan left it, in the order given.
    /// </summary>
    IReadOnlyList<bool> Firm(IReadOnlyList<Attempt> attempts, IReadOnlyList<double> delays);

    /// <summary>The time this level's search lost waiting for workers busy with other levels' plays (see <see cref="WorkerShare"/>).</summary>
    TimeSpan Queued => TimeSpan.Zero;
}

/// <summary>Plays a living plan's input late, as a person would.</summary>
public static class LateRun
{
    /// <summary>
    /// Whether the player lives through <paramref name="attempt"/>'s input after a late PLAY and
    /// <paramref name="delay"/> seconds more, and a short while after, with the same guards down, pickups and keys
    /// taken, doors open and element carried as when it was played on time: a press that came too late for its
    /// trapdoor, or a lure its guard did not follow, is no firm ground for the goals after it.
    /// </summary>
    public static bool Holds(SolverLevel level, IReadOnlyList<SceneDefinition> scenes, int buildIndex, Attempt attempt, double delay)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(attempt);
        var replay = Session.PersonTiming.AsPerson(attempt.Replay, delay);
        using var run = new Session.HeadlessRun(scenes, buildIndex, replay.Seed, replay.FixedDeltaTime);

        // Matched while every thing stands where the level put it.
        var board = new LiveBoard(level, run.World);
        run.Play(replay.Frames, run.FramesFor(PlanRun.SurviveSeconds));
        if (run.End.Stopped && run.End.Outcome == Session.LevelOutcome.Lost)
        {
            return false;
        }

        var facts = board.Snapshot(0);
        if (board.Player is not { IsDie: false } || facts.Element != attempt.Facts.Element)
        {
            return false;
        }

        foreach (var t in level.Things)
        {
            if (t.Kind is ThingKind.Enemy or ThingKind.Pickup or ThingKind.Key or ThingKind.Door && facts.Done[t.Id] != attempt.Facts.Done[t.Id])
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>How a winning replay fares with a person's timing.</summary>
/// <param name="Holds">True when the late PLAY and the hesitant start both win.</param>
/// <param name="Slack">The largest extra delay that still wins; none when even the late PLAY loses.</param>
public sealed record TimingVerdict(bool Holds, double? Slack)
{
    /// <summary>The delays played after a late PLAY, in order: none, then the timing check's slack ladder.</summary>
    public static IReadOnlyList<double> Delays { get; } = [0.0, .. Session.PersonTiming.SlackDelays()];

    /// <summary>
    /// The verdict from whether the delay at each index of <see cref="Delays"/> wins, asked only for the delays the
    /// timing check's rule reads (none of the ladder after a late PLAY that loses, nor after the first loss).
    /// </summary>
    public static TimingVerdict Measure(Func<int, bool> wins)
    {
        ArgumentNullException.ThrowIfNull(wins);
        if (!wins(0))
        {
            return new TimingVerdict(false, null);
        }

        var hesitant = wins(IndexOf(Session.PersonTiming.HesitationSeconds));
        var slack = Session.PersonTiming.Slack(delay => Math.Abs(delay - Session.PersonTiming.HesitationSeconds) < 1e-9 ? hesitant : wins(IndexOf(delay)));
        return new TimingVerdict(hesitant, slack);
    }

    /// <summary>The index of a delay in <see cref="Delays"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">It is none of them.</exception>
    public static int IndexOf(double delay)
    {
        for (var k = 0; k < Delays.Count; k++)
        {
            if (Math.Abs(Delays[k] - delay) < 1e-9)
            {
                return k;
            }
        }

        throw new ArgumentOutOfRangeException(nameof(delay), delay, "not a delay of the timing check");
    }
}

/// <summary>Plays plans one after another in this thread.</summary>
public sealed class SequentialEvaluator : IPlanEvaluator
{
    private readonly SolverLevel _level;
    private readonly IReadOnlyList<SceneDefinition> _scenes;
    private readonly int _buildIndex;
    private readonly int _seed;

    /// <summary>Creates an evaluator for build index <paramref name="buildIndex"/> of a catalog.</summary>
    public SequentialEvaluator(LevelCatalog catalog, int buildIndex, int seed)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var plan = catalog.Read(buildIndex).Plan ?? throw new ArgumentException("The level has errors.", nameof(buildIndex));
        _level = SolverLevel.From(plan);
        _scenes = catalog.CreateTolerantBuild();
        _buildIndex = buildIndex;
        _seed = seed;
    }

    /// <inheritdoc/>
    public IReadOnlyList<Attempt> Evaluate(IReadOnlyList<Plan> plans, IReadOnlyList<Attempt?>? prefixes = null, Func<bool>? stop = null)
    {
        ArgumentNullException.ThrowIfNull(plans);
        var answers = new List<Attempt>(plans.Count);
        for (var i = 0; i < plans.Count && (i == 0 || stop?.Invoke() != true); i++)
        {
            answers.Add(PlanRun.Play(_level, _scenes, _buildIndex, plans[i], _seed, prefixes?[i]));
        }

        return answers;
    }

    /// <inheritdoc/>
    public IReadOnlyList<TimingVerdict> Timing(IReadOnlyList<Session.Replay> replays, double? wonWith = null)
    {
        ArgumentNullException.ThrowIfNull(replays);
        var known = wonWith is { } d ? TimingVerdict.IndexOf(d) : -1;
        return [.. replays.Select(r => TimingVerdict.Measure(k => k == known || WinsLate(r, TimingVerdict.Delays[k])))];
    }

    /// <inheritdoc/>
    public IReadOnlyList<bool> WinsLate(IReadOnlyList<Session.Replay> replays, double delay) =>
        [.. replays.Select(r => WinsLate(r, delay))];

    /// <inheritdoc/>
    public IReadOnlyList<bool> Firm(IReadOnlyList<Attempt> attempts, IReadOnlyList<double> delays) =>
        [.. attempts.Select(a => delays.All(d => LateRun.Holds(_level, _scenes, _buildIndex, a, d)))];

    /// <inheritdoc/>
    public void Dispose()
    {
    }

    private bool WinsLate(Session.Replay replay, double delay) =>
        Session.PersonTiming.IsCleanWin(Session.LevelRunner.Run(_scenes, _buildIndex, Session.PersonTiming.AsPerson(replay, delay)));
}
