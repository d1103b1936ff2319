/*
 * Judges a whole level catalog and turns the result into printed lines and an exit code. Run
 * builds the scenes once, then reads each entry; those that read without errors go through
 * CheckTitleScreen and one Play call per replay. A clean win leads Play on to CheckPersonTiming.
 * These helpers share one list of text parts per level: they append what they found and return
 * whether it passed. Run joins the parts into the level's line, and only the failure count is
 * carried from one level to the next.
 */
using System.Globalization;
using ElementHeist.Content.Loading;
using ElementHeist.Session;

namespace ElementHeist.Desktop.Host;

/// <summary>
/// The verify command: checks the build order and every level file, then plays each level's replays headless
/// (<c>name.replay</c> must win, <c>name.lose.replay</c> must lose) and prints one line per level with the outcome,
/// frames and seconds, then the faults. Exit code 1 when anything failed.
/// </summary>
internal static class LevelCheck
{
    public static int Run(LevelCatalog catalog, TextWriter output)
    {
        var failures = 0;
        // Each build error counts as one failure, while a level counts at most once however many
        // faults it has: two build errors and one level with three faults give "3 failure(s)".
        foreach (var e in catalog.BuildErrors)
        {
            output.WriteLine(e.ToString());
            failures++;
        }

        var scenes = catalog.CreateTolerantBuild();
        var c = CultureInfo.InvariantCulture;
        foreach (var entry in catalog.Entries)
        {
            var read = catalog.Read(entry.BuildIndex);
            // The index is right-aligned to 2 places and the title padded to 22, so the outcomes
            // line up; a longer title is not cut and pushes its line to the right.
            var head = string.Create(c, $"{entry.BuildIndex,2}  {entry.Title,-22}");
            if (!read.Ok)
            {
                output.WriteLine($"{head}  FAILED: {read.Errors.Count} error(s) in {entry.FileName}");
                foreach (var e in read.Errors)
                {
                    output.WriteLine("      " + e);
                }

                failures++;
                // A level that could not be read is not played, so the steps below can rely on a
                // valid one.
                continue;
            }

            var parts = new List<string>();
            var ok = true;
            if (entry.WinReplay is null && entry.LoseReplay is null)
            {
                parts.Add("valid, no replay");
            }

            // The &= operator does not short-circuit, so the replays still run after a failed
            // title check and one pass reports the faults of all three steps.
            ok &= CheckTitleScreen(scenes, entry, parts);
            if (entry.WinReplay is { } win)
            {
                ok &= Play(catalog, scenes, entry, win, LevelOutcome.Won, parts);
            }

            if (entry.LoseReplay is { } lose)
            {
                ok &= Play(catalog, scenes, entry, lose, LevelOutcome.Lost, parts);
            }

            output.WriteLine($"{head}  {(ok ? "ok" : "FAILED")}: {string.Join("; ", parts)}");
            // Warnings are printed after the verdict and leave ok unchanged, so they do not affect
            // the exit code.
            foreach (var w in read.Warnings)
            {
                output.WriteLine("      warning: " + w);
            }

            if (!ok)
            {
                failures++;
            }
        }

        output.WriteLine(failures == 0
            ? $"verify: all {catalog.Entries.Count} levels ok"
            : $"verify: {failures} failure(s) in {catalog.Entries.Count} levels");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Plays one replay and appends its result. True needs the expected outcome and no logged
    /// errors; an expected win must also pass the timing check.
    /// </summary>
    private static bool Play(LevelCatalog catalog, IReadOnlyList<Engine.Scenes.SceneDefinition> scenes, LevelEntry entry, string replayName, LevelOutcome expected, List<string> parts)
    {
        Replay replay;
        try
        {
            // Reading and parsing share the try, but only a format fault becomes a failed level;
            // another exception would end the whole check.
            replay = Replay.Parse(replayName, catalog.ReadReplay(replayName));
        }
        catch (ReplayFormatException ex)
        {
            parts.Add(ex.Message);
            return false;
        }

        var result = LevelRunner.Run(scenes, entry.BuildIndex, replay);
        var word = Word(result.Outcome);
        var c = CultureInfo.InvariantCulture;
        var text = string.Create(c, $"{replayName} {word} in {result.Frames} frames ({result.Seconds:0.00} s)");
        var fine = result.Outcome == expected && result.Errors.Count == 0;
        if (result.Outcome != expected)
        {
            text += expected == LevelOutcome.Won ? ", expected a win" : ", expected a loss";
        }

        if (result.Errors.Count > 0)
        {
            text += string.Create(c, $", {result.Errors.Count} error(s) logged, first: {result.Errors[0]}");
        }

        parts.Add(text);
        // The timing check starts from this win, so it is skipped when the plain run already
        // failed. The par is only information: a null one is left out and fails nothing.
        if (fine && expected == LevelOutcome.Won)
        {
            if (ParTime.Of(replay, result) is { } par)
            {
                parts.Add(string.Create(c, $"par {par:0.00} s"));
            }

            fine = CheckPersonTiming(scenes, entry, replay, parts);
        }

        return fine;
    }

    // A person reads the title screen before pressing PLAY; nothing may kill them meanwhile.
    private static bool CheckTitleScreen(IReadOnlyList<Engine.Scenes.SceneDefinition> scenes, LevelEntry entry, List<string> parts)
    {
        var idle = PersonTiming.IdleOnTitle(scenes, entry.BuildIndex);
        if (PersonTiming.SurvivedTitle(idle))
        {
            return true;
        }

        var c = CultureInfo.InvariantCulture;
        // The first matching cause is named, so a lost level is reported as lost even if the
        // player also died or errors were logged.
        var why = idle.Outcome == LevelOutcome.Lost ? "the level was lost"
            : !idle.PlayerAlive ? "the player died"
            : idle.Errors.Count > 0 ? $"{idle.Errors.Count} error(s) logged, first: {idle.Errors[0]}"
            : "the level ended";
        parts.Add(string.Create(c, $"idle on the title screen for {PersonTiming.TitleScreenSeconds:0} s: {why} after {idle.Seconds:0.00} s"));
        return false;
    }

    // The winning replay played with a person's timing: PLAY late, then a hesitant start, and how much slack it has.
    private static bool CheckPersonTiming(IReadOnlyList<Engine.Scenes.SceneDefinition> scenes, LevelEntry entry, Replay replay, List<string> parts)
    {
        var c = CultureInfo.InvariantCulture;
        PersonTimingReport report;
        try
        {
            // An ArgumentException from this call is reported as a replay without a PLAY press.
            report = PersonTiming.Check(scenes, entry.BuildIndex, replay, PersonTiming.LongestSlack);
        }
        catch (ArgumentException)
        {
            parts.Add("the winning replay never presses PLAY");
            return false;
        }

        // The hesitant run is mentioned only when the late one was a clean win, so at most one of
        // these two messages appears.
        if (!PersonTiming.IsCleanWin(report.LatePlay))
        {
            parts.Add(string.Create(c, $"PLAY {PersonTiming.LatePlaySeconds:0.##} s late: {Describe(report.LatePlay)}, expected a win"));
        }
        else if (!PersonTiming.IsCleanWin(report.Hesitant))
        {
            parts.Add(string.Create(c, $"PLAY {PersonTiming.LatePlaySeconds:0.##} s late and moves {PersonTiming.HesitationSeconds:0.00} s later: {Describe(report.Hesitant)}, expected a win"));
        }

        // A slack at the search limit is shown with a plus, since the true value may be larger.
        // The 1e-9 keeps floating-point rounding from missing the limit.
        parts.Add(report.Slack switch
        {
            null => "slack none",
            >= PersonTiming.LongestSlack - 1e-9 => string.Create(c, $"slack {PersonTiming.LongestSlack:0.00}+ s"),
            { } slack => string.Create(c, $"slack {slack:0.00} s"),
        });
        // Comparing a null slack gives false, so a level with no slack is never enough.
        var enough = report.Slack >= PersonTiming.LeastSlack - 1e-9;
        if (report.Holds && !enough)
        {
            parts.Add(string.Create(c, $"expected a slack of at least {PersonTiming.LeastSlack:0.00} s"));
        }

        return report.Holds && enough;
    }

    private static string Describe(LevelRunResult result)
    {
        var word = Word(result.Outcome);
        return result.Errors.Count > 0 ? $"{word}, {result.Errors.Count} error(s) logged, first: {result.Errors[0]}" : word;
    }

    private static string Word(LevelOutcome outcome) => outcome switch
    {
        LevelOutcome.Won => "won",
        LevelOutcome.Lost => "lost",
        _ => "neither won nor lost",
    };
}
