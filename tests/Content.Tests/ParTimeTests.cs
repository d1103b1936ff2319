using ElementHeist.Content.Loading;
using ElementHeist.Engine;
using ElementHeist.Engine.Services;
using ElementHeist.Game.Ui;
using ElementHeist.Session;

namespace ElementHeist.Content.Tests;

public sealed class ParTimeTests
{
    [Fact]
    public void The_win_panel_shows_the_players_time_beside_the_par_its_levels_winning_replay_holds()
    {
        var catalog = LevelCatalog.Embedded;
        var entry = catalog.Entries[1];
        var replay = Replay.Parse(entry.WinReplay!, catalog.ReadReplay(entry.WinReplay!));
        var par = ParTime.Of(replay);
        Assert.NotNull(par);
        var scenes = ParTime.CreateBuild(catalog);

        // The shipped replay played until the level stops: the player's time is that run's, the par the replay's.
        var world = GameWorld.Create(new WorldServices { Random = new SeededRandom(replay.Seed) });
        using var end = new LevelEndWatch();
        try
        {
            using var session = new PlaySession(world, scenes, entry.BuildIndex);
            for (var i = 0; i < replay.Frames.Count && !end.Stopped; i++)
            {
                session.Step(replay.Frames[i], replay.FixedDeltaTime, axesAreFinal: true);
            }

            Assert.True(end.Won);
            var time = ParTime.Of(replay, LevelRunner.Run(scenes, entry.BuildIndex, replay))!.Value;
            Assert.InRange(par.Value - time, 0, 0.5);
            var panel = world.FindComponent<PanelWin>(includeInactive: true)!;
            Assert.Equal(PanelWin.TimeLine(time, (float)par.Value), panel._time!.Value);
        }
        finally
        {
            GameWorld.ResetStatics();
        }
    }

    [Fact]
    public void A_level_without_a_winning_replay_shows_the_time_alone()
    {
        Assert.Equal("Time 9.0 s", PanelWin.TimeLine(9.04, 0));
        Assert.Equal("Time 9.0 s   Par 7.5 s", PanelWin.TimeLine(9.04, 7.5f));
    }
}
