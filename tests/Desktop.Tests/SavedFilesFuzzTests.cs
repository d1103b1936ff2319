/*
 * Feeds hundreds of damaged variants of one valid document to the code that opens it, once for the
 * progress store and once for the settings. Each variant is written to disk, opened, and judged by
 * what is left in its folder and in its log. Failures are gathered as text and asserted once after
 * the loop, so a single run shows several bad cases instead of stopping at the first.
 */
using ElementHeist.Desktop.Host;
using ElementHeist.Engine.Services;
using ElementHeist.Tools.Fuzzing;

namespace ElementHeist.Desktop.Tests;

/// <summary>
/// Seeded corruptions of a good save and a good settings file, each opened as the game opens them: none may throw,
/// and each one the game cannot use is set aside (never lost) with one warning.
/// </summary>
public sealed class SavedFilesFuzzTests : IDisposable
{
    private const string Progress = """
        {
          "version": 1,
          "values": {
            "Level": { "type": "int", "value": 9 },
            "Money": { "type": "int", "value": 500 },
            "Tutor": { "type": "int", "value": 0 },
            "currentProcent": { "type": "float", "value": 0.4 },
            "indexSkin": { "type": "int", "value": 2 },
            "indexSkinBG": { "type": "int", "value": 2 }
          }
        }
        """;

    /// <summary>
    /// xUnit builds a new instance for each data row, so the progress and settings runs get
    /// separate folders.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("element-heist-savefuzz-").FullName;

    [Theory]
    [InlineData("progress.json", 300)]
    [InlineData("settings.json", 300)]
    public void Corrupted_saved_files_never_throw_and_are_never_lost(string file, int count)
    {
        var good = file == "progress.json" ? Progress : MakeGoodSettings();
        // One random source serves the whole loop, so a reported case number is reached again by
        // running from case 0, not by starting at that number.
        var random = LevelFuzzer.SourceFor(14, file);
        string[] keys = ["version", "values", "type", "value", "Level", "Money", "muted", "keys"];
        var failures = new List<string>();
        for (var i = 0; i < count; i++)
        {
            var mutated = Mutator.Mutate(good, random, keys, out var kind);
            // A folder per case keeps files set aside by earlier cases out of this case's count.
            var dir = Path.Combine(_dir, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, file);
            File.WriteAllText(path, mutated);
            var log = new DebugLog();
            try
            {
                if (file == "progress.json")
                {
                    _ = new JsonPreferenceStore(dir, log, knownKeys: Game.Core.Transfer.SavedKeys);
                }
                else
                {
                    _ = DesktopSettings.Load(path, log);
                }
            }
            catch (Exception ex)
            {
                failures.Add($"#{i} ({kind}) threw {ex.GetType().Name}: {ex.Message}");
                continue;
            }

            var aside = Directory.GetFiles(dir, file + ".corrupt-*");
            var warned = log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("damaged", StringComparison.Ordinal));
            // Zero set aside with zero warnings passes, because a mutation may leave the file
            // usable. One with one also passes; two files, or a warning without a file, fail.
            if (aside.Length > 1 || warned != aside.Length)
            {
                failures.Add($"#{i} ({kind}): {aside.Length} set aside, {warned} warnings");
            }
            else if (aside.Length == 1 && File.ReadAllText(aside[0]) != mutated)
            {
                failures.Add($"#{i} ({kind}): the file set aside is not the one that was there");
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
    }

    private string MakeGoodSettings()
    {
        // Relies on the Muted setter saving at once: nothing else here writes the file before it
        // is read back.
        var path = Path.Combine(_dir, "good-" + DesktopSettings.FileName);
        var settings = DesktopSettings.Load(path, new DebugLog());
        settings.Muted = true;
        return File.ReadAllText(path);
    }

    public void Dispose()
    {
        // An IOException during cleanup is swallowed, so a leftover folder does not fail the test.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
