using System.Globalization;
using ElementHeist.Content.Loading;

namespace ElementHeist.Tools.Fuzzing;

/// <summary>
/// The fuzz command: mutates every level file and replay of the build (or of a levels folder), prints a line per
/// file and the totals, and writes each mutation the game did not handle into a folder so it can be replayed by hand.
/// Exit code 1 when any mutation went unhandled.
/// </summary>
public static class FuzzTool
{
    /// <summary>Runs the fuzzer; <paramref name="levelsDirectory"/> null fuzzes the levels built into the game.</summary>
    public static int Run(string? levelsDirectory, FuzzOptions options, string failuresDirectory, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(failuresDirectory);
        ArgumentNullException.ThrowIfNull(output);
        if (levelsDirectory is not null && !Directory.Exists(levelsDirectory))
        {
            output.WriteLine($"fuzz: {levelsDirectory}: no such folder");
            return 1;
        }

        var catalog = levelsDirectory is null ? LevelCatalog.Embedded : LevelCatalog.FromDirectory(levelsDirectory);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fuzz: {options.Count} mutations of each of the {catalog.Entries.Count} levels and their replays, seed {options.Seed}"));
        var results = LevelFuzzer.Run(catalog, options, output);
        var findings = results.SelectMany(static r => r.Findings).ToList();
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(c,
            $"fuzz: {results.Sum(static r => r.Mutations)} mutations of {results.Count} files: {results.Sum(static r => r.Refused)} refused with a place, {results.Sum(static r => r.Read)} still read, {results.Sum(static r => r.Played)} played, {findings.Count} unhandled ({results.Sum(static r => r.Elapsed.TotalSeconds):0} s)"));
        if (findings.Count == 0)
        {
            return 0;
        }

        Directory.CreateDirectory(failuresDirectory);
        foreach (var f in findings)
        {
            var path = Path.Combine(failuresDirectory, string.Create(c, $"{f.File}.seed{options.Seed}.{f.Index}{Path.GetExtension(f.File)}"));
            File.WriteAllText(path, f.Input);
            output.WriteLine(string.Create(c, $"  {f.File} #{f.Index} ({f.Kind}): {Shorten(f.What.ReplaceLineEndings(" "))} -> {path}"));
        }

        return 1;
    }

    private static string Shorten(string text) => text.Length <= 300 ? text : text[..297] + "...";
}
