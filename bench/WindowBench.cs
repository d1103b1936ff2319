/*
 * Starts the game and the baseline as child dotnet processes, reads the medians they print and
 * tabulates them by round and by level. Run makes one capture per level, which must exist before
 * the baseline can replay it, then calls Measure for each side in each round. Measure goes through
 * Launch, picks the numbers out of the text with the regexes and returns Figures, which Runs
 * collects and Middle reduces. The wording of the printed lines is thus a contract with both
 * programs: if it changes there, the patterns here must change too. The first failure ends the run
 * with exit code 1.
 */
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
        // The trailing separator must go first, or GetDirectoryName would strip only that. For
        // /x/bin/Release/net10.0/ the steps give /x/bin/Release and then Release, so both programs
        // are taken from the configuration this harness was built in.
        var configuration = Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)))!;
        var gameDll = Path.Combine(root, "src", "Desktop", "bin", configuration, "net10.0", "ElementHeist.Desktop.dll");
        var baseline = Path.Combine(root, "bench", "Baseline", "bin", configuration, "net10.0", "ElementHeist.Baseline.dll");
        foreach (var dll in new[] { gameDll, baseline })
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
            // Distinct matters when The Heist is itself the last entry, which would otherwise be
            // measured twice. Reverse puts the last level of the build first. Levels without a
            // winning replay drop out, since there is nothing to play.
            var levels = entries.Where(static e => e.Title == "The Heist").Append(entries[^1]).Where(static e => e.WinReplay is not null).Distinct().Reverse().ToList();
            Console.WriteLine(string.Create(c, $"window: {rounds} rounds of {frames} frames per level, game and baseline in turns; load {Load()} at the start"));
            Console.WriteLine("  (cpu: processor ms per frame, of the main thread (median) and of the whole process with the renderer's threads (mean);");
            Console.WriteLine("   board: the main thread's in the board's part of the frame, up to the interface (median))");
            Console.WriteLine($"{"level",-14} {"round",5} {"game ms",8} {"bare ms",8} {"ratio",6} {"game FPS",8} {"g main",7} {"b main",7} {"g proc",7} {"b proc",7} {"g board",7} {"b board",7} {"load",6}");
            foreach (var level in levels)
            {
                var replay = Path.Combine(root, "src", "Content", "Levels", level.WinReplay!);
                var capture = Path.Combine(work, Path.ChangeExtension(level.WinReplay!, ".calls"));
                var data = Path.Combine(work, "data");
                // Shared by the capture and the timed game runs, so both play the same replay for
                // the same number of frames with the same settings.
                var common = new[] { "--replay", replay, "--frames", frames.ToString(c), "--msaa", "0", "--data-dir", data };
                var (code, output) = Launch(gameDll, [.. common, "--capture", capture, "--capture-every", every.ToString(c)]);
                if (code != 0)
                {
                    Console.Error.WriteLine($"window: the capture of {level.Title} failed (exit {code}):\n{output}");
                    return 1;
                }

                var game = new Runs();
                var bare = new Runs();
                for (var r = 1; r <= rounds; r++)
                {
                    // Every other round the baseline goes first, so a load that rises or falls through a round
                    // weighs on both sides alike.
                    Figures? g, b;
                    if (r % 2 == 1)
                    {
                        g = Measure(gameDll, [.. common, "--bench"], GameLine());
                        // When the first side fails the second is not started; Measure has already
                        // printed the reason, so the check below only has to return.
                        b = g is null ? null : Measure(baseline, [capture, "--frames", frames.ToString(c)], BaselineLine());
                    }
                    else
                    {
                        b = Measure(baseline, [capture, "--frames", frames.ToString(c)], BaselineLine());
                        g = b is null ? null : Measure(gameDll, [.. common, "--bench"], GameLine());
                    }

                    if (g is null || b is null)
                    {
                        return 1;
                    }

                    game.Add(g.Value);
                    bare.Add(b.Value);
                    Console.WriteLine(string.Create(c, $"{level.Title,-14} {r,5} {g.Value.Ms,8:0.00} {b.Value.Ms,8:0.00} {g.Value.Ms / b.Value.Ms,6:0.00} {1000 / g.Value.Ms,8:0} {g.Value.MainCpu,7:0.00} {b.Value.MainCpu,7:0.00} {g.Value.ProcessCpu,7:0.00} {b.Value.ProcessCpu,7:0.00} {g.Value.BoardCpu,7:0.00} {b.Value.BoardCpu,7:0.00} {Load(),6}"));
                }

                // Ratios are taken within a round, where both sides saw similar load, and only
                // then reduced to a median. That can differ from the ratio of the medians: game 2,
                // 6, 4 and bare 1, 4, 4 give ratios 2, 1.5, 1 with median 1.5, while the medians
                // are 4 and 4.
                var ratios = game.Ms.Zip(bare.Ms, static (x, y) => x / y).ToList();
                var mainRatios = game.MainCpu.Zip(bare.MainCpu, static (x, y) => x / y).ToList();
                Console.WriteLine(string.Create(c, $"{level.Title,-14} {"median",5} {Middle(game.Ms),8:0.00} {Middle(bare.Ms),8:0.00} {Middle(ratios),6:0.00} {1000 / Middle(game.Ms),8:0} {Middle(game.MainCpu),7:0.00} {Middle(bare.MainCpu),7:0.00} {Middle(game.ProcessCpu),7:0.00} {Middle(bare.ProcessCpu),7:0.00} {Middle(game.BoardCpu),7:0.00} {Middle(bare.BoardCpu),7:0.00}"));
                Console.WriteLine(string.Create(c, $"{level.Title,-14} spread: ratio {ratios.Min():0.00}-{ratios.Max():0.00}, game {game.Ms.Min():0.00}-{game.Ms.Max():0.00} ms, bare {bare.Ms.Min():0.00}-{bare.Ms.Max():0.00} ms, main-thread cpu ratio {Middle(mainRatios):0.00} ({mainRatios.Min():0.00}-{mainRatios.Max():0.00})"));
            }

            Console.WriteLine($"window: load {Load()} at the end");
            return 0;
        }
        finally
        {
            // Also reached by the early returns above, so captures and game data are removed after
            // a failed run too.
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// Group 1 is the wall time per frame. Multiline lets ^ match at the start of any line, because
    /// the line sits among other output.
    /// </summary>
    [GeneratedRegex(@"^bench: \d+ frames at \S+: median ([0-9.]+) ms", RegexOptions.Multiline)]
    private static partial Regex GameLine();

    [GeneratedRegex(@"^baseline: \d+ frames at .*: median ([0-9.]+) ms", RegexOptions.Multiline)]
    private static partial Regex BaselineLine();

    /// <summary>
    /// Measure reads the groups by position: 1 is the main thread, 2 the whole process. The two
    /// leading spaces are part of the match.
    /// </summary>
    [GeneratedRegex(@"^  cpu: main thread median ([0-9.]+) ms, process ([0-9.]+) ms per frame", RegexOptions.Multiline)]
    private static partial Regex CpuLine();

    // The game's board part (its main thread's processor time), or the baseline's up to its first 2D mode.
    [GeneratedRegex(@"^  board: (?:median .*processor time: median|main thread's processor time median) ([0-9.]+) ms", RegexOptions.Multiline)]
    private static partial Regex BoardLine();

    /// <summary>
    /// Gives all four figures or null: a non-zero exit code or any one missing line rejects the run
    /// and prints its whole output, so no partly read run reaches the tables.
    /// </summary>
    private static Figures? Measure(string dll, string[] args, Regex line)
    {
        var (code, output) = Launch(dll, args);
        var m = line.Match(output);
        var cpu = CpuLine().Match(output);
        var board = BoardLine().Match(output);
        if (code != 0 || !m.Success || !cpu.Success || !board.Success)
        {
            Console.Error.WriteLine($"window: {Path.GetFileName(dll)} gave no median (exit {code}):\n{output}");
            return null;
        }

        var c = CultureInfo.InvariantCulture;
        // The invariant culture reads 4.25 with a decimal point whatever the machine's locale.
        return new Figures(double.Parse(m.Groups[1].Value, c), double.Parse(cpu.Groups[1].Value, c), double.Parse(cpu.Groups[2].Value, c), double.Parse(board.Groups[1].Value, c));
    }

    // One run's medians: wall time per frame, and processor time per frame (main thread, whole process, the main
    // thread's in the board).
    private readonly record struct Figures(double Ms, double MainCpu, double ProcessCpu, double BoardCpu);

    /// <summary>
    /// One side's figures in parallel lists, where index 0 is round 1. Run zips the game's lists
    /// with the baseline's by index, so both sides must be added to in the same round.
    /// </summary>
    private sealed class Runs
    {
        public List<double> Ms { get; } = [];

        public List<double> MainCpu { get; } = [];

        public List<double> ProcessCpu { get; } = [];

        public List<double> BoardCpu { get; } = [];

        public void Add(Figures f)
        {
            BoardCpu.Add(f.BoardCpu);
            Ms.Add(f.Ms);
            MainCpu.Add(f.MainCpu);
            ProcessCpu.Add(f.ProcessCpu);
        }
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
        // Standard error is drained in the background while standard output is read here. Reading
        // them one after the other could deadlock once the child fills the pipe nobody is reading.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + errors.Result);
    }

    /// <summary>
    /// Falls back when the name is absent, has no value after it, or the value is not a positive
    /// whole number: "--rounds 0" gives 3. Run therefore makes at least one round, which Middle,
    /// Min and Max rely on.
    /// </summary>
    private static int Flag(string[] args, string name, int fallback) =>
        Array.IndexOf(args, name) is var at and >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;

    /// <summary>
    /// Needs at least one value. It sorts a copy, so the caller's list keeps its round order for
    /// pairing. 3, 1, 2 gives 2; 1, 2, 3, 4 gives 2.5.
    /// </summary>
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
            // The first field is the one-minute figure. Without /proc the read throws a file or
            // directory not found exception, both of which are IOExceptions.
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }

    /// <summary>
    /// Climbs from the binary's folder to the first one holding the solution file. If none does,
    /// the current directory is used, and Run's check for the two programs reports what is missing
    /// there.
    /// </summary>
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
