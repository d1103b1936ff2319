using System.Globalization;
using ElementHeist.Content.Loading;
using ElementHeist.Content.Tests.Support;
using ElementHeist.Session;

namespace ElementHeist.Content.Tests;

/// <summary>
/// README.md's level table is where the campaign's order and its par are read: it is edited by hand whenever levels
/// move or are solved again, so it must follow the build and the shipped replays rather than drift from them.
/// </summary>
public sealed class LevelTableTests
{
    [Fact]
    public void The_readme_table_lists_the_build_in_order_with_each_levels_par()
    {
        var catalog = LevelCatalog.Embedded;
        var rows = TableRows();
        Assert.Equal(catalog.Entries.Select(e => e.Title), rows.Select(r => r.Title));
        foreach (var (entry, row) in catalog.Entries.Zip(rows))
        {
            Assert.True(row.Index == entry.BuildIndex.ToString(CultureInfo.InvariantCulture), $"'{row.Title}' is numbered {row.Index}, its build index is {entry.BuildIndex}");
            var par = ParTime.OfLevel(catalog, entry);
            var expected = par is { } p ? p.ToString("F2", CultureInfo.InvariantCulture) : "-";
            Assert.True(row.Par == expected, $"'{row.Title}' shows par {row.Par}; its winning replay holds {expected}");
        }
    }

    private static List<(string Index, string Title, string Par)> TableRows()
    {
        var lines = File.ReadAllLines(Path.Combine(Repository.Root, "README.md"));
        var header = Array.FindIndex(lines, l => l.StartsWith("| # | Level |", StringComparison.Ordinal));
        Assert.True(header >= 0, "README.md has no level table");
        return lines.Skip(header + 2)
            .TakeWhile(l => l.StartsWith('|'))
            .Select(l => l.Split('|').Select(c => c.Trim()).ToArray())
            .Select(c => (c[1], c[2], c[4]))
            .ToList();
    }
}
