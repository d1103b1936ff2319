/*
 * Runs the authoring tool on a temporary folder of two small levels and checks which replay files
 * it leaves there. The constructor writes the build list, both levels and a route for the second;
 * each test adds its own routes for "walk" and then calls AuthorTool.Run with that name. Results
 * are read from the exit code, the text output and the folder itself.
 */
using ElementHeist.Tools.Authoring;
using ElementHeist.Session;

namespace ElementHeist.Tools.Tests.Authoring;

public sealed class AuthorToolTests : IDisposable
{
    /// <summary>
    /// The fresh GUID keeps tests apart, as xUnit creates a new instance, and so a new folder, for
    /// each one.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "eh-author-" + Guid.NewGuid().ToString("N"));

    public AuthorToolTests()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "build.txt"), "walk.yaml\nother.yaml\n");
        File.WriteAllText(Path.Combine(_dir, "other.yaml"), "title: Other\nteaches: Nothing.\nmap: |\n  #####\n  #P.C#\n  #####\nobjects:\n  - kind: chest\n    at: C\n");
        // A usable route for the level that is not named, so that a missing other.replay shows the
        // name filter at work and not a lack of input.
        File.WriteAllText(Path.Combine(_dir, "other.route"), "go C\n");
        // The chest sits round a corner, so the walk has to turn and slide along the wall.
        File.WriteAllText(Path.Combine(_dir, "walk.yaml"), """
            title: Walk
            teaches: Walking.
            map: |
              #######
              #C....#
              ####..#
              #P....#
              #######
            objects:
              - kind: chest
                at: C
            """);
    }

    [Fact]
    public void A_route_becomes_a_replay_that_wins_when_played_back_and_only_the_named_level_is_authored()
    {
        // Points are column then row, counted from 0: right along row 3 to between columns 4 and
        // 5, up through the gap to row 1, then left to the chest at C.
        File.WriteAllText(Path.Combine(_dir, "walk.route"), "go 4.5 3\nwait 0.25\ngo 4.5 1\ngo C\n");
        var output = new StringWriter();

        var code = AuthorTool.Run(_dir, ["walk"], output);

        // Asserted as a condition so that a failure prints what the tool wrote, not just the code.
        Assert.True(code == 0, output.ToString());
        var replay = Replay.Load(Path.Combine(_dir, "walk.replay"));
        var catalog = Content.Loading.LevelCatalog.FromDirectory(_dir);
        // Scene 0 is "walk", the first name in build.txt.
        var result = LevelRunner.Run(catalog.CreateBuild(), 0, replay);
        Assert.Equal(LevelOutcome.Won, result.Outcome);
        Assert.Contains("walk.replay: Won", output.ToString(), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_dir, "other.replay")));
    }

    [Fact]
    public void A_route_that_does_not_end_as_its_name_says_writes_no_replay_and_fails()
    {
        // A lose route that only stands still: the level neither ends nor is lost.
        File.WriteAllText(Path.Combine(_dir, "walk.lose.route"), "wait 1\n");
        // A second, malformed route in the same run: both faults must be reported, so one bad
        // route may not stop the other from being tried.
        File.WriteAllText(Path.Combine(_dir, "walk.route"), "go 1 2 3\n");
        var output = new StringWriter();

        var code = AuthorTool.Run(_dir, ["walk"], output);

        Assert.Equal(1, code);
        Assert.False(File.Exists(Path.Combine(_dir, "walk.lose.replay")));
        Assert.Contains("expected Lost", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("'go' takes", output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The flag makes the delete recursive, which is needed because the folder still holds files.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);
}
