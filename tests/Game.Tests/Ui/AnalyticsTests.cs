/*
 * Drives the GA component through the game's start and stop calls and checks the analytics events
 * that come out. The first class reads them from an in-memory client; the second writes them to a
 * file and checks the summary read back from it. Both advance game time by a whole level in one
 * frame, so they raise the clock's frame limit before playing.
 */
using ElementHeist.Content.Templates;
using ElementHeist.Engine;
using ElementHeist.Engine.Services;
using ElementHeist.Game.Analytics;
using ElementHeist.Game.Core;
using ElementHeist.Game.Tests.Support;

namespace ElementHeist.Game.Tests.Interface;

/// <summary>
/// The constructor's reporter is already running when each test begins, so its single
/// initialization is part of every count.
/// </summary>
public sealed class AnalyticsTests : GameTest
{
    private readonly GA _ga;

    public AnalyticsTests()
    {
        // A level is played as one step of up to 100 seconds, which a lower limit on frame time
        // would cut short.
        World.Clock.MaximumDeltaTime = 1000f;
        _ga = World.CreateObject("Analytics").AddComponent<GA>();
        Step();
    }

    private MemoryAnalytics Client => (MemoryAnalytics)World.Analytics;

    // Plays one level from game time `start` for `seconds`, ending as won or lost.
    private void Play(int level, float start, float seconds, bool win)
    {
        GameManager.Level = level;
        // Steps only the gap to the wanted start, so start must not lie before the current time: a
        // second play at 5 after one from 1 to 2 steps 3 seconds.
        Step(start - World.Clock.Time);
        GameManager.CallStartGame();
        Step(seconds);
        // The result must be set before the stop call, because the reporter reads it while
        // handling that call.
        GameManager.IsWin = win;
        GameManager.CallStopGame();
    }

    /// <summary>
    /// Ties go to the even neighbour: 12.5 gives 12, but 13.5 gives 14 and 31.5 gives 32. The 40.4
    /// row covers ordinary rounding down.
    /// </summary>
    [Theory]
    [InlineData(7, 100.2f, 31.5f, false, "Level7", 32)]
    [InlineData(1, 3f, 12.5f, true, "Level1", 12)]
    [InlineData(12, 10f, 13.5f, true, "Level12", 14)]
    [InlineData(2, 5f, 40.4f, false, "Level2", 40)]
    public void A_level_reports_its_start_then_its_end_with_the_duration_rounded_half_to_even(int level, float start, float seconds, bool win, string progression, int score)
    {
        Play(level, start, seconds, win);
        Assert.Equal(1, Client.Initializations);
        Assert.Equal(
            [
                new AnalyticsEvent(ProgressionStatus.Start, progression, null),
                new AnalyticsEvent(win ? ProgressionStatus.Complete : ProgressionStatus.Fail, progression, score),
            ],
            Client.Events);
        // Three decimals are compared because the clock reaches these times by adding up
        // fractional steps.
        Assert.Equal(start, _ga.timeBefor, 3);
        Assert.Equal(start + seconds, _ga.timeAfter, 3);
    }

    /// <summary>
    /// The level starts at 10, stops after 4 seconds and stops again 2 seconds later, so the second
    /// end reports 6. One start and two ends make three events.
    /// </summary>
    [Fact]
    public void A_second_stop_sends_a_second_end_measured_from_the_same_start()
    {
        Play(3, 10f, 4f, true);
        Step(2f);
        GameManager.IsWin = false;
        GameManager.CallStopGame();
        Assert.Equal(new AnalyticsEvent(ProgressionStatus.Fail, "Level3", 6), Client.Events[^1]);
        Assert.Equal(3, Client.Events.Count);
    }

    [Fact]
    public void A_disabled_reporter_hears_no_level_events()
    {
        _ga.Enabled = false;
        Play(1, 1f, 1f, true);
        Assert.Empty(Client.Events);
        // Enabling the component again makes it listen again, so the second play adds its start
        // and its end.
        _ga.Enabled = true;
        Play(1, 5f, 1f, true);
        Assert.Equal(2, Client.Events.Count);
    }

    [Fact]
    public void The_canvas_carries_the_reporter()
    {
        World.Add(UiTemplates.Canvas());
        Step();
        // One initialization comes from the constructor's reporter and the other from the one on
        // the canvas.
        Assert.Equal(2, Client.Initializations);
    }
}

/// <summary>
/// Does not derive from GameTest, so it builds its own world and must reset the static state
/// itself, both before the run and afterwards.
/// </summary>
public sealed class AnalyticsReportTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("eh-analytics-").FullName;

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
        GameStatics.Reset();
    }

    [Fact]
    public void The_games_events_read_back_as_one_row_per_level()
    {
        GameStatics.Reset();
        var log = new DebugLog();
        var world = new World(new WorldServices { Log = log, Analytics = new JsonLinesAnalytics(_dir, log) });
        world.Clock.MaximumDeltaTime = 1000f;
        world.CreateObject("Analytics").AddComponent<GA>();
        world.Step(0.1f);
        (int Level, float Seconds, bool Win)[] plays = [(1, 20f, false), (1, 31f, true), (2, 12.5f, true), (10, 40f, false)];
        foreach (var (level, seconds, win) in plays)
        {
            GameManager.Level = level;
            GameManager.CallStartGame();
            world.Step(seconds);
            GameManager.IsWin = win;
            GameManager.CallStopGame();
        }

        // Level 2 is started again and never stopped, which leaves a start without an end in the
        // file.
        GameManager.Level = 2;
        GameManager.CallStartGame();

        var report = AnalyticsReport.Read(Path.Combine(_dir, JsonLinesAnalytics.FileName));
        // Level10 comes last, whereas plain text sorting would put it before Level2.
        Assert.Equal(["Level1", "Level2", "Level10"], report.Progressions.Select(static p => p.Progression));
        // The numbers are starts, wins, losses and mean duration: (20 + 31) / 2 is 25.5.
        Assert.Equal(new ProgressionSummary("Level1", 2, 1, 1, 25.5), report["Level1"]);
        // The unfinished start raises the starts to 2 but does not enter the mean, which is the
        // single reported duration, 12.5 rounded to 12.
        Assert.Equal(new ProgressionSummary("Level2", 2, 1, 0, 12), report["Level2"]);
        Assert.Equal(new ProgressionSummary("Level10", 1, 0, 1, 40), report["Level10"]);
        Assert.Equal(0, report.MalformedLines);
        Assert.Contains("Level10", report.ToText(), StringComparison.Ordinal);
    }
}
