using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using ElementHeist.Content.Loading;

namespace ElementHeist.Bench;

/// <summary>
/// The game's window against a bare Raylib program drawing the same calls. For each level measured (the finale,
/// the last of the build, and The Heist), the game plays its winning replay once with --capture, writing down the
/// drawing calls of every Nth frame; then, in turns, the game plays the same frames with --bench and the bare
/// baseline (bench/Baseline) replays the captured frames in a loop for as many frames. Both run in the window of
/// the same display at the same size, one after the other, so each pair sees the same load. Run it under Xvfb.
/// </summary>
internal static partial class WindowBench
{
    public static int Run(string[] args)
    {
        var c = CultureInfo.InvariantCulture;
        var rounds = Flag(args, "--rounds", 3);
        var frames = Flag(args, "--frames", 1200);
        var every = Flag(args, "--every", 40);
        var root = RepositoryRoot();
        var configuration = Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)))!;
        var game = Path.Combine(root, "src", "Desktop", "bin", configuration, "net10.0", "ElementHeist.Desktop.dll");
        var baseline = Path.Combine(root, "bench", "Baseline", "bin", configuration, "net10.0", "ElementHeist.Baseline.dll");
        foreach (var dll in new[] { game, baseline })
        {
            if (!File.Exists(dll))
            {
                Console.Error.WriteLine($"window: {dll} is missing; build the solution in {configuration} first");
                return 1;
            }
        }

        var work = Directory.CreateTempSubdirectory("element-heist-window-bench-").FullName;
        try
        {
            var entries = LevelCatalog.Embedded.Entries;
            var levels = entries.Where(static e => e.Title == "The Heist").Append(entries[^1]).Where(static e => e.WinReplay is not null).Distinct().Reverse().ToList();
            Console.WriteLine(string.Create(c, $"window: {rounds} rounds of {frames} frames per level, game and baseline in turns; load {Load()} at the start"));
            Console.WriteLine($"{"level",-14} {"round",5} {"game ms",8} {"bare ms",8} {"ratio",6} {"game FPS",8} {"load",6}");
            foreach (var level in levels)
            {
                var replay = Path.Combine(root, "src", "Content", "Levels", level.WinReplay!);
                var capture = Path.Combine(work, Path.ChangeExtension(level.WinReplay!, ".calls"));
                var data = Path.Combine(work, "data");
                var common = new[] { "--replay", replay, "--frames", frames.ToString(c), "--msaa", "0", "--data-dir", data };
                var (code, output) = Launch(game, [.. common, "--capture", capture, "--capture-every", every.ToString(c)]);
                if (code != 0)
                {
                    Console.Error.WriteLine($"window: the capture of {level.Title} failed (exit {code}):\n{output}");
                    return 1;
                }

                var gameTimes = new List<double>();
                var bareTimes = new List<double>();
                var ratios = new List<double>();
                for (var r = 1; r <= rounds; r++)
                {
                    var g = Median(game, [.. common, "--bench"], GameLine());
                    var b = Median(baseline, [capture, "--frames", frames.ToString(c)], BaselineLine());
                    if (g is null || b is null)
                    {
                        return 1;
                    }

                    gameTimes.Add(g.Value);
                    bareTimes.Add(b.Value);
                    ratios.Add(g.Value / b.Value);
                    Console.WriteLine(string.Create(c, $"{level.Title,-14} {r,5} {g,8:0.00} {b,8:0.00} {g / b,6:0.00} {1000 / g,8:0} {Load(),6}"));
                }

                var gm = Middle(gameTimes);
                var bm = Middle(bareTimes);
                Console.WriteLine(string.Create(c, $"{level.Title,-14} {"median",5} {gm,8:0.00} {bm,8:0.00} {Middle(ratios),6:0.00} {1000 / gm,8:0}"));
            }

            Console.WriteLine($"window: load {Load()} at the end");
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    [GeneratedRegex(@"^bench: \d+ frames at \S+: median ([0-9.]+) ms", RegexOptions.Multiline)]
    private static partial Regex GameLine();

    [GeneratedRegex(@"^baseline: \d+ frames at .*: median ([0-9.]+) ms", RegexOptions.Multiline)]
    private static partial Regex BaselineLine();

    private static double? Median(string dll, string[] args, Regex line)
    {
        var (code, output) = Launch(dll, args);
        var m = line.Match(output);
        if (code != 0 || !m.Success)
        {
            Console.Error.WriteLine($"window: {Path.GetFileName(dll)} gave no median (exit {code}):\n{output}");
            return null;
        }

        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    private static (int Code, string Output) Launch(string dll, string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + errors.Result);
    }

    private static int Flag(string[] args, string name, int fallback) =>
        Array.IndexOf(args, name) is var at and >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;

    private static double Middle(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    // The one-minute load average, as the machine reports it (or "?" where it does not).
    private static string Load()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "ElementHeist.slnx")))
            {
                return dir.FullName;
            }
        }

        return Directory.GetCurrentDirectory();
    }
}
