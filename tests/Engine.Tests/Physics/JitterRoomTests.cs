using System.Numerics;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Engine.Tests.Physics;

public class JitterRoomTests
{
    [Fact]
    public void The_room_is_made_in_fields_this_jitter_has()
    {
        // A Jitter that renames them would quietly allocate in its step again.
        Assert.True(PhysicsWorld.JitterRoomFieldsFound);
    }

    [Fact]
    public void A_door_that_starts_to_fall_during_play_wakes_the_board_and_lands_on_it_without_allocating()
    {
        // The first run pays what any first run pays (the runtime's own one-time work). The runtime's work now and
        // then shows on the thread during a run too (a few kilobytes, never twice in the same place), so the least of
        // three runs is the one that counts: an allocation of ours shows in every run.
        FallingDoor();
        Assert.Equal(0, Enumerable.Range(0, 3).Min(_ => FallingDoor()));
    }

    [Fact]
    public void A_crowd_gathering_in_one_place_then_switched_off_and_on_again_allocates_nothing()
    {
        // Grows a ray cell past the room the grid gives it, parks many colliders at once and takes their proxies out
        // of Jitter's tree together: a trail of footprints round a fight, fading.
        Crowd();
        Assert.Equal(0, Enumerable.Range(0, 3).Min(_ => Crowd()));
    }

    private static long Crowd()
    {
        var world = new World();
        var crowd = new List<SceneObject>();
        world.Scenes.SetBuild([new SceneDefinition("board", w =>
        {
            for (var i = 0; i < 24; i++)
            {
                crowd.Add(PhysicsFixture.Box(w, "Print", new Vector3(i * 3, 0.5f, 0), new Vector3(0.3f, 0.1f, 0.3f)));
            }
        })]);
        world.Scenes.LoadNow(0);
        PhysicsFixture.Steps(world, 3);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < crowd.Count; i++)
        {
            crowd[i].Transform.Position = new Vector3(30 + (i * 0.01f), 0.5f, 0);
        }

        PhysicsFixture.Steps(world, 2);
        foreach (var print in crowd)
        {
            print.SetActive(false);
        }

        PhysicsFixture.Steps(world, 2);
        foreach (var print in crowd)
        {
            print.SetActive(true);
        }

        PhysicsFixture.Steps(world, 2);
        var used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(world.Physics.Raycast(new Vector3(30.1f, 3, 0), -Vector3.UnitY, out var hit, 5, LayerMask.Everything));
        Assert.Equal("Print", hit.Collider.Name);
        return used;
    }

    private static long FallingDoor()
    {
        var world = new World();
        Rigidbody door = null!;
        world.Scenes.SetBuild([new SceneDefinition("board", w =>
        {
            for (var x = 0; x < 10; x++)
            {
                for (var z = 0; z < 10; z++)
                {
                    PhysicsFixture.Box(w, "Tile", new Vector3(x, -0.5f, z), new Vector3(1, 1, 1));
                }
            }

            var obj = PhysicsFixture.Box(w, "Door", new Vector3(4, 1.6f, 4), new Vector3(1, 2, 0.2f));
            door = obj.AddComponent<Rigidbody>();
            door.IsKinematic = true;
        })]);
        world.Scenes.LoadNow(0);
        PhysicsFixture.Steps(world, 3);

        door.IsKinematic = false;
        var before = GC.GetAllocatedBytesForCurrentThread();
        PhysicsFixture.Steps(world, 60);
        var used = GC.GetAllocatedBytesForCurrentThread() - before;

        // It came down onto the tiles, so their first contacts were made within the steps measured.
        Assert.True(door.Transform.Position.Y < 1.2f);
        return used;
    }
}
