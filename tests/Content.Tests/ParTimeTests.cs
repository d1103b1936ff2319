/*
 * Checks the par time and the line of text that shows it on the win panel. One test plays a
 * level's winning replay through a live session, then compares the panel's text with times worked
 * out separately from the same replay. The others call PanelWin.TimeLine directly, both as a
 * string and into a caller's buffer.
 */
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
            // Stops at the level's end even when the replay has frames left, so the panel is read
            // in the state the win put it in.
            for (var i = 0; i < replay.Frames.Count && !end.Stopped; i++)
            {
                session.Step(replay.Frames[i], replay.FixedDeltaTime, axesAreFinal: true);
            }

            Assert.True(end.Won);
            // The time comes from a second run of the same replay, so the panel check below also
            // needs both runs to agree to the tenth shown.
            var time = ParTime.Of(replay, LevelRunner.Run(scenes, entry.BuildIndex, replay))!.Value;
            // The par may not be below the time, nor more than half a second above it: with a par
            // of 20.3, a time of 20.0 passes and 20.4 fails.
            Assert.InRange(par.Value - time, 0, 0.5);
            var panel = world.FindComponent<PanelWin>(includeInactive: true)!;
            Assert.Equal(PanelWin.TimeLine(time, (float)par.Value), panel._time!.Value);
        }
        finally
        {
            GameWorld.ResetStatics();
        }
    }

    /// <summary>
    /// Halves round up (12.25 reads 12.3), a negative time reads 0.0, and minutes are not split off
    /// (59.96 reads 60.0).
    /// </summary>
    public static TheoryData<double, float, string> Lines => new()
    {
        // seconds, par (0 or less, or not a number: the level has none), the line
        { 9.04, 0, "Time 9.0 s" },
        { 9.04, 7.5f, "Time 9.0 s   Par 7.5 s" },
        { -3, 4f, "Time 0.0 s   Par 4.0 s" },
        { 0.05, 0, "Time 0.1 s" },
        { 12.25, 12.25f, "Time 12.3 s   Par 12.3 s" },
        { 59.96, 60.04f, "Time 60.0 s   Par 60.0 s" },
        { 3599.95, 0.05f, "Time 3600.0 s   Par 0.1 s" },
        { 1e6, float.NaN, "Time 1000000.0 s" },
        { 7, -1, "Time 7.0 s" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_time_line_reads_the_players_time_and_the_par_when_the_level_has_one(double seconds, float par, string line)
    {
        Assert.Equal(line, PanelWin.TimeLine(seconds, par));
        Span<char> room = stackalloc char[64];
        Assert.Equal(line, new string(room[..PanelWin.TimeLine(room, seconds, par)]));
    }

    [Fact]
    public void The_widest_times_fit_the_line_and_a_room_too_small_gets_nothing()
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        Assert.Equal($"Time {double.MaxValue.ToString("0.0", c)} s   Par {float.MaxValue.ToString("0.0", c)} s", PanelWin.TimeLine(double.MaxValue, float.MaxValue));
        // The full line would need 23 characters; a result of 0 means no part of it counts as
        // written.
        Span<char> room = stackalloc char[8];
        Assert.Equal(0, PanelWin.TimeLine(room, 12.4, 9.9f));
    }
}
