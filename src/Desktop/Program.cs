/*
 * Turns the command line into one run of the game or of one of its tools, and the outcome into the
 * process exit code. Main starts the warm-up thread, declares options and arguments, hangs them on
 * a tree of commands, gives each command a handler, and only then parses and invokes. Handlers
 * look values up by the option object itself, not by its name, so the object a handler reads must
 * be the one attached to its command or a recursive one of the root. Usage faults are caught in
 * two places: parse errors before anything is invoked, and refused values inside the handlers.
 */
using System.CommandLine;
using ElementHeist.Desktop.Host;

namespace ElementHeist.Desktop;

/// <summary>The command line: play (the default), verify, solve, gallery, sounds and report. Exit codes: 0 fine, 1 failed, 2 usage.</summary>
internal static class Program
{
    /// <summary>
    /// Written by hand, not derived from the command tree, so an option added below has to be added
    /// here too. It follows the error message after a parse error or refused play options; the
    /// gallery and fuzz handlers print only their own message.
    /// </summary>
    private const string Usage =
        "usage: element-heist [--scene N] [--headless] [--frames N] [--fixed-dt SECONDS] [--screenshot FILE] [--seed N] " +
        "[--data-dir DIR] [--record FILE] [--replay FILE] [--promo] [--bench] [--capture FILE [--capture-every N]] [--msaa SAMPLES] [--levels DIR] [--verbose] | verify [LEVELS] | solve [LEVELS] [--out DIR] [--seconds N] | gallery DIR [--levels DIR] | sounds DIR | report | fuzz [--count N]   (--help for more)";

    private static int Main(string[] args)
    {
        Bench.MarkStart();
        // Started before the options are built so that the loading overlaps with parsing. The
        // returned thread is dropped: nothing waits for it, and as a background thread it does not
        // keep the process alive. "--scene 3" warms up scene 3, "verify" starts no thread, and
        // "--scene x" starts none either and is left for the parser to report.
        WarmUp.StartFor(args);
        var scene = new Option<int>("--scene") { Description = "Start at this build index (0 is the first level).", HelpName = "N" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window, as fast as the loop goes." };
        var frames = new Option<int>("--frames") { Description = "Stop after N frames.", HelpName = "N" };
        // Nullable, so a run without the option carries null rather than a number; the default
        // named in the help text is not filled in here.
        var fixedDt = new Option<float?>("--fixed-dt") { Description = "The length of every game frame in seconds (default 1/60).", HelpName = "SECONDS" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write the last frame as a PNG (needs the window).", HelpName = "FILE" };
        // Without the factory an omitted int option would read as 0; with it the seed is 1.
        var seed = new Option<int>("--seed") { Description = "Seed of the game's random source.", HelpName = "N", DefaultValueFactory = static _ => 1 };
        // Recursive makes the option valid after a subcommand as well, which is how the report,
        // gallery and save-soak handlers can read this same object.
        var dataDir = new Option<string?>("--data-dir") { Description = "Keep saves, settings, logs and analytics in this directory.", HelpName = "DIR", Recursive = true };
        var record = new Option<string?>("--record") { Description = "Record the input of every frame to a replay file.", HelpName = "FILE" };
        var replay = new Option<string?>("--replay") { Description = "Play a replay file instead of live input.", HelpName = "FILE" };
        // Recursive because the gallery handler reads it too.
        var promo = new Option<bool>("--promo") { Description = "Show the promotional hand over the level (for trailers).", Recursive = true };
        var bench = new Option<bool>("--bench") { Description = "Print the median and 99th percentile frame time at the end." };
        var capture = new Option<string?>("--capture") { Description = "Write the drawing calls of the last frame to FILE, for the bench's bare baseline (needs the window and --frames).", HelpName = "FILE" };
        // No default factory, so it reads as 0 when omitted.
        var captureEvery = new Option<int>("--capture-every") { Description = "With --capture, also write every Nth frame.", HelpName = "N" };
        var msaa = new Option<int>("--msaa") { Description = "Samples per pixel of the edges' anti-aliasing: 0 (off), 2, 4 or 8.", HelpName = "SAMPLES", DefaultValueFactory = static _ => 4 };
        // Makes a new option at each call: the root and gallery each own one, and each handler
        // reads its own. Since neither is recursive, "gallery DIR --levels X" fills only the
        // gallery's.
        Option<string?> LevelsOption() => new("--levels") { Description = "Play the levels of this folder (with its build.txt) instead of those built into the game.", HelpName = "DIR" };
        var verbose = new Option<bool>("--verbose") { Description = "Print the whole debug log on the console (the log file always has it)." };
        var levels = LevelsOption();
        var galleryLevels = LevelsOption();

        // Options listed here that are not recursive belong to the plain play command alone. That
        // is why solve and fuzz declare their own --seed: reading the root's object in their
        // handlers would not give what was typed after the subcommand.
        var root = new RootCommand("Element Heist: take an element, beat the guards, reach the chest.")
        {
            scene, headless, frames, fixedDt, screenshot, seed, dataDir, record, replay, promo, bench, capture, captureEvery, msaa, levels, verbose,
        };

        // Zero or one value: a bare "verify" parses, and the handler passes null on to mean the
        // built-in levels.
        var levelsDir = new Argument<string?>("LEVELS") { Description = "A folder of level files with its build.txt (default: the levels built into the game).", Arity = ArgumentArity.ZeroOrOne };
        var verify = new Command("verify", "Check every level file and play every level's replays headless; exit 1 on any failure.") { levelsDir };
        var galleryDir = new Argument<string>("DIR") { Description = "Directory for the pictures." };
        var gallery = new Command("gallery", "Write a PNG of every level at its start, named by build index and title (needs a display).") { galleryDir, galleryLevels };
        var soundsDir = new Argument<string>("DIR") { Description = "Directory for the WAV files." };
        var sounds = new Command("sounds", "Write every sound cue as a WAV file and print its length, peak, loudness and brightness.") { soundsDir };
        var report = new Command("report", "Print, from the local analytics file, a table per level: starts, completions, failures, median duration.");
        root.Add(verify);
        root.Add(gallery);
        root.Add(sounds);
        root.Add(report);

        // Level authors remake replays from their routes; not part of the player's help.
        var authorLevels = new Argument<string[]>("LEVEL") { Description = "Level files to author (all with routes when none).", Arity = ArgumentArity.ZeroOrMore };
        // A relative path, so without --levels the command looks under the directory it was
        // started from.
        var authorDir = new Option<string>("--levels") { Description = "The levels folder.", HelpName = "DIR", DefaultValueFactory = static _ => Path.Combine("src", "Content", "Levels") };
        var authorVerbose = new Option<bool>("--verbose") { Description = "Print each run step by step." };
        var author = new Command("author", "Remake level replays from their route files.") { authorLevels, authorDir, authorVerbose };
        author.Hidden = true;
        author.SetAction(r => Tools.Authoring.AuthorTool.Run(r.GetValue(authorDir)!, r.GetValue(authorLevels) ?? [], Console.Out, r.GetValue(authorVerbose)));
        root.Add(author);

        var solveDir = new Argument<string?>("LEVELS") { Description = "A folder of level files with its build.txt (default: the levels built into the game).", Arity = ArgumentArity.ZeroOrOne };
        var solveOut = new Option<string?>("--out") { Description = "Write the replays here (default: beside the levels).", HelpName = "DIR" };
        var solveSeconds = new Option<double>("--seconds") { Description = "Search time per level.", HelpName = "N", DefaultValueFactory = static _ => Tools.Solver.SolveTool.DefaultSeconds };
        var solveSeed = new Option<int>("--seed") { Description = "Seed of the game's random source in the runs.", HelpName = "N", DefaultValueFactory = static _ => 1 };
        var solveThreads = new Option<int>("--threads") { Description = "Simulations played at once (default: one per core).", HelpName = "N", DefaultValueFactory = static _ => Environment.ProcessorCount };
        // An array, so "--level a --level b" collects both names; with none given, the handler
        // passes an empty list.
        var solveOnly = new Option<string[]>("--level") { Description = "Solve only this level file (repeatable).", HelpName = "NAME" };
        // Hidden on its own: solve appears in the help, this option does not.
        var solveTry = new Option<string?>("--try") { Description = "Play one plan on the --level given and print what it gave.", HelpName = "PLAN", Hidden = true };
        var solve = new Command("solve", "Find a winning replay for every level from its file alone; print par time and slack.") { solveDir, solveOut, solveSeconds, solveSeed, solveThreads, solveOnly, solveTry };
        solve.SetAction(r => Runs.Solve(r.GetValue(solveDir), r.GetValue(solveOut), r.GetValue(solveOnly) ?? [], r.GetValue(solveSeconds), r.GetValue(solveSeed), r.GetValue(solveThreads), r.GetValue(solveTry)));
        root.Add(solve);

        var fuzzCount = new Option<int>("--count") { Description = "Mutations of each level file and replay.", HelpName = "N", DefaultValueFactory = static _ => 1000 };
        var fuzzSeed = new Option<int>("--seed") { Description = "Seed of the mutations.", HelpName = "N", DefaultValueFactory = static _ => 1 };
        var fuzzLevels = new Option<string?>("--levels") { Description = "A folder of level files with its build.txt (default: the levels built into the game).", HelpName = "DIR" };
        var fuzzPlayEvery = new Option<int>("--play-every") { Description = "Build and play one in this many mutations that still read (0: none).", HelpName = "N", DefaultValueFactory = static _ => 25 };
        var fuzzFailures = new Option<string>("--failures") { Description = "Where mutations the game did not handle are written.", HelpName = "DIR", DefaultValueFactory = static _ => "fuzz-failures" };
        var fuzz = new Command("fuzz", "Feed seeded mutations of every level file and replay to the game; exit 1 if any is not handled.") { fuzzCount, fuzzSeed, fuzzLevels, fuzzPlayEvery, fuzzFailures };
        fuzz.SetAction(r =>
        {
            var count = r.GetValue(fuzzCount);
            var every = r.GetValue(fuzzPlayEvery);
            // The parser only makes sure that these are integers, so their ranges are checked
            // here. "--count 0" ends with code 2, while "--play-every 0" passes, since 0 means
            // that none is played.
            if (count < 1 || every < 0)
            {
                Console.Error.WriteLine("element-heist: fuzz: --count is 1 or more and --play-every 0 or more");
                return 2;
            }

            return Tools.Fuzzing.FuzzTool.Run(r.GetValue(fuzzLevels), new Tools.Fuzzing.FuzzOptions(count, r.GetValue(fuzzSeed), every), r.GetValue(fuzzFailures)!, Console.Out);
        });
        root.Add(fuzz);

        // The kill test (tools/kill-test.sh) drives these; not part of the player's help.
        var soakCount = new Option<int>("--count") { Description = "Saves to make (0: until killed).", HelpName = "N" };
        var soakCheck = new Option<bool>("--check") { Description = "Open the saves as the game does and tell what they hold." };
        var soak = new Command("save-soak", "Save progress over and over, for the kill test.") { soakCount, soakCheck };
        soak.Hidden = true;
        soak.SetAction(r =>
        {
            // Resolved once for both modes, so a --check with the same --data-dir opens the
            // directory that the soak wrote to. With --check the count is not used.
            var dir = Engine.Services.DataDirectories.Resolve(r.GetValue(dataDir)).ConfigDirectory;
            return r.GetValue(soakCheck) ? Tools.Trials.SaveSoak.Check(dir, Console.Out) : Tools.Trials.SaveSoak.Run(dir, r.GetValue(soakCount), Console.Out);
        });
        root.Add(soak);

        // The release script draws the icons with the game's own art code.
        var iconDir = new Argument<string>("DIR") { Description = "Directory for the icon files." };
        var icon = new Command("icon", "Write the application icon as PNG, ICO and ICNS.") { iconDir };
        icon.Hidden = true;
        icon.SetAction(r => AppIcon.Write(r.GetValue(iconDir)!, Console.Out));
        root.Add(icon);

        // --version names the build (version, commit, platform) rather than the bare assembly version.
        foreach (var option in root.Options)
        {
            // RootCommand brings its own version option, so it is found by type and given a new
            // action instead of adding a second one.
            if (option is VersionOption version)
            {
                version.Action = new PrintVersion();
            }
        }

        verify.SetAction(r => Runs.Verify(r.GetValue(levelsDir)));
        report.SetAction(r =>
        {
            // These exception types become a one-line message and code 1; any other type leaves
            // the handler.
            try
            {
                var analytics = Engine.Services.AnalyticsReport.Read(Engine.Services.DataDirectories.Resolve(r.GetValue(dataDir)));
                // The text is complete before it is written, so a failed read prints no partial
                // table.
                Console.Write(analytics.ToText());
                return 0;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
            {
                Console.Error.WriteLine("element-heist: report: " + ex.Message);
                return 1;
            }
        });
        // DIR is a required argument, so a bare "sounds" is a parse error and ends with code 2
        // before this handler runs.
        sounds.SetAction(r => Runs.Sounds(r.GetValue(soundsDir)!, Console.Out));
        gallery.SetAction(r =>
        {
            // UseDirectory answers null when it accepts the folder and a message when it does not.
            // Without --levels it is not called at all. It has to come before Runs.Gallery, which
            // is not handed the folder.
            if (r.GetValue(galleryLevels) is { } folder && Levels.UseDirectory(folder) is { } fault)
            {
                Console.Error.WriteLine("element-heist: " + fault);
                return 2;
            }

            return Runs.Gallery(r.GetValue(galleryDir)!, r.GetValue(dataDir), r.GetValue(promo));
        });
        root.SetAction(r =>
        {
            // The two "Given" flags tell a typed value from a default. An omitted --scene has no
            // result at all, so "--scene 0" differs from no option. --msaa has a default factory
            // and therefore a result even when omitted, marked implicit: no option gives 4 and
            // false, "--msaa 4" gives 4 and true.
            var options = new RunOptions
            {
                Scene = r.GetValue(scene),
                SceneGiven = r.GetResult(scene) is not null,
                Headless = r.GetValue(headless),
                Frames = r.GetValue(frames),
                FixedDt = r.GetValue(fixedDt),
                Screenshot = r.GetValue(screenshot),
                Seed = r.GetValue(seed),
                DataDir = r.GetValue(dataDir),
                Record = r.GetValue(record),
                Replay = r.GetValue(replay),
                Promo = r.GetValue(promo),
                Bench = r.GetValue(bench),
                Capture = r.GetValue(capture),
                CaptureEvery = r.GetValue(captureEvery),
                Verbose = r.GetValue(verbose),
                Multisamples = r.GetValue(msaa),
                MultisamplesGiven = r.GetResult(msaa) is { Implicit: false },
            };

            // Null here means either that no folder was given or that it was accepted; both go on.
            // The folder is not part of the options, so it must be put in use before Play starts.
            if ((r.GetValue(levels) is { } folder ? Levels.UseDirectory(folder) : null) is { } levelsFault)
            {
                Console.Error.WriteLine("element-heist: " + levelsFault);
                Console.Error.WriteLine(Usage);
                return 2;
            }

            // Catches what parses but is still refused, before the game starts; a null answer
            // means the options are accepted.
            if (Runs.CheckOptions(options) is { } fault)
            {
                Console.Error.WriteLine("element-heist: " + fault);
                Console.Error.WriteLine(Usage);
                return 2;
            }

            return Runs.Play(options);
        });

        // Comes after the last Add and SetAction, because the parse works on the tree as it stands
        // at this moment.
        var result = root.Parse(args);
        // Handled here because Invoke would otherwise report the errors in the library's own way,
        // with exit code 1 instead of 2. When there are several errors, only the first is printed.
        if (result.Errors.Count > 0)
        {
            Console.Error.WriteLine("element-heist: " + result.Errors[0].Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // Runs the handler of the command that was matched, or the help or version action, and its
        // return value becomes the exit code.
        return result.Invoke();
    }

    /// <summary>
    /// Replaces the library's action for --version; synchronous, to match the plain Invoke call in
    /// Main.
    /// </summary>
    private sealed class PrintVersion : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // Writes to the invocation's configured output, which is the console unless a caller
            // sets another writer.
            parseResult.InvocationConfiguration.Output.WriteLine(BuildInfo.Text);
            return 0;
        }
    }
}
