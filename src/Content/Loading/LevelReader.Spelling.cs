/*
 * Builds the "did you mean" tail of a fault message by keeping the valid word with the smallest
 * edit distance to the written one, or gives empty text when none is near enough.
 */
namespace ElementHeist.Content.Loading;

public static partial class LevelReader
{
    internal static string Suggest(string written, IEnumerable<string> valid)
    {
        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var v in valid)
        {
            // Lengths too far apart cannot be a slip of the keyboard (and a megabyte of text is not compared).
            if (Math.Abs(v.Length - written.Length) > 3)
            {
                continue;
            }

            var d = string.Equals(v, written, StringComparison.OrdinalIgnoreCase) ? 0 : Distance(v.ToLowerInvariant(), written.ToLowerInvariant());
            if (d < bestDistance)
            {
                bestDistance = d;
                best = v;
            }
        }

        // Short words allow fewer slips: 'mpa' is two edits from 'map' but three letters allow
        // one, so no hint is given.
        var allowed = written.Length <= 3 ? 1 : written.Length <= 6 ? 2 : 3;
        return best is not null && bestDistance <= allowed ? $"; did you mean '{best}'?" : string.Empty;
    }

    private static int Distance(string a, string b)
    {
        // After pass i, row[j] is the edit distance between the first i characters of a and the
        // first j of b.
        var row = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++)
        {
            row[j] = j;
        }

        for (var i = 1; i <= a.Length; i++)
        {
            var diagonal = row[0];
            row[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                // Kept before it is overwritten, as the next column needs it as its diagonal.
                var up = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = up;
            }
        }

        return row[b.Length];
    }
}
