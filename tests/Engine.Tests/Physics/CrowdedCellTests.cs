using System.Numerics;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using static ElementHeist.Engine.Tests.Physics.PhysicsFixture;

namespace ElementHeist.Engine.Tests.Physics;

public class CrowdedCellTests
{
    /// <summary>
    /// A crowd of triggers, bodies and movers packed into a few cells of the ray grid, nudged within their cells,
    /// pushed across them, switched off and on, relayered, made and destroyed: after every step each cell holds
    /// exactly what is filed in it, in the order of filing, with up-to-date copies, and rays through the crowd
    /// find what the physics tree finds, and to the bit what probing each cell in its own order finds: guards stand
    /// in stacks of the same shape in the same place, so many hits are exactly as near, and the one earliest in the
    /// cell must win.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_crowds_cells_hold_what_is_filed_in_them_and_rays_through_it_find_what_the_tree_finds(int seed)
    {
        var world = new World();
        var random = new Random(seed);
        Floor(world, Vector3.Zero, new Vector2(30, 30));
        Box(world, "Wall", new Vector3(6, 1, 0), new Vector3(1, 2, 6));
        var crowd = new List<SceneObject>();
        SceneObject Make(int i)
        {
            var at = new Vector3((random.NextSingle() * 4) - 2, random.NextSingle() * 2, (random.NextSingle() * 4) - 2);
            var layer = random.Next(3);
            if (i % 4 == 3)
            {
                // A stack: the same shape in the same place as the one before.
                var twin = crowd[i - 1];
                var copy = world.Instantiate(twin, twin.Transform.Position, twin.Transform.Rotation);
                copy.Name = twin.Name + "'";
                return copy;
            }

            var thing = (i % 3) switch
            {
                0 => Sphere(world, "Zone" + i, at, 0.3f + random.NextSingle(), trigger: true, layer: layer),
                1 => Box(world, "Box" + i, at, new Vector3(0.2f + random.NextSingle(), 0.5f, 0.2f + random.NextSingle()), trigger: i % 2 == 0, layer: layer),
                _ => Capsule(world, "Pill" + i, at, layer),
            };
            if (i % 5 == 1)
            {
                thing.AddComponent<Rigidbody>().IsKinematic = true;
            }

            return thing;
        }

        for (var i = 0; i < 320; i++)
        {
            crowd.Add(Make(i));
        }

        var physics = world.Physics;
        var ties = 0;
        for (var step = 0; step < 60; step++)
        {
            for (var k = 0; k < 40; k++)
            {
                var pick = random.Next(crowd.Count);
                var thing = crowd[pick];
                switch (random.Next(6))
                {
                    case 0:
                    case 1:
                        // Within its cells, mostly: only the slots' copies change.
                        thing.Transform.Position += new Vector3((random.NextSingle() - 0.5f) * 0.1f, 0, (random.NextSingle() - 0.5f) * 0.1f);
                        break;
                    case 2:
                        thing.Transform.Position = new Vector3((random.NextSingle() * 6) - 3, random.NextSingle() * 2, (random.NextSingle() * 6) - 3);
                        break;
                    case 3:
                        thing.SetActive(!thing.ActiveSelf);
                        break;
                    case 4:
                        thing.Layer = random.Next(3);
                        break;
                    default:
                        world.Destroy(thing);
                        crowd[pick] = Make(pick);
                        break;
                }
            }

            world.Step(Step);
            Assert.Null(physics.GridFault());
            for (var r = 0; r < 40; r++)
            {
                var origin = new Vector3((random.NextSingle() * 12) - 6, random.NextSingle() * 2, -8);
                var direction = Vector3.Normalize(new Vector3((random.NextSingle() - 0.5f) * 0.6f, (random.NextSingle() - 0.5f) * 0.2f, 1));
                var mask = new LayerMask(random.Next(1, 8));
                var triggers = r % 2 == 0;
                physics.UseTreeForRays = true;
                var expected = physics.Raycast(origin, direction, out var want, 20, mask, triggers) && want.Distance < 500f;
                physics.UseTreeForRays = false;
                physics.ProbeCellsInOrder = true;
                var inOrder = physics.Raycast(origin, direction, out var first, 20, mask, triggers);
                physics.ProbeCellsInOrder = false;
                var found = physics.Raycast(origin, direction, out var got, 20, mask, triggers);
                Assert.True(expected == found, $"seed {seed}, step {step}, ray {r}: tree {(expected ? want.SceneObject.Name : "nothing")}, grid {(found ? got.SceneObject.Name : "nothing")}");
                Assert.Equal(inOrder, found);
                if (expected)
                {
                    Assert.Equal(want.Distance, got.Distance, 1e-4f);
                    Assert.Same(first.Collider, got.Collider);
                    Assert.Equal(BitConverter.SingleToInt32Bits(first.Distance), BitConverter.SingleToInt32Bits(got.Distance));
                    Assert.Equal(first.Normal, got.Normal);
                    ties += want.Collider != got.Collider ? 1 : 0;
                }
            }
        }

        // Stacks made rays meet hits exactly as near, which the tree and the grid settle each their own way.
        Assert.True(ties > 0);
        // The crowded cells were probed their own way, not only the plain one.
        Assert.True(physics.CrowdedProbes > 0);
    }

    [Fact]
    public void A_chase_piling_up_in_one_cell_and_moving_on_allocates_nothing()
    {
        // A hundred chasers' zones, spread over the board when it is built, walk into one cell (past every size of
        // room a cell starts with) and out again along the way. The least of three runs counts, as the runtime's
        // own work now and then shows on the thread.
        Pile();
        Assert.Equal(0, Enumerable.Range(0, 3).Min(_ => Pile()));
    }

    private static long Pile()
    {
        var world = new World();
        var crowd = new List<SceneObject>();
        world.Scenes.SetBuild([new SceneDefinition("board", w =>
        {
            for (var i = 0; i < 100; i++)
            {
                crowd.Add(Sphere(w, "Zone", new Vector3((i % 10 * 4) - 18, 0.5f, (i / 10 * 4) - 18), 0.4f, trigger: true, layer: 1));
            }
        })]);
        // Zones that meet nothing, so only the grid's room is at stake.
        world.Physics.Layers.SetReachesTriggers(1, 1, false);
        world.Scenes.LoadNow(0);
        Steps(world, 3);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 2; round++)
        {
            var target = round == 0 ? new Vector3(0.5f, 0.5f, 0.5f) : new Vector3(12.5f, 0.5f, -7.5f);
            for (var step = 0; step < 20; step++)
            {
                foreach (var zone in crowd)
                {
                    zone.Transform.Position = Vector3.Lerp(zone.Transform.Position, target, 0.25f);
                }

                world.Step(Step);
            }
        }

        var used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Null(world.Physics.GridFault());
        return used;
    }
}
