using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using ElementHeist.Desktop.Host;
using ElementHeist.Game.Core;

namespace ElementHeist.Bench;

/// <summary>
/// The enemy board at 25 to 400 enemies, one in four chasing: the median frame and the cost per enemy, each
/// count measured in the same run so the growth can be read off side by side.
/// </summary>
/// <remarks>
/// Single boards moved by a factor of two from run to run: the large boards' frames miss the caches, so whatever
/// else runs on the machine moves them in bursts, and the small boards' pauses and the large boards' crowd
/// depend on which stretch of play is timed. So every count is played in several rounds, each on a board built
/// afresh and compacted, the rounds taking the counts up and down in turn, and the figures are the medians of the
/// rounds' figures.
/// </remarks>
internal static class EnemyScaling
{
    public static int Run(string[] args)
    {
        var c = CultureInfo.InvariantCulture;
        // --cpu: frames timed by the thread's processor time, as the campaign's --cpu.
        var cpu = args.Contains("--cpu") && !double.IsNaN(CpuTime.ThreadMs());
        // --frames N: frames timed per board (400 unless given); --rounds N: boards per count (5 unless given).
        var frames = Option(args, "--frames", 400);
        var rounds = Option(args, "--rounds", 5);
        var numbers = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && !IsOptionValue(args, i)).ToArray();
        var counts = numbers.Length > 0 ? numbers.Select(a => int.Parse(a, c)).ToArray() : [25, 50, 100, 200, 400];
        if (args.Contains("--census"))
        {
            return EnemyCensus.Run(counts[^1]);
        }

        // Collections run blocking, when the boards are built, not beside the timed frames.
        GCSettings.LatencyMode = GCLatencyMode.Batch;
        Console.WriteLine(string.Create(c, $"enemies: {(cpu ? "thread CPU time" : "wall time")}, {rounds} rounds of {frames} frames a count"));

        // A board played first, so nothing is timed while the code tiers up.
        var warm = new EnemyBoard(100, 10, chase: true);
        for (var i = 0; i < 1000; i++)
        {
            warm.Frame();
        }

        warm = null;
        GameStatics.Reset();
        var medians = new double[counts.Length, rounds];
        var means = new double[counts.Length, rounds];
        var bytes = new double[counts.Length, rounds];
        for (var r = 0; r < rounds; r++)
        {
            // Up, then down: a drift in the machine's load over a run falls on every count alike.
            for (var k = 0; k < counts.Length; k++)
            {
                var at = r % 2 == 0 ? k : counts.Length - 1 - k;
                (medians[at, r], means[at, r], bytes[at, r]) = Play(counts[at], frames, cpu);
            }
        }

        Console.WriteLine($"{"enemies",7} {"chasing",7} {"ms/frame",9} {"µs/enemy",9} {"× of first",10} {"rounds' ×",11} {"mean ms",8} {"mean µs/e",9} {"× of first",10} {"B/frame",8}");
        var first = Median(medians, 0) * 1000 / counts[0];
        var firstMean = Median(means, 0) * 1000 / counts[0];
        for (var k = 0; k < counts.Length; k++)
        {
            var n = counts[k];
            var median = Median(medians, k);
            var mean = Median(means, k);
            // The spread: each round's own ratio against the first count's board of the same round.
            var lo = double.MaxValue;
            var hi = double.MinValue;
            for (var r = 0; r < rounds; r++)
            {
                var ratio = medians[k, r] / n / (medians[0, r] / counts[0]);
                lo = Math.Min(lo, ratio);
                hi = Math.Max(hi, ratio);
            }

            var perEnemy = median * 1000 / n;
            var meanPerEnemy = mean * 1000 / n;
            Console.WriteLine(string.Create(c, $"{n,7} {n / 4,7} {median,9:0.000} {perEnemy,9:0.00} {perEnemy / first,10:0.00} {lo,5:0.00}–{hi,-5:0.00} {mean,8:0.000} {meanPerEnemy,9:0.00} {meanPerEnemy / firstMean,10:0.00} {Median(bytes, k),8:0.0}"));
        }

        return 0;
    }

    /// <summary>One board of <paramref name="n"/> enemies: its median and mean frame, in ms, and its bytes a frame.</summary>
    private static (double Median, double Mean, double Bytes) Play(int n, int frames, bool cpu)
    {
        var board = new EnemyBoard(n, 10, chase: true);
        // The board's objects packed together, not wherever the earlier boards' garbage left room.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        var times = new double[frames];
        long bytes = 0;
        for (var i = 0; i < times.Length; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            var cpuStart = cpu ? CpuTime.ThreadMs() : 0;
            board.Frame();
            times[i] = cpu ? CpuTime.ThreadMs() - cpuStart : Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        GC.KeepAlive(board);
        GameStatics.Reset();
        // The mean beside the median: a small board's re-plans fall on a few frames, which the median leaves out.
        var mean = times.Average();
        Array.Sort(times);
        return (times[times.Length / 2], mean, bytes / (double)frames);
    }

    private static double Median(double[,] values, int k)
    {
        var row = new double[values.GetLength(1)];
        for (var r = 0; r < row.Length; r++)
        {
            row[r] = values[k, r];
        }

        Array.Sort(row);
        return row.Length % 2 == 1 ? row[row.Length / 2] : (row[(row.Length / 2) - 1] + row[row.Length / 2]) / 2;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static bool IsOptionValue(string[] args, int i) => i > 0 && args[i - 1] is "--frames" or "--rounds";
}
