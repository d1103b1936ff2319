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
        foreach (var e in catalog.BuildErrors)
        {
            output.WriteLine(e.ToString());
            failures++;
        }

        var scenes = Levels.BuildTolerant(catalog);
        var c = CultureInfo.InvariantCulture;
        foreach (var entry in catalog.Entries)
        {
            var read = catalog.Read(entry.BuildIndex);
            var head = string.Create(c, $"{entry.BuildIndex,2}  {entry.Title,-22}");
            if (!read.Ok)
            {
                output.WriteLine($"{head}  FAILED: {read.Errors.Count} error(s) in {entry.FileName}");
                foreach (var e in read.Errors)
                {
                    output.WriteLine("      " + e);
                }

                failures++;
                continue;
            }

            var parts = new List<string>();
            var ok = true;
            if (entry.WinReplay is null && entry.LoseReplay is null)
            {
                parts.Add("valid, no replay");
            }

            if (entry.WinReplay is { } win)
            {
                ok &= Play(catalog, scenes, entry, win, LevelOutcome.Won, parts);
            }

            if (entry.LoseReplay is { } lose)
            {
                ok &= Play(catalog, scenes, entry, lose, LevelOutcome.Lost, parts);
            }

            output.WriteLine($"{head}  {(ok ? "ok" : "FAILED")}: {string.Join("; ", parts)}");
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

    private static bool Play(LevelCatalog catalog, IReadOnlyList<Engine.Scenes.SceneDefinition> scenes, LevelEntry entry, string replayName, LevelOutcome expected, List<string> parts)
    {
        Replay replay;
        try
        {
            replay = Replay.Parse(replayName, catalog.ReadReplay(replayName));
        }
        catch (ReplayFormatException ex)
        {
            parts.Add(ex.Message);
            return false;
        }

        var result = LevelRunner.Run(scenes, entry.BuildIndex, replay);
        var word = result.Outcome switch
        {
            LevelOutcome.Won => "won",
            LevelOutcome.Lost => "lost",
            _ => "neither won nor lost",
        };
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
        return fine;
    }
}
