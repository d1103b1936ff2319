using System.Diagnostics;
using System.Globalization;
using ElementHeist.Content.Loading;
using ElementHeist.Session;

namespace ElementHeist.Bench;

/// <summary>
/// Builds levels again and again in one process, as the solver does for every candidate play and a restart does:
/// a fresh world, the level loaded into it (built, registered, navigation baked), then torn down. The build list is
/// made once, as the solver's workers make theirs. Reports the median and spread of one build per level, with the
/// bytes it allocated; `--threads N` builds on N threads at once (each with its own build list) and gives builds
/// per second in all.
/// </summary>
internal static class BuildBench
{
    public static int Run(string[] args)
    {
        var c = CultureInfo.InvariantCulture;
        var runs = args.Length > 0 && int.TryParse(args[0], c, out var n) ? n : 40;
        var threads = Array.IndexOf(args, "--threads") is var t and >= 0 && t + 1 < args.Length ? int.Parse(args[t + 1], c) : 1;
        var only = Array.IndexOf(args, "--only") is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        var catalog = LevelCatalog.Embedded;
        var levels = catalog.Entries.Where(e => only is null || e.FileName.Contains(only, StringComparison.Ordinal)).ToList();
        Console.WriteLine(string.Create(c, $"build: {runs} timed builds per level after {runs / 4 + 2} warm-up builds, {threads} thread(s); medians"));
        Console.WriteLine($"{"level",-28} {"ms/build",9} {"min",7} {"max",7} {"KB/build",9} {"builds/s",9}");
        foreach (var entry in levels)
        {
            if (threads <= 1)
            {
                var scenes = catalog.CreateTolerantBuild();
                for (var i = 0; i < (runs / 4) + 2; i++)
                {
                    BuildOnce(scenes, entry.BuildIndex);
                }

                var times = new double[runs];
                long bytes = 0;
                for (var i = 0; i < runs; i++)
                {
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    times[i] = BuildOnce(scenes, entry.BuildIndex);
                    bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                }

                Array.Sort(times);
                Console.WriteLine(string.Create(c,
                    $"{entry.FileName,-28} {times[runs / 2] * 1e3,9:0.00} {times[0] * 1e3,7:0.00} {times[^1] * 1e3,7:0.00} {bytes / 1024.0 / runs,9:0} {1 / times[runs / 2],9:0}"));
            }
            else
            {
                var per = new double[threads][];
                var workers = new Thread[threads];
                var start = new Barrier(threads + 1);
                using (ExecutionContext.SuppressFlow())
                {
                    for (var w = 0; w < threads; w++)
                    {
                        var me = w;
                        workers[w] = new Thread(() =>
                        {
                            var scenes = catalog.CreateTolerantBuild();
                            for (var i = 0; i < (runs / 4) + 2; i++)
                            {
                                BuildOnce(scenes, entry.BuildIndex);
                            }

                            start.SignalAndWait();
                            per[me] = [.. Enumerable.Range(0, runs).Select(_ => BuildOnce(scenes, entry.BuildIndex))];
                        });
                        workers[w].Start();
                    }
                }

                start.SignalAndWait();
                var wall = Stopwatch.StartNew();
                foreach (var w in workers)
                {
                    w.Join();
                }

                var all = per.SelectMany(static p => p).Order().ToArray();
                Console.WriteLine(string.Create(c,
                    $"{entry.FileName,-28} {all[all.Length / 2] * 1e3,9:0.00} {all[0] * 1e3,7:0.00} {all[^1] * 1e3,7:0.00} {"-",9} {all.Length / wall.Elapsed.TotalSeconds,9:0}"));
            }
        }

        return 0;
    }

    // One build as a solver's play makes it: a new world, the level loaded, the run closed.
    private static double BuildOnce(IReadOnlyList<Engine.Scenes.SceneDefinition> scenes, int buildIndex)
    {
        var watch = Stopwatch.StartNew();
        using (new HeadlessRun(scenes, buildIndex, 1, 1 / 60f))
        {
            return watch.Elapsed.TotalSeconds;
        }
    }
}
