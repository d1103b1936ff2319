/*
 * Carries out the commands and returns exit codes, reporting expected failures on the error stream
 * instead of letting them escape. Play prepares the replay, services, scenes and recorder in that
 * order, then hands them to Headless or to a DesktopApp. Play uses the scene number it is given
 * without checking it, so CheckOptions has to run first. Play, Solve and Gallery work on the
 * shared Levels.Catalog, which must be set before they are called; Verify and Solve can read a
 * named folder instead without replacing it. Solve may pass its whole job to a child process and
 * return that process's code.
 */
using System.Diagnostics;
using System.Globalization;
using ElementHeist.Content.Loading;
using ElementHeist.Session;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Desktop.Host;

/// <summary>The things the command line can do: play (window or headless), verify the levels, write the gallery.</summary>
internal static class Runs
{
    /// <summary>Checks option combinations the parser cannot; null when they are fine.</summary>
    public static string? CheckOptions(RunOptions o)
    {
        // The scene is checked even when it was not given, so an empty build is refused at the
        // default scene 0.
        var count = Levels.Catalog.Entries.Count;
        if (o.Scene < 0 || o.Scene >= count)
        {
            return $"--scene {o.Scene}: the build has scenes 0 to {count - 1}";
        }

        if (o.Frames < 0)
        {
            return $"--frames {o.Frames}: the number of frames cannot be negative";
        }

        // Null means the real frame time and passes; only a given step is tested against the range
        // replays accept.
        if (o.FixedDt is { } dt && !Replay.IsFrameTime(dt))
        {
            return $"--fixed-dt {dt.ToString(CultureInfo.InvariantCulture)}: give {Replay.FrameTimeRange}";
        }

        if (o.Headless && o.Screenshot is not null)
        {
            return "--screenshot needs the window; leave out --headless";
        }

        // Negative frame counts were refused above, so testing for 0 is enough to know that the
        // run has no fixed end.
        if (o.Capture is not null && (o.Headless || o.Frames == 0))
        {
            return "--capture needs the window and --frames: it writes the calls of the frames drawn";
        }

        if (o.CaptureEvery < 0)
        {
            return $"--capture-every {o.CaptureEvery}: give a number of frames, 0 for the last frame only";
        }

        // 1 is accepted as well and, like 0, draws without anti-aliasing; 3 is refused.
        if (o.Multisamples is not (0 or 1 or 2 or 4 or 8))
        {
            return $"--msaa {o.Multisamples}: the samples per pixel are 0 (off), 2, 4 or 8";
        }

        if (o.DataDir is { } d && string.IsNullOrWhiteSpace(d))
        {
            return "--data-dir needs a directory";
        }

        // Null means the flag was not given; an empty or blank name is refused. With several blank
        // ones, the first in this list is reported.
        foreach (var (flag, value) in new[] { ("--replay", o.Replay), ("--record", o.Record), ("--screenshot", o.Screenshot), ("--capture", o.Capture) })
        {
            if (value is not null && string.IsNullOrWhiteSpace(value))
            {
                return $"{flag} needs a file";
            }
        }

        return null;
    }

    /// <summary>
    /// Returns 1 when something needed cannot be loaded or opened; otherwise the code comes from
    /// the headless run or the window.
    /// </summary>
    public static int Play(RunOptions o)
    {
        Replay? replay = null;
        if (o.Replay is { } path)
        {
            try
            {
                replay = Replay.Load(path);
            }
            catch (ReplayFormatException ex)
            {
                Console.Error.WriteLine("element-heist: " + ex.Message);
                return 1;
            }

            // An explicit --scene wins over the scene stored in the replay, and a replay that
            // stores none leaves the option's value in place.
            if (!o.SceneGiven && replay.Scene is { } recorded)
            {
                // CheckOptions saw only the option's scene, so the one from the file needs its own
                // upper limit: with 5 levels, a replay recorded on scene 5 is refused.
                if (recorded >= Levels.Catalog.Entries.Count)
                {
                    Console.Error.WriteLine($"element-heist: {path}: recorded on scene {recorded}, but the build has scenes 0 to {Levels.Catalog.Entries.Count - 1}");
                    return 1;
                }

                // The options are copied with the new scene, so the recorder, the headless run and
                // the window all use it from here on.
                o = o with { Scene = recorded };
            }
        }

        if (!o.Headless && !HasDisplay())
        {
            Console.Error.WriteLine("element-heist: no display found (DISPLAY and WAYLAND_DISPLAY are unset); run under a desktop session or xvfb-run, or pass --headless.");
            return 1;
        }

        // A null result is allowed in a using declaration. Locals are disposed in reverse order,
        // so the app created below is gone before its services are.
        using var services = OpenServices(o.DataDir, quiet: false, o.Verbose);
        if (services is null)
        {
            return 1;
        }

        IReadOnlyList<SceneDefinition> scenes;
        try
        {
            scenes = Levels.Build();
        }
        catch (LevelFileException ex)
        {
            Console.Error.WriteLine("element-heist: the levels have errors, so the game cannot start:");
            foreach (var e in ex.Errors)
            {
                Console.Error.WriteLine("  " + e);
            }

            return 1;
        }

        ReplayRecorder? recorder = null;
        if (o.Record is { } rec)
        {
            try
            {
                // A loaded replay's seed and step win over the options, so re-recording keeps its
                // timing: a replay stepped at 0.02 s played with --fixed-dt 0.01 is recorded at
                // 0.02. Headless picks its values by the same rule, and the two must stay alike or
                // the recording would not match the run.
                recorder = new ReplayRecorder(rec, replay?.Seed ?? o.Seed, replay?.FixedDeltaTime ?? o.FixedDt ?? RunOptions.DefaultRecordDt, o.Scene);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"element-heist: cannot record to {rec}: {ex.Message}");
                return 1;
            }
        }

        if (o.Headless)
        {
            // Returning here keeps the DesktopApp from being created at all in a headless run.
            return Headless(o, services, scenes, replay, recorder);
        }

        using var app = new DesktopApp(o, services, replay);
        return app.Run(scenes, recorder);
    }

    /// <summary>
    /// Null means the reason has already been printed, so callers just return 1. Exceptions outside
    /// the listed kinds pass through.
    /// </summary>
    private static HostServices? OpenServices(string? dataDir, bool quiet, bool verbose = false)
    {
        try
        {
            return HostServices.Open(dataDir, quiet, verbose);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"element-heist: the data directory cannot be used: {ex.Message}");
            return null;
        }
    }

    /// <summary>True when a window can be opened: an X or Wayland display is named (or the platform has no such variable).</summary>
    public static bool HasDisplay() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Runs the game step by step without a window and prints a one-line summary, using the
    /// replay's input where there is one.
    /// </summary>
    private static int Headless(RunOptions o, HostServices services, IReadOnlyList<SceneDefinition> scenes, Replay? replay, ReplayRecorder? recorder)
    {
        var dt = replay?.FixedDeltaTime ?? o.FixedDt ?? RunOptions.DefaultRecordDt;
        var seed = replay?.Seed ?? o.Seed;
        // Switched off before the world is made, so no request can reach a real gamepad; they are
        // still counted.
        services.Rumble.Live = false;
        var world = services.CreateWorld(seed);
        // The measured time covers building the HeadlessRun with its scene; creating the world
        // comes before it and is left out.
        var loadStart = Stopwatch.GetTimestamp();
        using var run = new HeadlessRun(world, scenes, o.Scene, dt, recorder);
        var sceneLoadMs = Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds;
        var firstFrameMs = 0.0;
        // With --frames the run lasts exactly that long; without, as long as the replay (plus a short grace), or ten
        // minutes of game time, and it stops when the level ends.
        var limit = o.Frames > 0 ? o.Frames
            : replay is not null ? replay.Frames.Count + run.FramesFor(LevelRunner.DefaultGraceSeconds)
            : run.FramesFor(600);
        // With --frames 300 and a replay of 200 frames, steps 0 to 199 use its input and 200 to
        // 299 are idle, even if the level was won at step 150. Without either, a step of 1/60 s
        // gives a limit of about 36,000 frames.
        for (var i = 0L; i < limit && (o.Frames > 0 || !run.End.Stopped); i++)
        {
            // The cast to int cannot overflow, because i has just been found smaller than the
            // list's count.
            run.Step(replay is not null && i < replay.Frames.Count ? replay.Frames[(int)i] : ReplayFrame.Idle);
            if (i == 0)
            {
                firstFrameMs = Bench.SinceStart();
            }
        }

        var player = world.FindComponent<Game.Characters.PlayerController>();
        var outcome = run.End.Outcome switch
        {
            LevelOutcome.Won => "won",
            LevelOutcome.Lost => "lost",
            _ => "neither won nor lost",
        };
        var c = CultureInfo.InvariantCulture;
        var where = player is null ? "no player" : string.Create(c, $"player at ({player.Transform.Position.X:0.00}, {player.Transform.Position.Z:0.00}) carrying {player.ImElement}");
        if (o.Bench)
        {
            Console.WriteLine(Bench.StartUp(sceneLoadMs, firstFrameMs));
        }

        Console.WriteLine(string.Create(c, $"Ran {run.Frames} frames ({world.Clock.TimeExact:0.00} s of game time) on scene {o.Scene}: {outcome}; {where}."));
        // A lost or unfinished level still returns 0: this command reports the outcome, and
        // judging it is left to Verify.
        return 0;
    }

    /// <summary>
    /// Only a missing folder is refused here; faults in the levels are found and counted by
    /// LevelCheck, whose exit code is returned.
    /// </summary>
    public static int Verify(string? levelsDirectory)
    {
        if (levelsDirectory is null)
        {
            return LevelCheck.Run(Levels.Catalog, Console.Out);
        }

        if (!Directory.Exists(levelsDirectory))
        {
            Console.Error.WriteLine($"element-heist: {levelsDirectory}: no such folder");
            return 1;
        }

        return LevelCheck.Run(LevelCatalog.FromDirectory(levelsDirectory), Console.Out);
    }

    /// <summary>
    /// Returns 2 for unusable arguments and 1 for a folder that is missing or cannot be made;
    /// otherwise the code comes from the child process or the solver.
    /// </summary>
    public static int Solve(string? levelsDirectory, string? outDirectory, IReadOnlyCollection<string> only, double seconds, int seed, int threads, string? tryPlan = null)
    {
        // NaN is neither above nor below 0, so the comparison alone would let it through; IsFinite
        // refuses it along with infinity.
        if (!double.IsFinite(seconds) || seconds <= 0)
        {
            Console.Error.WriteLine("element-heist: --seconds needs a time above 0");
            return 2;
        }

        if (threads < 1)
        {
            Console.Error.WriteLine("element-heist: --threads needs 1 or more");
            return 2;
        }

        // This comes before the catalog and output folder are touched, so that work is done once,
        // in the process that searches. Trying a single plan or using one thread stays here, and
        // null means carrying on in this process.
        if (threads > 1 && tryPlan is null && WithServerCollector() is { } code)
        {
            return code;
        }

        LevelCatalog catalog;
        if (levelsDirectory is null)
        {
            catalog = Levels.Catalog;
            // The built-in levels' files live in the source tree: write beside them when run from the repository.
            outDirectory ??= Directory.Exists(Path.Combine("src", "Content", "Levels")) ? Path.Combine("src", "Content", "Levels") : null;
            // Still null only when no --out was given and the source folder is not below the
            // current directory. A given --out is kept without looking for that folder.
            if (outDirectory is null)
            {
                Console.Error.WriteLine("element-heist: solve: the built-in levels have no folder here; run from the repository root or name one with --out DIR");
                return 2;
            }
        }
        else if (!Directory.Exists(levelsDirectory))
        {
            Console.Error.WriteLine($"element-heist: {levelsDirectory}: no such folder");
            return 1;
        }
        else
        {
            catalog = LevelCatalog.FromDirectory(levelsDirectory);
            // Without --out, the results go into the folder the levels were read from.
            outDirectory ??= levelsDirectory;
        }

        try
        {
            // Does nothing when the folder already exists, so results can go into one that is in
            // use.
            Directory.CreateDirectory(outDirectory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"element-heist: --out {outDirectory}: {ex.Message}");
            return 1;
        }

        if (tryPlan is not null)
        {
            // A plan belongs to one level, so exactly one must be named; none or several give 2.
            // The time and thread limits play no part here.
            return only.Count == 1 ? Tools.Solver.SolveTool.TryPlan(catalog, only.First(), tryPlan, outDirectory, seed, Console.Out) : 2;
        }

        return Tools.Solver.SolveTool.Run(catalog, outDirectory, only, seconds, seed, threads, Console.Out);
    }

    // The search builds and plays a world on every core at once, and each build allocates: the workstation
    // collector stops every thread while one of them collects, the server collector collects on all cores (a whole
    // solve took about two thirds of the time with it). The collector is chosen when the runtime starts, so the
    // search runs in a copy of this process started with it; none when that is not possible (or already done).
    private static int? WithServerCollector()
    {
        // The variable's presence is what stops the chain: the child started below has it set, so
        // it gets null here and searches itself, even on a machine where the runtime keeps the
        // workstation collector. A value the user set, including one that turns it off, is
        // respected too.
        if (System.Runtime.GCSettings.IsServerGC || Environment.GetEnvironmentVariable("DOTNET_gcServer") is not null || Environment.ProcessPath is not { } self)
        {
            return null;
        }

        // The changed environment below needs UseShellExecute off; the child also writes to the
        // same console.
        var start = new ProcessStartInfo(self) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            // Run by the dotnet host: the game's assembly sits beside this build (a single-file build has its own
            // executable and never comes here, so the assembly's location is not asked for).
            var entry = Path.Combine(AppContext.BaseDirectory, System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name + ".dll");
            if (!File.Exists(entry))
            {
                return null;
            }

            // The dotnet host expects the assembly before the program's own arguments, so this
            // must be added first.
            start.ArgumentList.Add(entry);
        }

        // The first item is the program itself and is skipped. ArgumentList quotes each argument,
        // so a path with spaces arrives whole.
        foreach (var arg in Environment.GetCommandLineArgs().Skip(1))
        {
            start.ArgumentList.Add(arg);
        }

        // Set for the child only; this process's own environment stays as it was.
        start.Environment["DOTNET_gcServer"] = "1";
        try
        {
            using var child = Process.Start(start);
            if (child is null)
            {
                return null;
            }

            // Waits without a time limit, as the child's exit code becomes the result of the
            // command.
            child.WaitForExit();
            return child.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // The executable could not be started, so the caller falls back to searching in this
            // process.
            return null;
        }
    }

    /// <summary>
    /// Draws the pictures of the levels into the directory through a DesktopApp, which is why a
    /// display is needed.
    /// </summary>
    public static int Gallery(string directory, string? dataDir, bool promo)
    {
        if (!HasDisplay())
        {
            Console.Error.WriteLine("element-heist: gallery needs a display (run it under a desktop session or xvfb-run).");
            return 1;
        }

        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"element-heist: gallery: {directory} cannot be made: {ex.Message}");
            return 1;
        }

        // Fresh progress for every picture set: the levels look as a new player first sees them, and the player's
        // own saves are not touched.
        var temp = dataDir ?? Directory.CreateTempSubdirectory("element-heist-gallery-").FullName;
        try
        {
            // Declared inside the try so that the app and services are disposed before the finally
            // block deletes the folder they use.
            using var services = OpenServices(temp, quiet: true);
            if (services is null)
            {
                return 1;
            }

            using var app = new DesktopApp(new RunOptions { Frames = 1, DataDir = temp, Promo = promo }, services, null);
            return app.RunGallery(Levels.Catalog.CreateTolerantBuild(), directory);
        }
        finally
        {
            // Only a folder made here is deleted; a data directory named by the caller is kept.
            if (dataDir is null)
            {
                TryDelete(temp);
            }
        }
    }

    /// <summary>Writes every sound cue as "cue.wav" into <paramref name="directory"/>, with one line of measures each.</summary>
    public static int Sounds(string directory, TextWriter output)
    {
        // One try covers the folder and the files, so the first failure ends the command and
        // sounds already written stay on disk.
        try
        {
            Directory.CreateDirectory(directory);
            foreach (var cue in Engine.Services.SoundCues.All)
            {
                var samples = Audio.CueSynth.Make(cue);
                var file = Path.Combine(directory, cue + ".wav");
                Audio.CueSynth.WriteWav(file, samples);
                // The file name is padded to 12 characters so the measures line up.
                output.WriteLine($"{cue + ".wav",-12} {Audio.CueMeasure.Of(samples)}");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"element-heist: cannot write the sounds into {directory}: {ex.Message}");
            return 1;
        }

        return 0;
    }

    /// <summary>
    /// Called from a finally block, where an exception would replace the gallery's own result or
    /// error, so the usual file failures are swallowed.
    /// </summary>
    private static void TryDelete(string directory)
    {
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
