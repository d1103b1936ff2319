using System.Collections.Concurrent;
using ElementHeist.Content.Loading;
using ElementHeist.Engine.Scenes;
using ElementHeist.Session;

namespace ElementHeist.Tools.Solver;

/// <summary>
/// Plays plans on every core, one world per worker thread. The game's state that outlives a scene (its level events,
/// the view-model, the pools) belongs to the flow of execution, and every run starts it afresh, so worlds on
/// separate threads cannot see each other. The threads start with no flow of the caller's, so none of them shares
/// the state the caller may already hold. Answers come back in the order asked, so the search is as deterministic as
/// with one thread. The threads are made once and re-aimed at each level.
/// </summary>
public sealed class ParallelEvaluator : IPlanEvaluator
{
    private readonly Thread[] _threads;
    private readonly BlockingCollection<Action<int>> _jobs = new();
    private readonly (int Loaded, SolverLevel Level, IReadOnlyList<SceneDefinition> Scenes)[] _own;
    private LevelCatalog? _catalog;
    private int _loads;
    private int _buildIndex;
    private int _seed;

    /// <summary>Starts <paramref name="threads"/> workers.</summary>
    public ParallelEvaluator(int threads)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(threads, 1);
        _threads = new Thread[threads];
        _own = new (int, SolverLevel, IReadOnlyList<SceneDefinition>)[threads];
        using (ExecutionContext.SuppressFlow())
        {
            for (var i = 0; i < threads; i++)
            {
                var worker = i;
                _threads[i] = new Thread(() => Work(worker)) { IsBackground = true, Name = $"solver-{i}" };
                _threads[i].Start();
            }
        }
    }

    /// <summary>Number of workers.</summary>
    public int Threads => _threads.Length;

    /// <summary>Aims every worker at build index <paramref name="buildIndex"/> of <paramref name="catalog"/>.</summary>
    public void Load(LevelCatalog catalog, int buildIndex, int seed)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        _ = catalog.Read(buildIndex).Plan ?? throw new ArgumentException("The level has errors.", nameof(buildIndex));
        _catalog = catalog;
        _loads++;
        _buildIndex = buildIndex;
        _seed = seed;
    }

    /// <inheritdoc/>
    public IReadOnlyList<Attempt> Evaluate(IReadOnlyList<Plan> plans, IReadOnlyList<Attempt?>? prefixes = null, Func<bool>? stop = null)
    {
        ArgumentNullException.ThrowIfNull(plans);
        var (index, seed) = (_buildIndex, _seed);

        // The longest prefixes first, so that no long play starts last and keeps the other workers waiting.
        var order = Enumerable.Range(0, plans.Count).OrderByDescending(i => prefixes?[i]?.Replay.Frames.Count ?? 0).ThenBy(i => i).ToArray();
        var answers = Ask(plans.Count, (w, i) => i != 0 && stop?.Invoke() == true ? null : PlanRun.Play(Own(w).Level, Own(w).Scenes, index, plans[i], seed, prefixes?[i]), order);
        var played = Array.IndexOf(answers, null);
        return [.. answers.Take(played < 0 ? answers.Length : played).Select(static a => a!)];
    }

    /// <inheritdoc/>
    public IReadOnlyList<TimingVerdict> Timing(IReadOnlyList<Replay> replays)
    {
        ArgumentNullException.ThrowIfNull(replays);
        var index = _buildIndex;
        var delays = TimingVerdict.Delays;

        // Every delay of every replay at once, so that a round's wins are judged in the time of one.
        var won = Ask(replays.Count * delays.Count, (w, i) => PersonTiming.IsCleanWin(LevelRunner.Run(Own(w).Scenes, index, PersonTiming.AsPerson(replays[i / delays.Count], delays[i % delays.Count]))));
        return [.. replays.Select((_, r) => TimingVerdict.FromWins(won.AsSpan(r * delays.Count, delays.Count).ToArray()))];
    }

    /// <inheritdoc/>
    public IReadOnlyList<bool> Firm(IReadOnlyList<Attempt> attempts, IReadOnlyList<double> delays)
    {
        ArgumentNullException.ThrowIfNull(attempts);
        ArgumentNullException.ThrowIfNull(delays);
        var index = _buildIndex;
        var holds = Ask(attempts.Count * delays.Count, (w, i) => LateRun.Holds(Own(w).Level, Own(w).Scenes, index, attempts[i / delays.Count], delays[i % delays.Count]));
        return [.. attempts.Select((_, r) => holds.AsSpan(r * delays.Count, delays.Count).ToArray().All(static h => h))];
    }

    // A worker's own copy of the level (its path finder keeps scratch buffers) and scenes, made on its first job
    // after a load.
    private (int Loaded, SolverLevel Level, IReadOnlyList<SceneDefinition> Scenes) Own(int worker)
    {
        if (_own[worker].Loaded != _loads)
        {
            _own[worker] = (_loads, SolverLevel.From(_catalog!.Read(_buildIndex).Plan!), _catalog.CreateTolerantBuild());
        }

        return _own[worker];
    }

    // Hands the jobs to the workers; the answers keep the jobs' order whoever finishes first.
    private T[] Ask<T>(int count, Func<int, int, T> job, int[]? order = null)
    {
        var answers = new T[count];
        if (count == 0)
        {
            return answers;
        }

        var left = count;
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        for (var i = 0; i < count; i++)
        {
            var n = order?[i] ?? i;
            _jobs.Add(w =>
            {
                try
                {
                    answers[n] = job(w, n);
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failure, e, null);
                }

                if (Interlocked.Decrement(ref left) == 0)
                {
                    done.Set();
                }
            });
        }

        done.Wait();
        return failure is null ? answers : throw new InvalidOperationException("A solver worker failed: " + failure.Message, failure);
    }

    private void Work(int worker)
    {
        foreach (var job in _jobs.GetConsumingEnumerable())
        {
            job(worker);
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        _jobs.CompleteAdding();
        foreach (var t in _threads)
        {
            t.Join();
        }

        _jobs.Dispose();
    }
}
