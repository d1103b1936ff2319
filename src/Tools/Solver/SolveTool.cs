using System.Diagnostics;
using System.Globalization;
using ElementHeist.Content.Loading;

namespace ElementHeist.Tools.Solver;

/// <summary>How a level's solve ended, one line of the closing table.</summary>
/// <param name="BuildIndex">The level's build index.</param>
/// <param name="Title">Its title.</param>
/// <param name="Won">True when a win a person can play was found and written.</param>
/// <param name="Par">Seconds from PLAY to the win, when won.</param>
/// <param name="Slack">Its timing slack, when won.</param>
/// <param name="Seconds">Wall-clock seconds the search took.</param>
/// <param name="Why">Why it was not won, in the level maker's words.</param>
public sealed record SolveLine(int BuildIndex, string Title, bool Won, double? Par, double? Slack, double Seconds, string? Why);

/// <summary>
/// The solve command: for each level of a folder (or the built-in ones), searches for a win from the level file
/// alone, writes it as <c>name.replay</c>, and prints progress per level and a closing table: won or not, par time,
/// slack, search time. A level it cannot win is explained in the level maker's terms.
/// </summary>
public static class SolveTool
{
    /// <summary>Default search time per level, in seconds.</summary>
    public const double DefaultSeconds = 60;

    /// <summary>
    /// Solves the levels of <paramref name="catalog"/> (the levels named in <paramref name="only"/>, or all), writing
    /// replays into <paramref name="outDirectory"/>. Returns 0 when every level was won, 1 otherwise.
    /// </summary>
    public static int Run(LevelCatalog catalog, string outDirectory, IReadOnlyCollection<string> only, double seconds, int seed, int threads, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(outDirectory);
        ArgumentNullException.ThrowIfNull(only);
        ArgumentNullException.ThrowIfNull(output);
        var clock = Stopwatch.StartNew();
        foreach (var e in catalog.BuildErrors)
        {
            output.WriteLine(e.ToString());
        }

        var wanted = new HashSet<string>(only.Select(static n => Path.GetFileName(n.EndsWith(".yaml", StringComparison.Ordinal) ? n : n + ".yaml")), StringComparer.Ordinal);
        var entries = catalog.Entries.Where(e => wanted.Count == 0 || wanted.Contains(e.FileName)).ToList();
        var lines = new SolveLine[entries.Count];
        using var pool = threads > 1 ? new ParallelEvaluator(threads) : null;
        if (pool is null || entries.Count == 1)
        {
            for (var i = 0; i < entries.Count; i++)
            {
                output.WriteLine($"== {entries[i].BuildIndex} {entries[i].Title} ({entries[i].FileName})");
                lines[i] = SolveOne(catalog, entries[i], outDirectory, seconds, seed, pool?.For(catalog, entries[i].BuildIndex, seed, 0), output);
            }
        }
        else
        {
            SolveTogether(catalog, entries, lines, outDirectory, seconds, seed, pool, output);
        }

        var c = CultureInfo.InvariantCulture;
        output.WriteLine();
        output.WriteLine(" #  level                   result  par       slack    search");
        foreach (var l in lines)
        {
            var result = l.Won ? "won" : "NOT WON";
            var par = l.Par is { } p ? string.Create(c, $"{p,6:0.00} s") : "     -  ";
            var slack = l.Slack is { } s ? string.Create(c, $"{s,4:0.00} s") : "   -  ";
            output.WriteLine(string.Create(c, $"{l.BuildIndex,2}  {l.Title,-22}  {result,-7} {par}  {slack}  {l.Seconds,5:0.0} s{(l.Why is null ? "" : "  " + l.Why)}"));
        }

        var won = lines.Count(l => l.Won);
        output.WriteLine(string.Create(c, $"solve: {won} of {lines.Length} level(s) won in {clock.Elapsed.TotalSeconds:0.0} s{(pool is null ? "" : $", {pool.Threads} workers busy {pool.Busy:0%} of it")}"));
        return won == lines.Length ? 0 : 1;
    }

    /// <summary>Plays one plan (in its text form) on a level and prints what it gave: for tuning the search.</summary>
    public static int TryPlan(LevelCatalog catalog, string levelName, string planText, string outDirectory, int seed, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(output);
        var file = levelName.EndsWith(".yaml", StringComparison.Ordinal) ? levelName : levelName + ".yaml";
        var entry = catalog.Entries.FirstOrDefault(e => e.FileName == file);
        if (entry is null || catalog.Read(entry.BuildIndex).Plan is not { } levelPlan)
        {
            output.WriteLine($"{levelName}: not a valid level of the build");
            return 1;
        }

        var level = SolverLevel.From(levelPlan);
        foreach (var t in level.Things)
        {
            output.WriteLine($"  {t.Id}: {t}");
        }

        var plan = Plan.Parse(planText);
        var a = PlanRun.Play(level, catalog.CreateTolerantBuild(), entry.BuildIndex, plan, seed);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{plan.Describe(level)}: {a.Outcome}, {a.GoalsDone} goal(s) done, {a.Seconds:0.00} s, death {a.Death ?? "-"}, failure {a.Failure ?? "-"}, at {a.Facts.Cell}, done {string.Concat(a.Facts.Done.Select(d => d ? 1 : 0))}"));
        a.Replay.Save(Path.Combine(outDirectory, Path.GetFileNameWithoutExtension(file) + ".try.replay"));
        return 0;
    }

    /// <summary>Levels searched at once for each worker thread: enough that the cores one level leaves idle between its rounds are used.</summary>
    public const int LevelsPerThreads = 3;

    // Searches several levels at once on the shared workers, the biggest first (the longest search should not start
    // last), and prints each level's progress as one block when it is done.
    private static void SolveTogether(LevelCatalog catalog, List<LevelEntry> entries, SolveLine[] lines, string outDirectory, double seconds, int seed, ParallelEvaluator pool, TextWriter output)
    {
        var order = Enumerable.Range(0, entries.Count).OrderByDescending(i => Size(catalog, entries[i])).ThenBy(i => i).ToArray();
        var next = -1;
        var runners = new Thread[Math.Clamp(pool.Threads / LevelsPerThreads, 1, entries.Count)];
        Exception? failure = null;
        for (var r = 0; r < runners.Length; r++)
        {
            runners[r] = new Thread(() =>
            {
                try
                {
                    for (var k = Interlocked.Increment(ref next); k < order.Length; k = Interlocked.Increment(ref next))
                    {
                        var entry = entries[order[k]];
                        var block = new StringWriter();
                        block.WriteLine($"== {entry.BuildIndex} {entry.Title} ({entry.FileName})");

                        // The order levels start in is their rank: the first started keeps the workers first.
                        lines[order[k]] = SolveOne(catalog, entry, outDirectory, seconds, seed, pool.For(catalog, entry.BuildIndex, seed, k), block);
                        lock (output)
                        {
                            output.Write(block.ToString());
                        }
                    }
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failure, e, null);
                }
            })
            { IsBackground = true, Name = $"solve-{r}" };
            runners[r].Start();
        }

        foreach (var t in runners)
        {
            t.Join();
        }

        if (failure is not null)
        {
            throw new InvalidOperationException("A level's search failed: " + failure.Message, failure);
        }
    }

    // How much searching a level is likely to take: the things the search plans with, then the floor.
    private static (int, int) Size(LevelCatalog catalog, LevelEntry entry)
    {
        if (catalog.Read(entry.BuildIndex).Plan is not { } plan)
        {
            return (0, 0);
        }

        var level = SolverLevel.From(plan);
        var floor = 0;
        for (var r = 0; r < level.Map.Depth; r++)
        {
            for (var c = 0; c < level.Map.Width; c++)
            {
                floor += level.Grid.IsFloor(c, r) ? 1 : 0;
            }
        }

        return (level.Things.Count, floor);
    }

    /// <summary>Solves one level and writes its replay when it is won; <paramref name="evaluator"/> plays it (none: this thread).</summary>
    public static SolveLine SolveOne(LevelCatalog catalog, LevelEntry entry, string outDirectory, double seconds, int seed, IPlanEvaluator? evaluator, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(entry);
        ArgumentNullException.ThrowIfNull(output);
        var read = catalog.Read(entry.BuildIndex);
        if (read.Plan is not { } levelPlan)
        {
            foreach (var e in read.Errors)
            {
                output.WriteLine("  " + e);
            }

            return new SolveLine(entry.BuildIndex, entry.Title, false, null, null, 0, $"the level file has {read.Errors.Count} error(s)");
        }

        var level = SolverLevel.From(levelPlan);
        var clock = Stopwatch.StartNew();
        SearchResult result;
        if (evaluator is not null)
        {
            result = new Search(level, evaluator, output).Run(seconds);
        }
        else
        {
            using var alone = new SequentialEvaluator(catalog, entry.BuildIndex, seed);
            result = new Search(level, alone, output).Run(seconds);
        }

        var took = clock.Elapsed.TotalSeconds;
        var c = CultureInfo.InvariantCulture;

        // Searched beside other levels, some of its time went to theirs: its cap left that out.
        var waited = evaluator?.Queued.TotalSeconds ?? 0;
        var time = waited >= 0.05 ? string.Create(c, $"{took:0.0} s ({waited:0.0} s of it short of workers busy with other levels)") : string.Create(c, $"{took:0.0} s");
        if (result.Best is { } best)
        {
            var name = Path.GetFileNameWithoutExtension(entry.FileName) + ".replay";
            var path = Path.Combine(outDirectory, name);
            best.Attempt.Replay.Save(path);
            output.WriteLine(string.Create(c, $"  won: par {best.Par:0.00} s, slack {best.Slack ?? 0:0.00} s, {result.Plays} plays in {time}; wrote {name}"));
            output.WriteLine("  plan: " + best.Plan.Describe(level));
            return new SolveLine(entry.BuildIndex, entry.Title, true, best.Par, best.Slack, took, null);
        }

        var why = Explain.Why(level, result, seconds);
        output.WriteLine(string.Create(c, $"  not won after {result.Plays} plays in {time}: {why}"));
        return new SolveLine(entry.BuildIndex, entry.Title, false, null, null, took, why);
    }
}
