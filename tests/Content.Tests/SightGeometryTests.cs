using System.Numerics;
using ElementHeist.Content.Loading;
using ElementHeist.Engine;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Services;
using ElementHeist.Game.Movement;
using ElementHeist.Session;

namespace ElementHeist.Content.Tests;

/// <summary>
/// Sight on the shipped boards, measured against their maps while their replays play: every fan line and every
/// outline point ends at the first wall (or void) cell it meets or at its reach, also when the ray runs through the
/// player, and no ray passes a wall cell without being stopped, so no guard sees through a wall.
/// </summary>
public sealed class SightGeometryTests
{
    private const int EveryFrames = 10;

    // Cell edges, and a guard that walked on since its outline's physics step, leave a little play; a line that
    // crosses a wall goes a whole cell too far.
    private const float Tolerance = 0.1f;

    public static TheoryData<int, string> Replays()
    {
        var data = new TheoryData<int, string>();
        foreach (var e in LevelCatalog.Embedded.Entries)
        {
            foreach (var name in new[] { e.WinReplay, e.LoseReplay })
            {
                if (name is not null)
                {
                    data.Add(e.BuildIndex, name);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Replays))]
    public void Fans_and_outlines_stop_at_the_first_wall_and_nobody_sees_through_one(int buildIndex, string replayName)
    {
        var catalog = LevelCatalog.Embedded;
        var map = catalog.Read(buildIndex).Plan!.Map;
        var replay = Replay.Parse(replayName, catalog.ReadReplay(replayName));
        var world = GameWorld.Create(new WorldServices { Random = new SeededRandom(replay.Seed) });
        var faults = new List<string>();
        var fans = new List<Test>();
        var outlines = new List<Radius>();
        try
        {
            using var session = new PlaySession(world, catalog.CreateBuild(), buildIndex);
            for (var f = 0; f < replay.Frames.Count && faults.Count < 10; f++)
            {
                session.Step(replay.Frames[f], replay.FixedDeltaTime, axesAreFinal: true);
                if (f % EveryFrames != 0)
                {
                    continue;
                }

                fans.Clear();
                world.FindComponents(fans);
                foreach (var fan in fans)
                {
                    var eye = fan.Transform.Position;
                    for (var r = 0; r < fan.rays; r++)
                    {
                        var u = Vector3.Transform(Test.LocalDirection(r, fan.angle, fan.rays), fan.Transform.Rotation);
                        var blocked = FirstBlocked(map, eye, u, fan.distance);
                        if (blocked < fan.distance - Tolerance && !world.Physics.Raycast(new Ray(eye, u), out _, fan.distance, fan.lm))
                        {
                            faults.Add($"frame {f}: ray {r} of {fan.SceneObject.Parent?.Name} passes a wall {blocked:0.00} away");
                        }

                        // The line was drawn this frame, along the ray of that moment: measure it along itself.
                        var (a, b) = (fan.trails[r].GetPosition(0), fan.trails[r].GetPosition(1));
                        var wall = FirstBlocked(map, a, Vector3.Normalize(b - a), fan.distance);
                        if (Vector3.Distance(a, b) > wall + Tolerance)
                        {
                            faults.Add($"frame {f}: line {r} of {fan.SceneObject.Parent?.Name} is {Vector3.Distance(a, b):0.00} long, the wall is {wall:0.00} away");
                        }
                    }
                }

                outlines.Clear();
                world.FindComponents(outlines);
                foreach (var outline in outlines)
                {
                    var from = outline.Transform.Position;
                    for (var r = 0; r < outline.rays && r < outline.lr!.PositionCount; r++)
                    {
                        var to = outline.lr.GetPosition(r);
                        var blocked = FirstBlocked(map, from, Vector3.Normalize(to - from), outline.distance);
                        if (blocked < outline.distance && Vector3.Distance(from, to) > blocked + Tolerance)
                        {
                            faults.Add($"frame {f}: outline point {r} of {outline.SceneObject.Parent?.Name} lies beyond the wall {blocked:0.00} away");
                        }
                    }
                }
            }
        }
        finally
        {
            GameWorld.ResetStatics();
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // How far along a ray over the map the first cell that is not floor (a wall or void) begins.
    private static float FirstBlocked(BoardMap map, Vector3 from, Vector3 direction, float reach)
    {
        const float step = 0.01f;
        for (var t = 0f; t <= reach; t += step)
        {
            var p = from + (direction * t);
            var col = (int)MathF.Round(p.X + ((map.Width - 1) / 2f));
            var row = (int)MathF.Round(((map.Depth - 1) / 2f) - p.Z);
            if (map[col, row] != CellKind.Floor)
            {
                return t;
            }
        }

        return reach;
    }
}
