using ElementHeist.Content.Loading;
using ElementHeist.Session;

namespace ElementHeist.Content.Tests;

/// <summary>
/// The shipped campaign stays winnable, by a person and not only by a bot: every level's replay wins it and every
/// lose replay (walking straight at the chest) loses it, with no error logged on the way; every winning replay
/// still wins with PLAY pressed late and a hesitant start, with at least 0.3 s of slack; and a player who leaves
/// the title screen up survives it. A change to the game or a level that breaks a level fails here.
/// </summary>
public sealed class CampaignTests
{
    private static readonly Lazy<Engine.Scenes.SceneDefinition[]> Scenes = new(() => LevelCatalog.Embedded.CreateBuild());

    public static TheoryData<int, string, bool> ShippedReplays()
    {
        var data = new TheoryData<int, string, bool>();
        foreach (var e in LevelCatalog.Embedded.Entries)
        {
            if (e.WinReplay is { } win)
            {
                data.Add(e.BuildIndex, win, true);
            }

            if (e.LoseReplay is { } lose)
            {
                data.Add(e.BuildIndex, lose, false);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedReplays))]
    public void Each_shipped_replay_ends_its_level_as_its_name_says(int buildIndex, string replayName, bool wins)
    {
        var catalog = LevelCatalog.Embedded;
        var replay = Replay.Parse(replayName, catalog.ReadReplay(replayName));

        var result = LevelRunner.Run(Scenes.Value, buildIndex, replay);

        Assert.Equal(wins ? LevelOutcome.Won : LevelOutcome.Lost, result.Outcome);
        Assert.Empty(result.Errors);
    }

    [Fact]
    public void Each_shipped_replay_names_its_own_level_so_that_it_plays_alone()
    {
        // `--replay FILE` without `--scene` opens the scene the header names; a level inserted into the build moves
        // every level after it, and their replays must move with them.
        var catalog = LevelCatalog.Embedded;
        var stale = catalog.Entries
            .SelectMany(e => new[] { e.WinReplay, e.LoseReplay }.OfType<string>().Select(name => (e.BuildIndex, name)))
            .Where(r => Replay.Parse(r.name, catalog.ReadReplay(r.name)).Scene != r.BuildIndex)
            .Select(r => $"{r.name} should say scene={r.BuildIndex}")
            .ToList();

        Assert.Empty(stale);
    }

    public static TheoryData<int, string> WinningReplays()
    {
        var data = new TheoryData<int, string>();
        foreach (var e in LevelCatalog.Embedded.Entries)
        {
            if (e.WinReplay is { } win)
            {
                data.Add(e.BuildIndex, win);
            }
        }

        return data;
    }

    public static TheoryData<int> BuildIndexes()
    {
        var data = new TheoryData<int>();
        foreach (var e in LevelCatalog.Embedded.Entries)
        {
            data.Add(e.BuildIndex);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(WinningReplays))]
    public void Each_winning_replay_still_wins_with_PLAY_pressed_late_a_hesitant_start_and_the_least_slack(int buildIndex, string replayName)
    {
        var replay = Replay.Parse(replayName, LevelCatalog.Embedded.ReadReplay(replayName));

        var report = PersonTiming.Check(Scenes.Value, buildIndex, replay, PersonTiming.LeastSlack);

        var (late, hesitant) = (report.LatePlay, report.Hesitant);
        Assert.True(PersonTiming.IsCleanWin(late), $"PLAY {PersonTiming.LatePlaySeconds} s late: {late.Outcome}, errors: {string.Join(" | ", late.Errors)}");
        Assert.True(PersonTiming.IsCleanWin(hesitant), $"and {PersonTiming.HesitationSeconds} s hesitation: {hesitant.Outcome}, errors: {string.Join(" | ", hesitant.Errors)}");
        // A change to the game that leaves a level winnable only to the twentieth of a second fails here, not in play.
        Assert.True(report.Slack >= PersonTiming.LeastSlack - 1e-9, $"slack {report.Slack:0.00} s, below {PersonTiming.LeastSlack} s");
    }

    [Theory]
    [MemberData(nameof(BuildIndexes))]
    public void A_player_who_leaves_the_title_screen_up_is_alive_ten_seconds_later(int buildIndex)
    {
        var idle = PersonTiming.IdleOnTitle(Scenes.Value, buildIndex);

        Assert.Equal(LevelOutcome.Neither, idle.Outcome);
        Assert.True(idle.PlayerAlive, "the player died on the title screen");
        Assert.Empty(idle.Errors);
    }

    [Fact]
    public void A_board_of_the_largest_size_builds_and_its_replay_wins_headless()
    {
        var catalog = LevelCatalog.FromDirectory(Path.Combine(AppContext.BaseDirectory, "Fixtures", "BigBoard"));
        var entry = Assert.Single(catalog.Entries);
        var plan = catalog.Read(entry.BuildIndex).PlanOrThrow();
        Assert.Equal((LevelReader.MaxWidth, LevelReader.MaxDepth), (plan.Map.Width, plan.Map.Depth));
        Assert.Equal(Chapter.Garden, plan.Chapter);

        var replay = Replay.Parse(entry.WinReplay!, catalog.ReadReplay(entry.WinReplay!));
        var result = LevelRunner.Run(catalog.CreateBuild(), entry.BuildIndex, replay);

        Assert.Equal(LevelOutcome.Won, result.Outcome);
        Assert.Empty(result.Errors);
    }

    [Fact]
    public void The_campaign_has_twenty_six_levels_after_the_tutorial_each_with_a_winning_replay_lose_replays_and_the_finale_last()
    {
        var entries = LevelCatalog.Embedded.Entries;

        Assert.True(entries.Count >= 27, $"{entries.Count} levels in the build");
        Assert.True(entries.Count(e => e.LoseReplay is not null) >= 2, "fewer than two levels keep a lose replay");
        Assert.Equal("17-the-last-job.yaml", entries[^1].FileName);
        Assert.All(entries, e => Assert.True(e.WinReplay is not null, $"{e.FileName} has no winning replay"));
    }
}
