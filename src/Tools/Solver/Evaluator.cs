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

    /// <summary>Plays winning replays as a person would (late PLAY, a hesitant start) and measures their slack, in the order given.</summary>
    IReadOnlyList<TimingVerdict> Timing(IReadOnlyList<Session.Replay> replays);
}

/// <summary>How a winning replay fares with a person's timing.</summary>
/// <param name="Holds">True when the late PLAY and the hesitant start both win.</param>
/// <param name="Slack">The largest extra delay that still wins; none when even the late PLAY loses.</param>
public sealed record TimingVerdict(bool Holds, double? Slack)
{
    /// <summary>The delays played after a late PLAY, in order: none, then the timing check's slack ladder.</summary>
    public static IReadOnlyList<double> Delays { get; } = [0.0, .. Session.PersonTiming.SlackDelays()];

    /// <summary>The verdict from whether each of <see cref="Delays"/> won, by the timing check's own rule.</summary>
    public static TimingVerdict FromWins(IReadOnlyList<bool> won)
    {
        ArgumentNullException.ThrowIfNull(won);
        if (!won[0])
        {
            return new TimingVerdict(false, null);
        }

        var hesitant = IndexOf(Session.PersonTiming.HesitationSeconds);
        var slack = Session.PersonTiming.Slack(delay => won[IndexOf(delay)]);
        return new TimingVerdict(won[hesitant], slack);
    }

    private static int IndexOf(double delay)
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

    /// <summary>The verdict of a timing report.</summary>
    public static TimingVerdict Of(Session.PersonTimingReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        return new TimingVerdict(report.Holds, report.Slack);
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
    public IReadOnlyList<TimingVerdict> Timing(IReadOnlyList<Session.Replay> replays) =>
        [.. replays.Select(r => TimingVerdict.Of(Session.PersonTiming.Check(_scenes, _buildIndex, r)))];

    /// <inheritdoc/>
    public void Dispose()
    {
    }
}
