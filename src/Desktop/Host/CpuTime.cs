using System.Runtime.InteropServices;

namespace ElementHeist.Desktop.Host;

/// <summary>
/// Processor time, for the --bench figures beside the wall clock: on a shared machine a frame's wall time moves with
/// everyone else's load, while the time our own threads ran moves much less. Shared with the bench's bare baseline.
/// </summary>
internal static partial class CpuTime
{
    private const int ThreadCpuClock = 3;
    private static readonly bool HasThreadClock = Probe();

    /// <summary>The calling thread's processor time in milliseconds, or NaN where the system does not tell it.</summary>
    public static double ThreadMs() =>
        HasThreadClock && ClockGetTime(ThreadCpuClock, out var t) == 0 ? (t.Seconds * 1e3) + (t.Nanoseconds / 1e6) : double.NaN;

    /// <summary>The whole process's processor time in milliseconds, every thread of it (the renderer's among them).</summary>
    public static double ProcessMs() => Environment.CpuUsage.TotalTime.TotalMilliseconds;

    /// <summary>The figures' line: the main thread's median per frame, and the process's average per frame.</summary>
    public static string Line(IReadOnlyList<double> threadMs, double processMsPerFrame)
    {
        var kept = threadMs.Where(static v => !double.IsNaN(v)).Order().ToArray();
        var main = kept.Length == 0 ? "?" : kept[kept.Length / 2].ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"  cpu: main thread median {main} ms, process {processMsPerFrame:0.00} ms per frame");
    }

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            return ClockGetTime(ThreadCpuClock, out _) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
