/*
 * Checks the analytics log, from the JSON lines JsonLinesAnalytics appends to the totals
 * AnalyticsReport reads back, and the choice of config and state directories. Writer and reader
 * meet at one path, File_, which some tests also damage by hand. xUnit makes a new instance for
 * each test, so each has its own temporary directory, clock and log. The directory tests pass the
 * environment in as a function, so the real variables play no part.
 */
using ElementHeist.Engine.Services;

namespace ElementHeist.Engine.Tests.Services;

public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// Fixed so that the expected JSON can be written out in full.
    /// </summary>
    private static readonly Guid Session = Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e");
    private readonly TempDir _dir = new();
    private readonly ManualTime _time = new();
    private readonly DebugLog _log = new();

    public void Dispose() => _dir.Dispose();

    private string File_ => _dir.File(JsonLinesAnalytics.FileName);

    /// <summary>
    /// A start has no score but still writes the field, as null. The clock moves only by the 31.5
    /// seconds given here.
    /// </summary>
    [Fact]
    public void Each_event_is_one_json_line()
    {
        var analytics = new JsonLinesAnalytics(_dir.Path, _log, _time, Session);
        analytics.Initialize();
        analytics.ProgressionEvent(ProgressionStatus.Start, "Level7");
        _time.Advance(TimeSpan.FromSeconds(31.5));
        analytics.ProgressionEvent(ProgressionStatus.Fail, "Level7", 32);

        Assert.Equal(
        [
            "{\"time\":\"2026-12-23T05:15:00.000Z\",\"session\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"status\":\"start\",\"progression\":\"Level7\",\"score\":null}",
            "{\"time\":\"2026-12-23T05:15:31.500Z\",\"session\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"status\":\"fail\",\"progression\":\"Level7\",\"score\":32}",
        ], File.ReadAllLines(File_));
        Assert.Equal(2, analytics.Written);
    }

    /// <summary>
    /// The torn text has no line break after it. Were the event glued on, the two would make one
    /// malformed line and Level1 would be missing from the report.
    /// </summary>
    [Fact]
    public void A_line_cut_short_by_a_crash_does_not_swallow_the_next_event()
    {
        File.WriteAllText(File_, "{\"time\":\"2026-12-2");
        var analytics = new JsonLinesAnalytics(_dir.Path, _log, _time, Session);
        analytics.ProgressionEvent(ProgressionStatus.Complete, "Level1", 12);

        var report = AnalyticsReport.Read(File_);
        Assert.Equal(1, report.MalformedLines);
        Assert.Equal(1, report["Level1"]!.Completions);
    }

    /// <summary>
    /// blocker is a plain file, so no directory can be made below it. Lost counts the two events
    /// and not Initialize, and all three calls share one warning.
    /// </summary>
    [Fact]
    public void A_failing_disk_is_logged_once_and_never_stops_the_game()
    {
        File.WriteAllText(_dir.File("blocker"), "");
        var analytics = new JsonLinesAnalytics(Path.Combine(_dir.Path, "blocker", "state"), _log, _time);

        analytics.Initialize();
        analytics.ProgressionEvent(ProgressionStatus.Start, "Level1");
        analytics.ProgressionEvent(ProgressionStatus.Complete, "Level1", 10);

        Assert.Equal(2, analytics.Lost);
        var warning = Assert.Single(_log.Lines, static l => l.Level == LogLevel.Warning);
        Assert.Contains(analytics.FilePath, warning.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Durations come from the scores, as the clock stands still here. Level2 ends with 5, 9, 30
    /// and 20; the middle two are 9 and 20, so the median is 14.5. Level3 never ended and has none.
    /// </summary>
    [Fact]
    public void The_report_counts_events_per_level_and_takes_median_durations()
    {
        var a = new JsonLinesAnalytics(_dir.Path, _log, _time, Session);
        // Appends to the same file as the first client, but counts as a second session.
        var b = new JsonLinesAnalytics(_dir.Path, _log, _time);
        foreach (var (client, status, level, score) in new (JsonLinesAnalytics, ProgressionStatus, string, int?)[]
        {
            (a, ProgressionStatus.Start, "Level10", null),
            (a, ProgressionStatus.Complete, "Level10", 40),
            (a, ProgressionStatus.Start, "Level2", null),
            (a, ProgressionStatus.Fail, "Level2", 5),
            (b, ProgressionStatus.Start, "Level2", null),
            (b, ProgressionStatus.Fail, "Level2", 9),
            (b, ProgressionStatus.Start, "Level2", null),
            (b, ProgressionStatus.Complete, "Level2", 30),
            (b, ProgressionStatus.Start, "Level2", null),
            (b, ProgressionStatus.Complete, "Level2", 20),
            (b, ProgressionStatus.Start, "Level3", null),
        })
        {
            client.ProgressionEvent(status, level, score);
        }

        File.AppendAllLines(File_, ["not json", "", "{\"status\":\"won\",\"progression\":\"Level2\"}", "{\"status\":\"fail\",\"progression\":\"Level2\",\"score\":\"9\"}", "[1]"]);

        var report = AnalyticsReport.Read(File_);

        // Ordered by level number: plain text order would put Level10 first.
        Assert.Equal(["Level2", "Level3", "Level10"], report.Progressions.Select(static p => p.Progression));
        Assert.Equal(new ProgressionSummary("Level2", 4, 2, 2, 14.5), report["Level2"]);
        Assert.Equal(new ProgressionSummary("Level3", 1, 0, 0, null), report["Level3"]);
        Assert.Equal(new ProgressionSummary("Level10", 1, 1, 0, 40), report["Level10"]);
        Assert.Equal(11, report.Events);
        Assert.Equal(2, report.Sessions);
        Assert.Equal(4, report.MalformedLines);
        Assert.Equal(["line 12", "line 14", "line 15", "line 16"], report.MalformedLineNumbers);
        var text = report.ToText();
        Assert.Contains("4 malformed line(s) skipped (line 12, 14, 15, 16)", text, StringComparison.Ordinal);
        Assert.Contains("Level2", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Of 120 events, 119 fill 17 files of seven and the last begins a new one. That file and three
    /// older ones remain: 1 + 3 × 7 = 22 lines, 11 of them completions, since starts and
    /// completions alternate.
    /// </summary>
    [Fact]
    public void The_file_rolls_over_and_the_report_reads_across_the_kept_files()
    {
        var analytics = new JsonLinesAnalytics(_dir.Path, _log, _time, Session, maxBytes: 1024);
        for (var i = 0; i < 60; i++)
        {
            analytics.ProgressionEvent(ProgressionStatus.Start, "Level1");
            analytics.ProgressionEvent(ProgressionStatus.Complete, "Level1", 10);
        }

        // About 140 bytes a line, seven lines a file: only the newest four files' worth is kept.
        Assert.Equal(["analytics.jsonl", "analytics.jsonl.1", "analytics.jsonl.2", "analytics.jsonl.3"], _dir.Names());
        Assert.All(_dir.Names(), n => Assert.True(new FileInfo(_dir.File(n)).Length <= 1024, n));
        var kept = _dir.Names().Sum(n => File.ReadAllLines(_dir.File(n)).Length);
        File.AppendAllLines(_dir.File("analytics.jsonl.2"), ["torn"]);

        var report = AnalyticsReport.Read(File_);
        Assert.Equal(kept, report.Events);
        Assert.Equal(kept / 2, report["Level1"]!.Completions);
        Assert.Equal(["analytics.jsonl.2 line 8"], report.MalformedLineNumbers);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public async Task A_link_loop_or_a_pipe_in_place_of_the_file_is_an_error_not_a_wait()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        File.CreateSymbolicLink(File_, File_);
        Assert.Contains(File_, Assert.Throws<IOException>(() => AnalyticsReport.Read(File_)).Message, StringComparison.Ordinal);

        File.Delete(File_);
        Fifo.Make(File_);
        // Opening a pipe with nobody at the other end can block for good, so the time limit turns
        // a hang into a failure. The reader throws, while the writer counts the event as lost and
        // carries on.
        await Task.Run(() =>
        {
            Assert.Throws<IOException>(() => AnalyticsReport.Read(File_));
            var analytics = new JsonLinesAnalytics(_dir.Path, _log, _time, Session);
            analytics.ProgressionEvent(ProgressionStatus.Start, "Level1");
            Assert.Equal(1, analytics.Lost);
        }).WaitAsync(TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// Values come unsorted, and an even count takes the mean of the middle two: 4, 1, 3, 2 gives
    /// (2 + 3) / 2 = 2.5. No values give null, not zero.
    /// </summary>
    [Theory]
    [InlineData(new int[0], null)]
    [InlineData(new[] { 7 }, 7.0)]
    [InlineData(new[] { 9, 1, 5 }, 5.0)]
    [InlineData(new[] { 4, 1, 3, 2 }, 2.5)]
    public void Median(int[] values, double? expected) => Assert.Equal(expected, AnalyticsReport.Median([.. values]));

    /// <summary>
    /// Having no file yet is no error, unlike the link loop and the pipe, which throw.
    /// </summary>
    [Fact]
    public void A_missing_file_is_an_empty_report()
    {
        var report = AnalyticsReport.Read(File_);
        Assert.False(report.FileFound);
        Assert.Empty(report.Progressions);
        Assert.StartsWith("No analytics recorded yet", report.ToText(), StringComparison.Ordinal);
    }
}

public sealed class DataDirectoriesTests
{
    private static readonly string Home = Path.Combine(Path.GetTempPath(), "home");

    /// <summary>
    /// An unset, empty or relative variable falls back to the default below HOME.
    /// </summary>
    [Theory]
    [InlineData(null, null, ".config/element-heist", ".local/state/element-heist")]
    [InlineData("/xdg/config", "/xdg/state", "/xdg/config/element-heist", "/xdg/state/element-heist")]
    [InlineData("relative/config", "", ".config/element-heist", ".local/state/element-heist")]
    public void Directories_follow_the_XDG_variables(string? config, string? state, string expectedConfig, string expectedState)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        string? Env(string name) => name switch
        {
            "XDG_CONFIG_HOME" => config,
            "XDG_STATE_HOME" => state,
            "HOME" => Home,
            _ => null,
        };

        var dirs = DataDirectories.Resolve(null, Env);

        // Path.Combine drops Home when the second part is absolute, so one line checks the
        // defaults and the /xdg row alike.
        Assert.Equal(Path.GetFullPath(Path.Combine(Home, expectedConfig)), dirs.ConfigDirectory);
        Assert.Equal(Path.GetFullPath(Path.Combine(Home, expectedState)), dirs.StateDirectory);
        Assert.False(dirs.IsOverride);
    }

    [Fact]
    public void A_data_directory_holds_everything_and_is_created_on_demand()
    {
        using var tmp = new TempDir();
        var target = Path.Combine(tmp.Path, "data", "dir");
        // Any variable would answer /ignored, so finding target in both places shows that the
        // given directory wins over the environment.
        var dirs = DataDirectories.Resolve(target, static _ => "/ignored");

        Assert.Equal(target, dirs.ConfigDirectory);
        Assert.Equal(target, dirs.StateDirectory);
        Assert.False(Directory.Exists(target));
        Assert.Equal(target, dirs.EnsureStateDirectory());
        Assert.True(Directory.Exists(target));
        Assert.Equal(Path.Combine(target, "progress.json"), dirs.ConfigFile("progress.json"));
    }

    /// <summary>
    /// Null falls back to the environment, but blanks are refused, with a message that names the
    /// option to correct.
    /// </summary>
    [Fact]
    public void A_blank_data_directory_is_refused_with_a_message()
    {
        var ex = Assert.Throws<ArgumentException>(static () => DataDirectories.Resolve("  ", static _ => null));
        Assert.Contains("--data-dir", ex.Message, StringComparison.Ordinal);
    }
}
