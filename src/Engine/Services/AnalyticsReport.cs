using System.Globalization;
using System.Text;
using System.Text.Json;

namespace ElementHeist.Engine.Services;

/// <summary>What the analytics file says about one progression (a level).</summary>
/// <param name="Progression">The progression string, such as "Level3".</param>
/// <param name="Starts">Start events.</param>
/// <param name="Completions">Complete events.</param>
/// <param name="Failures">Fail events.</param>
/// <param name="MedianDuration">Median score (the level's duration in seconds) of the complete and fail events that have one.</param>
public sealed record ProgressionSummary(string Progression, int Starts, int Completions, int Failures, double? MedianDuration);

/// <summary>
/// Reads <c>analytics.jsonl</c> (written by <see cref="JsonLinesAnalytics"/>) into a summary per progression.
/// Lines that are not events (a half-written line after a crash, an edited file) are skipped and counted.
/// </summary>
public sealed class AnalyticsReport
{
    private const int KeptMalformedLineNumbers = 10;

    // Each file of the analytics is read whole before its lines are counted; no file the writer rotates comes close.
    private const long MaxFileBytes = 256L << 20;

    private AnalyticsReport(string? source, bool found, List<ProgressionSummary> progressions, int events, int sessions, int malformed, List<string> malformedLines)
    {
        Source = source;
        FileFound = found;
        Progressions = progressions;
        Events = events;
        Sessions = sessions;
        MalformedLines = malformed;
        MalformedLineNumbers = malformedLines;
    }

    /// <summary>The file read, if any.</summary>
    public string? Source { get; }

    /// <summary>False when there was no file yet (nothing recorded).</summary>
    public bool FileFound { get; }

    /// <summary>One summary per progression, in level order ("Level2" before "Level10").</summary>
    public IReadOnlyList<ProgressionSummary> Progressions { get; }

    /// <summary>Events read.</summary>
    public int Events { get; }

    /// <summary>Distinct session ids among the events.</summary>
    public int Sessions { get; }

    /// <summary>Lines skipped because they are not events.</summary>
    public int MalformedLines { get; }

    /// <summary>Where the first few skipped lines are: "line 12" in the current file, "analytics.jsonl.1 line 3" in an older one.</summary>
    public IReadOnlyList<string> MalformedLineNumbers { get; }

    /// <summary>The summary of one progression, or null.</summary>
    public ProgressionSummary? this[string progression]
    {
        get
        {
            foreach (var p in Progressions)
            {
                if (p.Progression == progression)
                {
                    return p;
                }
            }

            return null;
        }
    }

    /// <summary>
    /// Reads the file and the older files the writer rotated out (<c>path.1</c> to <c>path.N</c>, oldest first); a
    /// missing file gives an empty report.
    /// </summary>
    /// <exception cref="IOException">A file exists but cannot be read (no permission, a link loop or to nowhere, not
    /// a regular file); the message names it.</exception>
    public static AnalyticsReport Read(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var files = new List<string>();
        for (var n = JsonLinesAnalytics.KeptFiles; n >= 1; n--)
        {
            if (GuardedFile.Occupied(RotatedFiles.NameOf(path, n)))
            {
                files.Add(RotatedFiles.NameOf(path, n));
            }
        }

        if (GuardedFile.Occupied(path))
        {
            files.Add(path);
        }

        if (files.Count == 0)
        {
            return new AnalyticsReport(path, false, [], 0, 0, 0, []);
        }

        var counts = new Counts();
        foreach (var file in files)
        {
            if (GuardedFile.TryRead(file, MaxFileBytes, out var bytes) is { } fault)
            {
                throw new IOException($"{file}: {fault}");
            }

            using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            counts.Add(reader, file == path ? null : Path.GetFileName(file));
        }

        return counts.Report(path);
    }

    /// <summary>Reads the analytics files in the state directory of <paramref name="directories"/>.</summary>
    public static AnalyticsReport Read(DataDirectories directories)
    {
        ArgumentNullException.ThrowIfNull(directories);
        return Read(directories.StateFile(JsonLinesAnalytics.FileName));
    }

    /// <summary>Reads events from <paramref name="reader"/>, one JSON object per line.</summary>
    public static AnalyticsReport Parse(TextReader reader, string? source = null)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var counts = new Counts();
        counts.Add(reader, null);
        return counts.Report(source);
    }

    /// <summary>The median of <paramref name="values"/> (the mean of the middle two for an even count), or null when empty.</summary>
    public static double? Median(IEnumerable<int> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var sorted = values.ToArray();
        if (sorted.Length == 0)
        {
            return null;
        }

        Array.Sort(sorted);
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + (double)sorted[mid]) / 2.0;
    }

    /// <summary>The report as a table for a terminal.</summary>
    public string ToText()
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        if (!FileFound)
        {
            sb.Append(inv, $"No analytics recorded yet ({Source} does not exist).\n");
            return sb.ToString();
        }

        sb.Append(inv, $"Analytics from {Source ?? "input"}: {Events} {(Events == 1 ? "event" : "events")} in {Sessions} {(Sessions == 1 ? "session" : "sessions")}.\n");
        if (Progressions.Count > 0)
        {
            var width = Math.Max("Progression".Length, Progressions.Max(static p => p.Progression.Length));
            sb.Append(inv, $"{"Progression".PadRight(width)}  {"Starts",7}  {"Completed",9}  {"Failed",7}  {"Median s",9}\n");
            foreach (var p in Progressions)
            {
                var median = p.MedianDuration is { } m ? m.ToString("0.#", inv) : "-";
                sb.Append(inv, $"{p.Progression.PadRight(width)}  {p.Starts,7}  {p.Completions,9}  {p.Failures,7}  {median,9}\n");
            }
        }

        if (MalformedLines > 0)
        {
            var more = MalformedLines > MalformedLineNumbers.Count ? ", ..." : "";
            sb.Append(inv, $"{MalformedLines} malformed line(s) skipped ({Places(MalformedLineNumbers)}{more}).\n");
        }

        return sb.ToString();
    }

    // "line 12, 14, analytics.jsonl.1 line 3": a file's name and the word "line" once for its run of places.
    private static string Places(IReadOnlyList<string> places)
    {
        var sb = new StringBuilder();
        string? previous = null;
        foreach (var place in places)
        {
            var cut = place.LastIndexOf("line ", StringComparison.Ordinal);
            var prefix = place[..cut];
            if (sb.Length > 0)
            {
                sb.Append(", ");
            }

            sb.Append(prefix == previous ? place[(cut + 5)..] : place);
            previous = prefix;
        }

        return sb.ToString();
    }

    private static bool TryReadEvent(string line, out ProgressionStatus status, out string progression, out int? score, out string? session)
    {
        status = default;
        progression = "";
        score = null;
        session = null;
        try
        {
            using var doc = JsonDocument.Parse(line, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            if (!root.TryGetProperty("status", out var st) || st.ValueKind != JsonValueKind.String)
            {
                return false;
            }

            switch (st.GetString())
            {
                case "start":
                    status = ProgressionStatus.Start;
                    break;
                case "complete":
                    status = ProgressionStatus.Complete;
                    break;
                case "fail":
                    status = ProgressionStatus.Fail;
                    break;
                default:
                    return false;
            }

            if (!root.TryGetProperty("progression", out var pr) || pr.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(pr.GetString()))
            {
                return false;
            }

            progression = pr.GetString()!;
            if (root.TryGetProperty("score", out var sc) && sc.ValueKind != JsonValueKind.Null)
            {
                if (sc.ValueKind != JsonValueKind.Number || !sc.TryGetInt32(out var s))
                {
                    return false;
                }

                score = s;
            }

            if (root.TryGetProperty("session", out var se) && se.ValueKind == JsonValueKind.String)
            {
                session = se.GetString();
            }

            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Orders "Level2" before "Level10": runs of digits compare by value.</summary>
    internal static int NaturalCompare(string? a, string? b)
    {
        if (a is null || b is null)
        {
            return string.CompareOrdinal(a, b);
        }

        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (char.IsAsciiDigit(a[i]) && char.IsAsciiDigit(b[j]))
            {
                var si = i;
                var sj = j;
                while (i < a.Length && char.IsAsciiDigit(a[i]))
                {
                    i++;
                }

                while (j < b.Length && char.IsAsciiDigit(b[j]))
                {
                    j++;
                }

                var na = a.AsSpan(si, i - si).TrimStart('0');
                var nb = b.AsSpan(sj, j - sj).TrimStart('0');
                if (na.Length != nb.Length)
                {
                    return na.Length.CompareTo(nb.Length);
                }

                var c = na.SequenceCompareTo(nb);
                if (c != 0)
                {
                    return c;
                }

                continue;
            }

            if (a[i] != b[j])
            {
                return a[i].CompareTo(b[j]);
            }

            i++;
            j++;
        }

        var rest = (a.Length - i).CompareTo(b.Length - j);
        return rest != 0 ? rest : string.CompareOrdinal(a, b);
    }

    /// <summary>The tallies of one report, added up over its files.</summary>
    private sealed class Counts
    {
        private readonly Dictionary<string, Tally> _tallies = new(StringComparer.Ordinal);
        private readonly HashSet<string> _sessions = new(StringComparer.Ordinal);
        private readonly List<string> _malformedPlaces = [];
        private int _malformed;
        private int _events;

        public void Add(TextReader reader, string? file)
        {
            var lineNumber = 0;
            while (reader.ReadLine() is { } line)
            {
                lineNumber++;
                if (string.IsNullOrWhiteSpace(line))
                {
                    continue;
                }

                if (!TryReadEvent(line, out var status, out var progression, out var score, out var session))
                {
                    _malformed++;
                    if (_malformedPlaces.Count < KeptMalformedLineNumbers)
                    {
                        _malformedPlaces.Add(file is null ? $"line {lineNumber}" : $"{file} line {lineNumber}");
                    }

                    continue;
                }

                _events++;
                if (session is not null)
                {
                    _sessions.Add(session);
                }

                if (!_tallies.TryGetValue(progression, out var tally))
                {
                    tally = new Tally();
                    _tallies.Add(progression, tally);
                }

                switch (status)
                {
                    case ProgressionStatus.Start:
                        tally.Starts++;
                        break;
                    case ProgressionStatus.Complete:
                        tally.Completions++;
                        break;
                    default:
                        tally.Failures++;
                        break;
                }

                if (status != ProgressionStatus.Start && score is { } s)
                {
                    tally.Durations.Add(s);
                }
            }
        }

        public AnalyticsReport Report(string? source)
        {
            var names = new List<string>(_tallies.Keys);
            names.Sort(NaturalCompare);
            var summaries = new List<ProgressionSummary>(names.Count);
            foreach (var name in names)
            {
                var t = _tallies[name];
                summaries.Add(new ProgressionSummary(name, t.Starts, t.Completions, t.Failures, Median(t.Durations)));
            }

            return new AnalyticsReport(source, true, summaries, _events, _sessions.Count, _malformed, _malformedPlaces);
        }
    }

    private sealed class Tally
    {
        public int Starts;
        public int Completions;
        public int Failures;
        public readonly List<int> Durations = [];
    }
}
