/*
 * Picks what to run by the first argument: four exact, case-sensitive words each start a whole-run
 * harness with the remaining arguments and return its exit code; anything else, or no argument,
 * goes to BenchmarkDotNet's switcher and returns 0.
 */
using BenchmarkDotNet.Running;

namespace ElementHeist.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Whole-run harnesses that BenchmarkDotNet's per-call model does not fit.
        if (args.Length > 0 && args[0] == "campaign")
        {
            return CampaignBench.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "enemies")
        {
            return EnemyScaling.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "build")
        {
            return BuildBench.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "window")
        {
            return WindowBench.Run(args[1..]);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
