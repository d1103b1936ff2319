/*
 * Checks that worlds with identical boards share one bake, and that what happens to one world's
 * doors stays out of the others. Vault builds the board, AssertSameGrid compares two grids by
 * content, and Assert.Same or NotSame tells whether they hold the very same arrays. The kept bakes
 * are static state that outlives a world, so each test gives Vault its own z. Within a test the
 * order of bakes matters: the first one is kept and later ones find it.
 */
using System.Numerics;
using ElementHeist.Engine.Navigation;
using static ElementHeist.Engine.Tests.Navigation.NavScene;

namespace ElementHeist.Engine.Tests.Navigation;

public class BakeCacheTests
{
    // Each test bakes a board of its own (walls at places no other test uses), so no other bake finds it kept
    // first; doors are not part of what is kept, so they stand where the test likes.
    private static (World World, DoorParts Door) Vault(float z, float doorX = 0f, float wallShift = 0f)
    {
        var world = Board(14f);
        // The walls leave a gap of about one unit around x = 0, from -0.55 to roughly 0.45, which
        // the door fills. The second wall is turned by 7 degrees, so the comparison also covers
        // cells along a slanted edge.
        Wall(world, -3.55f + wallShift, z, 6, 0.3f);
        Wall(world, 3.45f, z, 6, 0.3f, yaw: 7f);
        var door = Door(world, doorX, z);
        Agent(world, new Vector3(-4, 0, -4), radius: 0.3f);
        return (world, door);
    }

    private static void AssertSameGrid(NavGrid expected, NavGrid actual, params float[] radii)
    {
        // Arrays are compared element by element here, so this passes for shared and for separate
        // arrays alike.
        Assert.Equal(expected.LatticeFloor, actual.LatticeFloor);
        Assert.Equal(expected.LatticeFlags, actual.LatticeFlags);
        Assert.Equal(expected.DoorCount, actual.DoorCount);
        Assert.Equal(expected.Clearance, actual.Clearance);
        foreach (var r in radii)
        {
            Assert.Equal(expected.GetMask(r).Walk, actual.GetMask(r).Walk);
            Assert.Equal(expected.GetMask(r).Label, actual.GetMask(r).Label);
        }
    }

    [Fact]
    public void A_board_baked_again_shares_the_first_bake_and_equals_a_fresh_one()
    {
        var (first, _) = Vault(0.35f);
        first.Navigation.Bake();
        var (again, _) = Vault(0.35f);
        again.Navigation.Bake();

        var kept = first.Navigation.Grid!;
        var grid = again.Navigation.Grid!;
        Assert.Same(kept.Source, grid.Source);
        Assert.Same(kept.LatticeFloor, grid.LatticeFloor);
        AssertSameGrid(kept, grid, 0.3f, 0.4f, 0.55f);

        // Emptying the cache forces the third world to bake from nothing, which gives a reference
        // that owes nothing to the shared arrays.
        BakeCache.Clear();
        var (fresh, _) = Vault(0.35f);
        fresh.Navigation.Bake();
        Assert.NotSame(kept.LatticeFloor, fresh.Navigation.Grid!.LatticeFloor);
        AssertSameGrid(fresh.Navigation.Grid!, grid, 0.3f, 0.4f, 0.55f);

        var corners = new List<Vector3>();
        var expected = new List<Vector3>();
        Assert.Equal(fresh.Navigation.FindPath(new(-2, 0, -4), new(2, 0, 4), expected), again.Navigation.FindPath(new(-2, 0, -4), new(2, 0, 4), corners));
        Assert.Equal(expected, corners);
    }

    [Fact]
    public void A_door_opening_on_a_kept_board_changes_only_its_own_grid()
    {
        var (first, _) = Vault(0.45f);
        first.Navigation.Bake();
        // A copy is needed because the live array might be rewritten in place, and comparing it
        // with itself would then prove nothing.
        var before = (float[])first.Navigation.Grid!.Clearance.Clone();
        var (again, door) = Vault(0.45f);
        again.Navigation.Bake();

        door.Obstacle.Blocking = false;
        again.Steps(1);

        // A third world baked with its door already open supplies the grid that the second must
        // reach by updating.
        var (open, openDoor) = Vault(0.45f);
        openDoor.Obstacle.Blocking = false;
        open.Navigation.Bake();
        AssertSameGrid(open.Navigation.Grid!, again.Navigation.Grid!, 0.3f, 0.4f);
        Assert.Equal(before, first.Navigation.Grid!.Clearance);
        // The kept source is checked as well as the first world's grid, since a change there would
        // reach later worlds with this board.
        Assert.Equal(before, first.Navigation.Grid!.Source!.Clearance);

        // Shut again, it is the kept board once more; opening and shutting it again measures the grid in the arrays
        // it made for that while it loaded.
        door.Obstacle.Blocking = true;
        again.Steps(1);
        AssertSameGrid(first.Navigation.Grid!, again.Navigation.Grid!, 0.3f, 0.4f);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        door.Obstacle.Blocking = false;
        // SyncObstacles is called directly so that the byte count covers the grid update and not a
        // whole world step.
        again.Navigation.SyncObstacles(force: true);
        door.Obstacle.Blocking = true;
        again.Navigation.SyncObstacles(force: true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        AssertSameGrid(first.Navigation.Grid!, again.Navigation.Grid!, 0.3f, 0.4f);
    }

    [Fact]
    public void A_wall_moved_by_the_least_amount_is_another_board()
    {
        var (first, _) = Vault(0.55f);
        first.Navigation.Bake();
        // Adding one to the bits of a negative float gives its neighbour further from zero, here
        // about 0.00000024 away. The shift is that difference, so Vault's addition lands exactly
        // on the neighbour.
        var shift = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(-3.55f) + 1) + 3.55f;
        var (moved, _) = Vault(0.55f, wallShift: shift);
        moved.Navigation.Bake();

        Assert.NotSame(first.Navigation.Grid!.Source, moved.Navigation.Grid!.Source);
        Assert.NotSame(first.Navigation.Grid!.LatticeFlags, moved.Navigation.Grid!.LatticeFlags);
    }

    [Fact]
    public void Threads_baking_one_board_at_once_all_get_the_same_grid()
    {
        var worlds = Enumerable.Range(0, 6).Select(_ => Vault(0.65f).World).ToArray();
        // The barrier holds the threads until all six have arrived, so their bakes overlap instead
        // of the first finishing before the rest begin.
        using var start = new Barrier(worlds.Length);
        var threads = worlds.Select(w => new Thread(() =>
        {
            start.SignalAndWait();
            w.Navigation.Bake();
        })).ToArray();
        foreach (var t in threads)
        {
            t.Start();
        }

        foreach (var t in threads)
        {
            // Joining comes before the grids are read, so no bake is still running when they are
            // compared.
            t.Join();
        }

        // Most share the first board kept (a thread that waited too long bakes its own, equal to the bit).
        var kept = worlds[0].Navigation.Grid!;
        Assert.All(worlds, w => AssertSameGrid(kept, w.Navigation.Grid!, 0.3f, 0.4f));
    }
}
