using System.Diagnostics;
using System.Globalization;
using ElementHeist.Desktop.Host;
using ElementHeist.Game.Core;

namespace ElementHeist.Bench;

/// <summary>
/// The enemy board at 25 to 400 enemies, one in four chasing: the median frame and the cost per enemy, each
/// count measured in the same run so the growth can be read off side by side.
/// </summary>
internal static class EnemyScaling
{
    public static int Run(string[] args)
    {
        // --cpu: frames timed by the thread's processor time, as the campaign's --cpu.
        var cpu = args.Contains("--cpu") && !double.IsNaN(CpuTime.ThreadMs());
        // --frames N: frames timed per count (400 unless given).
        var framesAt = Array.IndexOf(args, "--frames");
        var frames = framesAt >= 0 && framesAt + 1 < args.Length ? int.Parse(args[framesAt + 1], CultureInfo.InvariantCulture) : 400;
        var numbers = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && (framesAt < 0 || i != framesAt + 1)).ToArray();
        var counts = numbers.Length > 0 ? numbers.Select(static a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [25, 50, 100, 200, 400];
        var c = CultureInfo.InvariantCulture;
        if (args.Contains("--census"))
        {
            return EnemyCensus.Run(counts[^1]);
        }

        if (cpu)
        {
            Console.WriteLine("enemies: thread CPU time");
        }

        Console.WriteLine($"{"enemies",7} {"chasing",7} {"ms/frame",9} {"µs/enemy",9} {"× of first",10} {"mean ms",8} {"mean µs/e",9} {"× of first",10} {"B/frame",8}");
        double? first = null;
        double? firstMean = null;
        // A board played first, so the first count is not timed while the code tiers up.
        var warm = new EnemyBoard(100, 10, chase: true);
        for (var i = 0; i < 1000; i++)
        {
            warm.Frame();
        }

        GameStatics.Reset();
        foreach (var n in counts)
        {
            var board = new EnemyBoard(n, 10, chase: true);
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

            // The mean beside the median: a small board's re-plans fall on a few frames, which the median leaves out.
            var mean = times.Average();
            Array.Sort(times);
            var median = times[times.Length / 2];
            var perEnemy = median * 1000 / n;
            var meanPerEnemy = mean * 1000 / n;
            first ??= perEnemy;
            firstMean ??= meanPerEnemy;
            Console.WriteLine(string.Create(c, $"{n,7} {n / 4,7} {median,9:0.000} {perEnemy,9:0.00} {perEnemy / first,10:0.00} {mean,8:0.000} {meanPerEnemy,9:0.00} {meanPerEnemy / firstMean,10:0.00} {bytes / (double)times.Length,8:0.0}"));
            GameStatics.Reset();
        }

        return 0;
    }
}
