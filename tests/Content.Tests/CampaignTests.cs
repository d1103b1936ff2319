using ElementHeist.Content.Loading;
using ElementHeist.Session;

namespace ElementHeist.Content.Tests;

/// <summary>
/// The shipped campaign stays winnable: every level's replay wins it and every lose replay (walking straight at
/// the chest) loses it, with no error logged on the way, so a change to the game or a level that breaks a level
/// fails here.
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
    public void The_campaign_has_fifteen_levels_after_the_tutorial_each_with_a_winning_replay_lose_replays_and_the_finale_last()
    {
        var entries = LevelCatalog.Embedded.Entries;

        Assert.True(entries.Count >= 16, $"{entries.Count} levels in the build");
        Assert.True(entries.Count(e => e.LoseReplay is not null) >= 2, "fewer than two levels keep a lose replay");
        Assert.Equal("16-the-heist.yaml", entries[^1].FileName);
        Assert.All(entries, e => Assert.True(e.WinReplay is not null, $"{e.FileName} has no winning replay"));
    }
}
