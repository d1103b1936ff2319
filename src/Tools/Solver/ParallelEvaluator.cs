using System.Diagnostics;
using ElementHeist.Content.Loading;
using ElementHeist.Engine.Scenes;
using ElementHeist.Session;

namespace ElementHeist.Tools.Solver;

/// <summary>
/// Plays plans on every core, one world per worker thread, for one level or several searched at once. The game's
/// state that outlives a scene (its level events, the view-model, the pools) belongs to the flow of execution, and
/// every run starts it afresh, so worlds on separate threads cannot see each other. The threads start with no flow
/// of the caller's, so none of them shares the state the caller may already hold. Answers come back in the order
/// asked, so each level's search is as deterministic as with one thread. The threads are made once and serve every
/// level: a job of a level aimed at earlier goes before a later level's, so the first level searched runs as if
/// alone and the others fill the cores it leaves idle between its rounds.
/// </summary>
public sealed class ParallelEvaluator : IDisposable
{
    private readonly Thread[] _threads;
    private readonly PriorityQueue<(Aimed By, Action<int> Run), (int Rank, long Order)> _jobs = new();
    private readonly long _made = Stopwatch.GetTimestamp();
    private readonly object _gate = new();

    // Each worker's own copies of the levels (a level's path finder keeps scratch buffers) and of the scenes.
    private readonly Dictionary<(LevelCatalog, int), (SolverLevel Level, IReadOnlyList<SceneDefinition> Scenes)>[] _own;
    private long _order;
    private long _busy;
    private bool _closed;

    /// <summary>Starts <paramref name="threads"/> workers.</summary>
    public ParallelEvaluator(int threads)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(threads, 1);
        _threads = new Thread[threads];
        _own = new Dictionary<(LevelCatalog, int), (SolverLevel, IReadOnlyList<SceneDefinition>)>[threads];
        using (ExecutionContext.SuppressFlow())
        {
            for (var i = 0; i < threads; i++)
            {
                var worker = i;
                _own[i] = [];
                _threads[i] = new Thread(() => Work(worker)) { IsBackground = true, Name = $"solver-{i}" };
                _threads[i].Start();
            }
        }
    }

    /// <summary>Number of workers.</summary>
    public int Threads => _threads.Length;

    /// <summary>The share of the workers' time since they started that went into plays (0 to 1).</summary>
    public double Busy
    {
        get
        {
            lock (_gate)
            {
                return _busy / (double)Math.Max(1, (Stopwatch.GetTimestamp() - _made) * _threads.Length);
            }
        }
    }

    /// <summary>
    /// An evaluator of build index <paramref name="buildIndex"/> of <paramref name="catalog"/> on these workers; its
    /// jobs go before those of every level with a higher <paramref name="rank"/>.
    /// </summary>
    public IPlanEvaluator For(LevelCatalog catalog, int buildIndex, int seed, int rank)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        _ = catalog.Read(buildIndex).Plan ?? throw new ArgumentException("The level has errors.", nameof(buildIndex));
        return new Aimed(this, catalog, buildIndex, seed, rank, new WorkerShare(Threads));
    }

    // A worker's own copy of a level and of its catalog's scenes, made on its first job of that level.
    private (SolverLevel Level, IReadOnlyList<SceneDefinition> Scenes) Own(int worker, LevelCatalog catalog, int buildIndex)
    {
        var own = _own[worker];
        if (!own.TryGetValue((catalog, buildIndex), out var mine))
        {
            var scenes = own.FirstOrDefault(kv => kv.Key.Item1 == catalog).Value.Scenes ?? catalog.CreateTolerantBuild();
            mine = (SolverLevel.From(catalog.Read(buildIndex).Plan!), scenes);
            own[(catalog, buildIndex)] = mine;
        }

        return mine;
    }

    // Hands the jobs to the workers; the answers keep the jobs' order whoever finishes first.
    private T[] Ask<T>(Aimed by, int count, Func<int, int, T> job, int[]? order = null)
    {
        var answers = new T[count];
        if (count == 0)
        {
            return answers;
        }

        var left = count;
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            for (var i = 0; i < count; i++)
            {
                var n = order?[i] ?? i;
                _jobs.Enqueue(
                    (by, w =>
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
                    }),
                    (by.Rank, _order++));
            }

            by.Share.Queue(count, Stopwatch.GetTimestamp());
            Monitor.PulseAll(_gate);
        }

        done.Wait();
        return failure is null ? answers : throw new InvalidOperationException("A solver worker failed: " + failure.Message, failure);
    }

    private void Work(int worker)
    {
        while (true)
        {
            (Aimed By, Action<int> Run) job;
            lock (_gate)
            {
                while (_jobs.Count == 0 && !_closed)
                {
                    Monitor.Wait(_gate);
                }

                if (!_jobs.TryDequeue(out job, out _))
                {
                    return;
                }

                job.By.Share.Start(Stopwatch.GetTimestamp());
            }

            var start = Stopwatch.GetTimestamp();
            job.Run(worker);
            var end = Stopwatch.GetTimestamp();
            lock (_gate)
            {
                _busy += end - start;
                job.By.Share.End(end);
            }
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        lock (_gate)
        {
            _closed = true;
            Monitor.PulseAll(_gate);
        }

        foreach (var t in _threads)
        {
            t.Join();
        }
    }

    // One level's plays on the shared workers.
    private sealed class Aimed(ParallelEvaluator pool, LevelCatalog catalog, int index, int seed, int rank, WorkerShare share) : IPlanEvaluator
    {
        public int Rank => rank;

        // Kept under the pool's lock.
        public WorkerShare Share => share;

        public TimeSpan Queued
        {
            get
            {
                lock (pool._gate)
                {
                    return share.Lost(Stopwatch.GetTimestamp());
                }
            }
        }

        public IReadOnlyList<Attempt> Evaluate(IReadOnlyList<Plan> plans, IReadOnlyList<Attempt?>? prefixes = null, Func<bool>? stop = null)
        {
            ArgumentNullException.ThrowIfNull(plans);

            // The longest prefixes first, so that no long play starts last and keeps the other workers waiting.
            var order = Enumerable.Range(0, plans.Count).OrderByDescending(i => prefixes?[i]?.Replay.Frames.Count ?? 0).ThenBy(i => i).ToArray();
            var answers = pool.Ask(this, plans.Count, (w, i) => i != 0 && stop?.Invoke() == true ? null : Play(w, plans[i], prefixes?[i]), order);
            var played = Array.IndexOf(answers, null);
            return [.. answers.Take(played < 0 ? answers.Length : played).Select(static a => a!)];
        }

        public IReadOnlyList<TimingVerdict> Timing(IReadOnlyList<Replay> replays, double? wonWith = null)
        {
            ArgumentNullException.ThrowIfNull(replays);

            // Every delay of every replay at once, so that a round's wins are judged in the time of one.
            var known = wonWith is { } d ? TimingVerdict.IndexOf(d) : -1;
            var delays = Enumerable.Range(0, TimingVerdict.Delays.Count).Where(k => k != known).ToArray();
            var won = pool.Ask(this, replays.Count * delays.Length, (w, i) => PersonTiming.IsCleanWin(LevelRunner.Run(pool.Own(w, catalog, index).Scenes, index, PersonTiming.AsPerson(replays[i / delays.Length], TimingVerdict.Delays[delays[i % delays.Length]]))));
            return [.. replays.Select((_, r) => TimingVerdict.Measure(k => k == known || won[(r * delays.Length) + Array.IndexOf(delays, k)]))];
        }

        public IReadOnlyList<bool> WinsLate(IReadOnlyList<Replay> replays, double delay)
        {
            ArgumentNullException.ThrowIfNull(replays);
            return pool.Ask(this, replays.Count, (w, i) => PersonTiming.IsCleanWin(LevelRunner.Run(pool.Own(w, catalog, index).Scenes, index, PersonTiming.AsPerson(replays[i], delay))));
        }

        public IReadOnlyList<bool> Firm(IReadOnlyList<Attempt> attempts, IReadOnlyList<double> delays)
        {
            ArgumentNullException.ThrowIfNull(attempts);
            ArgumentNullException.ThrowIfNull(delays);
            var holds = pool.Ask(this, attempts.Count * delays.Count, (w, i) =>
            {
                var (level, scenes) = pool.Own(w, catalog, index);
                return LateRun.Holds(level, scenes, index, attempts[i / delays.Count], delays[i % delays.Count]);
            });
            return [.. attempts.Select((_, r) => !holds.AsSpan(r * delays.Count, delays.Count).Contains(false))];
        }

        public void Dispose()
        {
        }

        private Attempt Play(int worker, Plan plan, Attempt? prefix)
        {
            var (level, scenes) = pool.Own(worker, catalog, index);
            return PlanRun.Play(level, scenes, index, plan, seed, prefix);
        }
    }
}

/// <summary>
/// The time a level's search lost to the plays of other levels on shared workers: while some of its plays wait,
/// the share it lacks of the workers it would have had alone (all of them when none of its plays runs, a quarter
/// when it runs three plays of four that want workers). Its time cap leaves this out, so that a level searched beside
/// others gets as much search as one searched alone.
/// </summary>
/// <param name="workers">The workers a level searched alone would have.</param>
public sealed class WorkerShare(int workers)
{
    private int _running;
    private int _waiting;
    private long _since;
    private double _lost;

    /// <summary>Plays of the level queued at timestamp <paramref name="now"/>.</summary>
    public void Queue(int count, long now)
    {
        Advance(now);
        _waiting += count;
    }

    /// <summary>One of its queued plays started.</summary>
    public void Start(long now)
    {
        Advance(now);
        _waiting--;
        _running++;
    }

    /// <summary>One of its plays ended.</summary>
    public void End(long now)
    {
        Advance(now);
        _running--;
    }

    /// <summary>The time lost up to timestamp <paramref name="now"/>.</summary>
    public TimeSpan Lost(long now) => Stopwatch.GetElapsedTime(0, (long)(_lost + ((now - _since) * Short())));

    // The share of the workers it would have alone that it lacks now.
    private double Short() => _waiting == 0 ? 0 : 1 - (_running / (double)Math.Min(workers, _running + _waiting));

    private void Advance(long now)
    {
        _lost += (now - _since) * Short();
        _since = now;
    }
}
