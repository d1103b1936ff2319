/*
 * Checks the routes that world.Navigation.FindPath returns: their status, their corners and
 * whether their legs can be walked. FindPath fills a list the caller passes in, from the start at
 * index 0 to the end reached, and returns Partial when the destination itself cannot be reached.
 * GridRoute is an independent shortest-path search that serves as the yardstick on random boards.
 * The grid is baked on demand, so boards are finished before the first query, and a changed door
 * counts after the next world step. The later tests compare kept searches and kept door data with
 * freshly made ones.
 */
using System.Numerics;
using ElementHeist.Engine.Navigation;
using ElementHeist.Engine.Physics;
using static ElementHeist.Engine.Tests.Navigation.NavScene;

namespace ElementHeist.Engine.Tests.Navigation;

public class PathTests
{
    private const float Radius = 0.4f;

    [Fact]
    public void A_path_goes_around_a_wall_in_a_few_straight_legs()
    {
        var world = Board(12f);
        var wall = Wall(world, 0, 0, 6, 0.5f);
        var corners = new List<Vector3>();

        var status = world.Navigation.FindPath(new Vector3(0.5f, 0, -3), new Vector3(-0.5f, 0, 3), Radius, corners);

        Assert.Equal(NavPathStatus.Complete, status);
        Assert.Equal(new Vector3(0.5f, 0, -3), corners[0]);
        Assert.Equal(new Vector3(-0.5f, 0, 3), corners[^1]);
        // Around one end of the wall: two corners there at most, no zig-zag along the grid.
        Assert.InRange(corners.Count, 3, 4);
        for (var i = 1; i < corners.Count; i++)
        {
            // The margin is 0.05 under the radius, so a leg may touch the limit without failing on
            // rounding.
            Assert.False(Crosses(wall, corners[i - 1], corners[i], Radius - 0.05f), $"leg {i} cuts through the wall");
            Assert.True(world.Navigation.IsLineWalkable(corners[i - 1], corners[i], Radius));
        }

        Assert.True(world.Navigation.Grid!.CellSize <= 0.25f);
    }

    [Fact]
    public void A_path_in_plain_sight_is_one_straight_leg()
    {
        var world = Board();
        var corners = new List<Vector3>();

        Assert.Equal(NavPathStatus.Complete, world.Navigation.FindPath(new Vector3(-3, 0, -3), new Vector3(3, 0, 2), corners));
        // The ends must come back exactly as given, not moved to the centres of their cells.
        Assert.Equal([new Vector3(-3, 0, -3), new Vector3(3, 0, 2)], corners);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Paths_on_cluttered_boards_stay_walkable_and_are_no_longer_than_the_best_grid_route(int seed)
    {
        var world = Board(16f);
        // The seed fixes walls and trial points alike, so a failing seed and trial can be run
        // again unchanged.
        var random = new Random(seed);
        for (var i = 0; i < 14; i++)
        {
            // This picks the long axis: a wall is 1 to 6 units long one way and 0.4 thick the
            // other.
            var along = random.Next(2) == 0;
            Wall(world, (random.NextSingle() * 14) - 7, (random.NextSingle() * 14) - 7, along ? 1 + (random.NextSingle() * 5) : 0.4f, along ? 0.4f : 1 + (random.NextSingle() * 5));
        }

        var nav = world.Navigation;
        var grid = nav.EnsureGrid()!;
        var corners = new List<Vector3>();
        for (var trial = 0; trial < 10; trial++)
        {
            var from = new Vector3((random.NextSingle() * 15) - 7.5f, 0, (random.NextSingle() * 15) - 7.5f);
            var to = new Vector3((random.NextSingle() * 15) - 7.5f, 0, (random.NextSingle() * 15) - 7.5f);
            // Ends that cannot be stood on are skipped, because FindPath would move them and the
            // two routes would no longer join the same cells.
            if (!grid.IsWalkable(from, Radius) || !grid.IsWalkable(to, Radius))
            {
                continue;
            }

            var status = nav.FindPath(from, to, Radius, corners);
            var best = GridRoute(grid, from, to);
            if (best is null)
            {
                // When the yardstick finds no connection, FindPath must not claim one either.
                Assert.Equal(NavPathStatus.Partial, status);
                continue;
            }

            Assert.Equal(NavPathStatus.Complete, status);
            var length = 0f;
            for (var i = 1; i < corners.Count; i++)
            {
                Assert.True(nav.IsLineWalkable(corners[i - 1], corners[i], Radius), $"seed {seed}, trial {trial}: leg {i} is blocked");
                length += Flat(corners[i - 1], corners[i]);
            }

            // The grid route runs between cell centres; the ends may sit anywhere in their cells.
            Assert.True(length <= best.Value + (grid.CellSize * 1.5f), $"seed {seed}, trial {trial}: {length} against {best}");
        }
    }

    [Fact]
    public void A_destination_inside_a_wall_leads_to_the_nearest_point_that_can_be_stood_on()
    {
        var world = Board(12f);
        Wall(world, 2, 0, 2, 6);
        var corners = new List<Vector3>();

        // The wall's west face is at x = 1; an agent of radius 0.4 stands at most at x = 0.6.
        var status = world.Navigation.FindPath(new Vector3(-4, 0, 0), new Vector3(1.6f, 0, 0.3f), Radius, corners);

        Assert.Equal(NavPathStatus.Partial, status);
        var end = corners[^1];
        // The lower bound is the limit of 0.6 less one cell of 0.25.
        Assert.InRange(end.X, 0.35f, 0.62f);
        Assert.InRange(end.Z, 0.1f, 0.5f);
        Assert.True(world.Navigation.FindNearestWalkable(new Vector3(1.6f, 0, 0.3f), Radius, out var nearest));
        // The two points come from separate calls, so they need to agree within 0.3 and not
        // exactly.
        Assert.InRange(Flat(nearest, end), 0f, 0.3f);
    }

    [Fact]
    public void Triggers_moving_bodies_and_beams_overhead_do_not_block_the_grid()
    {
        var world = Board();
        Box(world, "Zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3)).IsTrigger = true;
        Box(world, "Crate", new Vector3(3, 0.5f, 0), Vector3.One).SceneObject.AddComponent<Rigidbody>();
        // The beam's underside is at 2.5 - 0.25 = 2.25, which leaves room to walk beneath it.
        Box(world, "Beam", new Vector3(-3, 2.5f, 0), new Vector3(1, 0.5f, 8));
        var wall = Wall(world, 0, 3.5f, 1, 1);

        var grid = world.Navigation.EnsureGrid()!;

        Assert.True(grid.IsWalkable(new Vector3(0, 0, 0), Radius));
        Assert.True(grid.IsWalkable(new Vector3(3, 0, 0), Radius));
        Assert.True(grid.IsWalkable(new Vector3(-3, 0, 0), Radius));
        // The plain wall is the counter-check: without it, a grid that blocked nothing would pass.
        Assert.False(grid.IsWalkable(wall.Transform.Position, Radius));
    }

    [Fact]
    public void Cells_are_never_baked_coarser_than_a_quarter_unit()
    {
        var world = Board();
        world.Navigation.Settings.CellSize = 1f;

        world.Navigation.Bake();

        // The requested size of 1 is cut to exactly 0.25, and the log must say so.
        Assert.Equal(0.25f, world.Navigation.Grid!.CellSize);
        Assert.Contains(world.Log.Lines, l => l.Text.Contains("above 0.25", StringComparison.Ordinal));
    }

    /// <summary>
    /// Ways for a shut door to stop blocking: by its obstacle's flag, by its body being freed to
    /// move, or by its object being switched off.
    /// </summary>
    public enum Opening
    {
        NotBlocking,
        FallsOver,
        Deactivated,
    }

    [Theory]
    [InlineData(Opening.NotBlocking)]
    [InlineData(Opening.FallsOver)]
    [InlineData(Opening.Deactivated)]
    public void A_shut_door_blocks_the_way_until_it_opens(Opening how)
    {
        // A wall across the board with a one-unit doorway at x = 0, shut by a door.
        var world = Board(12f);
        // The walls run from -6.5 to -0.5 and from 0.5 to 6.5 on a board that ends at 6, so the
        // doorway is the sole way across.
        Wall(world, -3.5f, 0, 6, 0.3f);
        Wall(world, 3.5f, 0, 6, 0.3f);
        var door = Door(world, 0, 0);
        var corners = new List<Vector3>();
        var from = new Vector3(0, 0, -3);
        var to = new Vector3(0, 0, 3);

        Assert.Equal(NavPathStatus.Partial, world.Navigation.FindPath(from, to, 0.3f, corners));
        // The partial path must end on the near side of the door, not at a point beyond it.
        Assert.True(corners[^1].Z < 0);

        switch (how)
        {
            case Opening.NotBlocking:
                door.Obstacle.Blocking = false;
                break;
            case Opening.FallsOver:
                door.Body.IsKinematic = false;
                door.Body.UseGravity = true;
                break;
            default:
                door.Collider.SceneObject.SetActive(false);
                break;
        }

        // One step lets the change reach the grid. A falling door has hardly moved after 0.02
        // seconds, so it is the freed body that opens the way, not the door lying flat.
        world.Steps(1);
        Assert.Equal(NavPathStatus.Complete, world.Navigation.FindPath(from, to, 0.3f, corners));
        // Two corners mean a straight line through the doorway, so no trace of the door is left in
        // the way.
        Assert.Equal(2, corners.Count);
    }

    [Fact]
    public void Paths_planned_again_between_the_same_cells_are_those_a_fresh_board_gives()
    {
        static World Build()
        {
            var w = Board(16f);
            Wall(w, 0, 0, 10, 0.4f);
            Wall(w, -3, 4, 0.4f, 6);
            return w;
        }

        var kept = Build();
        var random = new Random(5);
        var corners = new List<Vector3>();
        var fresh = new List<Vector3>();
        for (var i = 0; i < 12; i++)
        {
            // Both ends wander by hundredths, mostly within their cells, as a chase's do from step to step.
            var from = new Vector3(-1f + (random.NextSingle() * 0.04f), 0, -4f + (random.NextSingle() * 0.04f));
            var to = new Vector3(1.5f + (random.NextSingle() * 0.04f), 0, 5f + (random.NextSingle() * 0.04f));
            var status = kept.Navigation.FindPath(from, to, Radius, corners);

            // Build gives a new world for every comparison, so its navigation has no earlier
            // search to reuse, while the kept world runs all twelve queries.
            Assert.Equal(Build().Navigation.FindPath(from, to, Radius, fresh), status);
            Assert.Equal(fresh, corners);
            // A path in plain sight has two corners and might need no search, so it would test
            // nothing here.
            Assert.True(corners.Count > 2, "the wall is in the way: a search was needed");
        }
    }

    [Fact]
    public void A_search_kept_through_a_doorway_is_dropped_when_the_door_shuts()
    {
        // A wall across the board with a doorway at x = 0 and a gap at its east end.
        var world = Board(12f);
        // The walls cover x = -6 to -0.5 and 0.5 to 5, so with the door shut the way left is the
        // gap from 5 to 6.
        Wall(world, -3.25f, 0, 5.5f, 0.3f);
        Wall(world, 2.75f, 0, 4.5f, 0.3f);
        var door = Door(world, 0, 0);
        door.Obstacle.Blocking = false;
        world.Steps(1);
        var corners = new List<Vector3>();
        var from = new Vector3(-3, 0, -3);
        var to = new Vector3(-3, 0, 3);
        // The second round repeats the query, so it can be answered from the search kept by the
        // first.
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(NavPathStatus.Complete, world.Navigation.FindPath(from, to, 0.3f, corners));
            // Corners no further east than 1 prove that the route used the doorway, as the gap
            // begins at x = 5.
            Assert.All(corners, c => Assert.InRange(c.X, -3.1f, 1f));
        }

        door.Obstacle.Blocking = true;
        world.Steps(1);
        Assert.Equal(NavPathStatus.Complete, world.Navigation.FindPath(from, to, 0.3f, corners));
        // A kept search used again here would still lead through the shut door; a corner beyond
        // 4.5 shows the detour.
        Assert.Contains(corners, c => c.X > 4.5f);
    }

    [Fact]
    public void A_doors_pieces_kept_between_steps_follow_every_change_of_its_subtree()
    {
        // Each change in turn, then the door's fingerprint as kept against one gathered afresh.
        var world = Board(12f);
        var door = Door(world, 0, 0);
        var o = door.Obstacle;
        var leaf = world.CreateObject("Leaf", new Vector3(0.8f, 1f, 0));
        leaf.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 2f, 0.2f);
        var other = world.CreateObject("Other", new Vector3(-0.8f, 1f, 0));
        other.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 2f, 0.2f);
        NavObstacle? nested = null;
        // The order matters, since each change starts from the state the last one left. The leaf
        // must be under the door before it is switched off, and nested is set by the fourth change
        // for the fifth to destroy.
        var changes = new (string What, Action Make)[]
        {
            ("a leaf put under the door", () => leaf.Transform.SetParent(door.Collider.Transform)),
            ("the leaf switched off", () => leaf.SetActive(false)),
            ("the leaf switched on", () => leaf.SetActive(true)),
            ("the leaf made a door of its own", () => nested = leaf.AddComponent<NavObstacle>()),
            ("the leaf's own door taken off", () => world.Destroy(nested)),
            ("a collider added to the door", () => door.Collider.SceneObject.AddComponent<SphereCollider>().Radius = 0.3f),
            ("another piece put under the leaf", () => other.Transform.SetParent(leaf.Transform)),
            ("the leaf taken out to the top", () => leaf.Transform.SetParent(null)),
            ("the piece's collider destroyed", () => world.Destroy(other.GetComponent<BoxCollider>())),
            ("a copy of the leaf made under the door", () => world.Instantiate(leaf, parent: door.Collider.Transform)),
        };

        Assert.NotNull(world.Navigation.EnsureGrid());
        world.Steps(1);
        foreach (var (what, make) in changes)
        {
            make();
            world.Steps(1);
            world.Navigation.SyncObstacles(force: true);
            var kept = o.Signature;
            // The pieces are copied because the next sync may fill Scratch again.
            var pieces = o.Scratch.ToArray();
            // A stamp of -1 does not match the world's structure stamp, so the next sync gathers
            // the pieces afresh. The result must equal what was kept, and the stamp must then be
            // the world's again.
            o.OwnedStamp = -1;
            world.Navigation.SyncObstacles(force: true);
            Assert.True(kept == o.Signature, what);
            Assert.Equal(o.Scratch, pieces);
            Assert.Equal(world.StructureStamp, o.OwnedStamp);
        }
    }

    /// <summary>Shortest 8-way route between the cells of two points over the walkable mask, without cutting corners.</summary>
    private static float? GridRoute(NavGrid grid, Vector3 from, Vector3 to)
    {
        // The search runs over the same mask for this radius that the grid hands out, as a flat
        // array in which a step of one stride changes the row.
        var walk = grid.GetMask(Radius).Walk;
        var stride = grid.Stride;
        var start = grid.ClampedCellIndex(from);
        var goal = grid.ClampedCellIndex(to);
        var dist = new float[walk.Length];
        Array.Fill(dist, float.PositiveInfinity);
        dist[start] = 0;
        var queue = new PriorityQueue<int, float>();
        queue.Enqueue(start, 0);
        // D is the offset to the neighbour and Cost its length in cells. A and B are the two
        // straight neighbours beside a diagonal; zeros mark straight steps, which need no such
        // check.
        var steps = new (int D, int A, int B, float Cost)[]
        {
            (1, 0, 0, 1), (-1, 0, 0, 1), (stride, 0, 0, 1), (-stride, 0, 0, 1),
            (stride + 1, stride, 1, MathF.Sqrt(2)), (stride - 1, stride, -1, MathF.Sqrt(2)),
            (-stride + 1, -stride, 1, MathF.Sqrt(2)), (-stride - 1, -stride, -1, MathF.Sqrt(2)),
        };
        while (queue.TryDequeue(out var cell, out var d))
        {
            // A cell is queued again when a shorter way to it turns up, and the older entry stays
            // in the queue. If it was queued at 5 and then at 4.4, the entry of 5 is skipped here.
            if (d > dist[cell])
            {
                continue;
            }

            if (cell == goal)
            {
                // Entries leave the queue shortest first, so the goal's first turn gives its final
                // distance. Three straight and two diagonal steps make about 5.83 cells, or 1.46
                // units with cells of 0.25.
                return d * grid.CellSize;
            }

            foreach (var (step, a, b, cost) in steps)
            {
                var next = cell + step;
                // There is no bounds check, so walkable cells must have all eight neighbours
                // inside the array. A diagonal also needs both cells beside it open: going by
                // stride + 1 requires stride and 1 to be walkable, or the route would cut a
                // corner.
                if (walk[next] == 0 || (a != 0 && (walk[cell + a] == 0 || walk[cell + b] == 0)))
                {
                    continue;
                }

                if (d + cost < dist[next])
                {
                    dist[next] = d + cost;
                    queue.Enqueue(next, d + cost);
                }
            }
        }

        // The queue ran dry without reaching the goal, so the two cells are not connected.
        return null;
    }
}
