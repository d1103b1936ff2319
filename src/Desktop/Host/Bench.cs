using System.Diagnostics;
using System.Globalization;

namespace ElementHeist.Desktop.Host;

/// <summary>Frame-time figures of a run (the --bench flag): median and 99th percentile after a short warm-up.</summary>
internal static class Bench
{
    private static long _start;

    /// <summary>Notes when the program's own code began, for the start-up figures.</summary>
    public static void MarkStart() => _start = Stopwatch.GetTimestamp();

    /// <summary>Milliseconds since <see cref="MarkStart"/>.</summary>
    public static double SinceStart() => Stopwatch.GetElapsedTime(_start).TotalMilliseconds;

    /// <summary>The start-up line: how long the first scene took to load, and when the first frame was done.</summary>
    public static string StartUp(double sceneLoadMs, double firstFrameMs) =>
        string.Create(CultureInfo.InvariantCulture, $"  start-up: first scene load {sceneLoadMs:0.0} ms, first frame done {firstFrameMs:0} ms after the program started");

    /// <summary>Frames left out at the start, while textures, fonts and the JIT warm up.</summary>
    public const int WarmUpFrames = 30;

    public static string Summary(IReadOnlyList<double> frameMs, int width, int height)
    {
        var kept = frameMs.Skip(Math.Min(WarmUpFrames, frameMs.Count / 4)).OrderBy(static v => v).ToArray();
        if (kept.Length == 0)
        {
            return "bench: no frames measured";
        }

        var c = CultureInfo.InvariantCulture;
        return string.Create(c, $"bench: {kept.Length} frames at {width}x{height}: median {Percentile(kept, 0.5):0.00} ms, p99 {Percentile(kept, 0.99):0.00} ms, max {kept[^1]:0.00} ms");
    }

    /// <summary>One part of the frame: median and 99th percentile, and the main thread's processor time in it.</summary>
    public static string Part(string name, IReadOnlyList<double> ms, IReadOnlyList<double> cpuMs)
    {
        var skip = Math.Min(WarmUpFrames, ms.Count / 4);
        var kept = ms.Skip(skip).OrderBy(static v => v).ToArray();
        var cpu = cpuMs.Skip(skip).Where(static v => !double.IsNaN(v)).OrderBy(static v => v).ToArray();
        var c = CultureInfo.InvariantCulture;
        return kept.Length == 0
            ? $"  {name}: no frames"
            : string.Create(c, $"  {name}: median {Percentile(kept, 0.5):0.00} ms, p99 {Percentile(kept, 0.99):0.00} ms") +
              (cpu.Length == 0 ? "" : string.Create(c, $" (main thread's processor time: median {Percentile(cpu, 0.5):0.00} ms)"));
    }

    /// <summary>Bytes allocated per frame after the warm-up: the average, and how many frames allocated at all.</summary>
    public static string Bytes(string name, IReadOnlyList<long> bytes)
    {
        var kept = bytes.Skip(Math.Min(WarmUpFrames, bytes.Count / 4)).ToArray();
        return kept.Length == 0
            ? $"  {name}: no frames"
            : string.Create(CultureInfo.InvariantCulture, $"  {name}: {kept.Average():0} B per frame on average, {kept.Count(static b => b > 0)} of {kept.Length} frames allocated");
    }

    /// <summary>
    /// Processor time per frame after the warm-up: the main thread's median, and the whole process's (the renderer's
    /// threads among it) on average, from the process's running total at each frame's end.
    /// </summary>
    public static string Cpu(IReadOnlyList<double> threadMs, IReadOnlyList<double> processTotalMs)
    {
        var skip = Math.Min(WarmUpFrames, threadMs.Count / 4);
        var frames = processTotalMs.Count - 1 - skip;
        var process = frames > 0 ? (processTotalMs[^1] - processTotalMs[skip]) / frames : double.NaN;
        return CpuTime.Line(threadMs.Skip(skip).ToArray(), process);
    }

    /// <summary>The value below which a fraction of the sorted values lie (nearest rank).</summary>
    public static double Percentile(double[] sorted, double fraction)
    {
        var rank = (int)Math.Ceiling(fraction * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
