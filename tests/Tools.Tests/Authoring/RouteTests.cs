/*
 * Covers a route from its text to joystick axes. Route.Parse turns lines into steps and refuses
 * bad ones by line number, RouteDriver.Resolve turns a step into a world point on a map, and a
 * RouteDriver is then asked once per frame for the axes that lead there. Parsing knows no map, so
 * an anchor that does not exist is found only when its step is resolved. The driver moves nothing
 * itself: the caller applies the axes and passes in the new position.
 */
using System.Numerics;
using ElementHeist.Tools.Authoring;
using ElementHeist.Content.Loading;

namespace ElementHeist.Tools.Tests.Authoring;

public sealed class RouteTests
{
    [Fact]
    public void Parses_every_kind_of_step_and_skips_comments()
    {
        var route = Route.Parse("r.route", """
            # a comment line
            go a          # first cell of 'a'
            go b2
            go 4 7.5 pace 0.5
            wait 1.25

            end
            """);

        Assert.Equal(["go a", "go b2", "go 4 7.5 pace 0.5", "wait 1.25", "end"], route.Steps.Select(s => s.ToString()));
        Assert.Equal(3, route.Steps[1].Line);
    }

    [Theory]
    [InlineData("", 1, "no steps")]
    [InlineData("jump a", 1, "unknown step 'jump'")]
    [InlineData("go", 1, "'go' takes")]
    [InlineData("go 1 2 3", 1, "'go' takes")]
    [InlineData("go a0", 1, "only the number of its cell")]
    [InlineData("go -", 1, "not an anchor")]
    [InlineData("go a pace 2", 1, "'pace' takes")]
    [InlineData("go a\nwait -1", 2, "'wait' takes")]
    [InlineData("end now", 1, "'end' takes nothing")]
    public void Refuses_faulty_lines_naming_file_and_line(string text, int line, string fault)
    {
        var ex = Assert.Throws<RouteFormatException>(() => Route.Parse("level.route", text));
        Assert.Equal(line, ex.LineNumber);
        Assert.Contains(fault, ex.Fault, StringComparison.Ordinal);
        Assert.StartsWith($"level.route:{line}: ", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Points_resolve_on_the_map_and_missing_anchors_are_named()
    {
        var map = Map("""
            #####
            #a.a#
            #.P.#
            #####
            """);
        // Cells with the same letter are numbered from left to right here, so "a2" is column 3 of
        // row 1. Both "z" and "a3" parse and fail only in Resolve.
        var route = Route.Parse("r", "go a2\ngo P\ngo 1 1\ngo z\ngo a3");

        Assert.Equal(map.ToWorld(3, 1), RouteDriver.Resolve(map, route.Steps[0]));
        Assert.Equal(map.ToWorld(2, 2), RouteDriver.Resolve(map, route.Steps[1]));
        Assert.Equal(map.ToWorld(1, 1), RouteDriver.Resolve(map, route.Steps[2]));
        Assert.Contains("no anchor 'z'", Assert.Throws<RouteFormatException>(() => RouteDriver.Resolve(map, route.Steps[3])).Message, StringComparison.Ordinal);
        Assert.Contains("2 cell(s) marked 'a'", Assert.Throws<RouteFormatException>(() => RouteDriver.Resolve(map, route.Steps[4])).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Driver_walks_each_point_in_turn_lands_on_it_and_waits_the_given_time()
    {
        const float speed = 4.5f;
        const float dt = 1f / 60f;
        var points = new Dictionary<int, Vector3> { [1] = new(3, 0, 0), [3] = new(3, 0, 4) };
        var route = Route.Parse("r", "go 0 0\nwait 0.5\ngo 0 0");
        var driver = new RouteDriver(route, s => points[s.Line]);
        var position = Vector3.Zero;
        var frames = 0;
        var waitFrames = 0;
        var arrivedFirst = false;
        // The cap turns a driver that never finishes into a failed assertion instead of an endless
        // loop; 7 units at 4.5 per second plus the wait need only about 125 frames.
        while (!driver.Finished && frames < 600)
        {
            var axes = driver.NextAxes(position, speed, dt);
            Assert.True(axes.Length() <= 1.0001f);
            // Checked after NextAxes, which may have just moved on to the wait, and before
            // position changes, so this is the spot where the walk ended.
            if (driver.StepIndex == 1)
            {
                arrivedFirst = true;
                Assert.True(Vector3.Distance(position, points[1]) <= RouteDriver.ArriveRadius);
                waitFrames++;
            }

            // The joystick's vertical axis walks along +Z, its horizontal one along +X.
            position += new Vector3(axes.X, 0, axes.Y) * speed * dt;
            frames++;
        }

        Assert.True(driver.Finished);
        Assert.True(arrivedFirst);
        // 0.5 s at 60 frames per second is 30 frames.
        Assert.Equal(30, waitFrames);
        Assert.True(Vector3.Distance(position, points[3]) <= RouteDriver.ArriveRadius);
        Assert.False(driver.Stuck);
    }

    [Fact]
    public void A_walk_that_gets_no_closer_is_reported_stuck()
    {
        var driver = new RouteDriver(Route.Parse("r", "go 0 0"), _ => new Vector3(5, 0, 0));
        // The position passed in stays at zero, 5 units from the goal, for 150 frames or 2.5 s.
        for (var i = 0; i < 150; i++)
        {
            driver.NextAxes(Vector3.Zero, 4.5f, 1f / 60f);
        }

        Assert.True(driver.Stuck);
        // Stuck does not count as finished, so a loop that waits only for Finished would go on.
        Assert.False(driver.Finished);
    }

    /// <summary>
    /// For well-formed maps only, since the result is not checked for null. The spot callback adds
    /// 1 because the parser counts rows and columns from 0.
    /// </summary>
    private static BoardMap Map(string text) =>
        BoardMap.Parse(text, new LevelErrors("t"), (r, c) => new SourceSpot(r + 1, c + 1), SourceSpot.None)!;
}
