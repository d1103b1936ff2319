/*
 * Checks what PhysicsWorld.Raycast reports: which collider, at what distance, point and normal,
 * and which masks, triggers, reaches and changes to the scene count. Each test builds its own
 * world through the PhysicsFixture helpers, casts rays and compares them with distances worked out
 * from the geometry. Two tests use a second implementation as reference instead: the ray grid is
 * held against the physics tree, and the exact shape casts against Jitter's general cast. Several
 * tests leave out world.Step between a change and the next ray on purpose, so adding one there
 * would empty them of meaning.
 */
using System.Numerics;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using static ElementHeist.Engine.Tests.Physics.PhysicsFixture;

namespace ElementHeist.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Layer numbers, not masks: a mask for one of them is 1 shifted left by the number, so Walls
    /// gives 2, Players 4 and Zones 8.
    /// </summary>
    private const int Walls = 1;
    private const int Players = 2;
    private const int Zones = 3;

    /// <summary>A row along +X from the origin: a zone trigger at x = 2, a player at x = 4, a wall at x = 6.</summary>
    private static World Row()
    {
        // The near faces are what the tests measure: 2 - 0.5 = 1.5 for the zone, 4 - 0.5 = 3.5 for
        // the player and 6 - 0.5 = 5.5 for the wall. Moving or resizing one changes the expected
        // numbers in the tests that use this row.
        var world = new World();
        world.Physics.Layers.SetName(Walls, "Wall");
        world.Physics.Layers.SetName(Players, "Player");
        world.Physics.Layers.SetName(Zones, "Zone");
        Box(world, "Zone", new Vector3(2, 0, 0), new Vector3(1, 2, 2), trigger: true, layer: Zones);
        Sphere(world, "Player", new Vector3(4, 0, 0), 0.5f, layer: Players);
        Box(world, "Wall", new Vector3(6, 0, 0), new Vector3(1, 2, 2), layer: Walls);
        return world;
    }

    /// <summary>
    /// Mask -1 has every bit set, and 0 has none and so hits nothing. In the fourth case the mask
    /// lets the zone through but hitTriggers is off, so the wall is next. The reach is inclusive:
    /// the player's face at 3.5 is found with reach 3.5 and missed with 3.4.
    /// </summary>
    [Theory]
    [InlineData(-1, true, 100f, "Zone", 1.5f)]
    [InlineData(-1, false, 100f, "Player", 3.5f)]
    [InlineData(1 << Walls, true, 100f, "Wall", 5.5f)]
    [InlineData((1 << Walls) | (1 << Zones), false, 100f, "Wall", 5.5f)]
    [InlineData(1 << Players, true, 3.5f, "Player", 3.5f)]
    [InlineData(1 << Players, true, 3.4f, null, 0f)]
    [InlineData(0, true, 100f, null, 0f)]
    public void Finds_the_first_collider_on_the_mask_within_reach(int mask, bool hitTriggers, float maxDistance, string? expected, float distance)
    {
        var world = Row();

        // The direction has length 2 on purpose. Distance and reach must still come out in world
        // units: the zone is expected at 1.5, not at 0.75 direction lengths.
        var found = world.Physics.Raycast(Vector3.Zero, new Vector3(2, 0, 0), out var hit, maxDistance, new LayerMask(mask), hitTriggers);

        Assert.Equal(expected is not null, found);
        if (expected is not null)
        {
            Assert.Equal(expected, hit.SceneObject.Name);
            Assert.Equal(distance, hit.Distance, 1e-3f);
            Assert.Equal(new Vector3(distance, 0, 0), hit.Point, new Vector3Comparer(1e-3f));
            // The normal points out of the surface, back towards the ray's start.
            Assert.Equal(-Vector3.UnitX, hit.Normal, new Vector3Comparer(1e-3f));
        }
    }

    /// <summary>
    /// The ray starts at the centre of the enemy's own sphere, which must not count as a hit. The
    /// wall's near face is at z = 3.75 and the player's at z = 7.5, so the wall is found first.
    /// </summary>
    [Fact]
    public void A_wall_between_blocks_the_view_and_a_collider_containing_the_origin_is_looked_through()
    {
        var world = new World();
        var player = Sphere(world, "Player", new Vector3(0, 0, 8), 0.5f);
        var enemy = Sphere(world, "Enemy", Vector3.Zero, 0.5f);
        var wall = Box(world, "Wall", new Vector3(0, 0, 4), new Vector3(4, 2, 0.5f));

        Assert.True(world.Physics.Raycast(enemy.Transform.Position, Vector3.UnitZ, out var hit, 20f, LayerMask.Everything));
        Assert.Same(wall, hit.SceneObject);

        // No step follows, so switching the wall off has to count for the very next ray.
        wall.SetActive(false);
        Assert.True(world.Physics.Raycast(enemy.Transform.Position, Vector3.UnitZ, out hit, 20f, LayerMask.Everything));
        Assert.Same(player, hit.SceneObject);
    }

    [Fact]
    public void Follows_colliders_that_moved_and_skips_destroyed_ones_at_once()
    {
        var world = new World();
        var wall = Box(world, "Wall", new Vector3(5, 0, 0), Vector3.One);
        wall.Transform.Position = new Vector3(3, 0, 0);
        // After the step the face is at 3 - 0.5 = 2.5; a ray that still saw the old place would
        // report 4.5.
        world.Step(Step);
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 10f, LayerMask.Everything));
        Assert.Equal(2.5f, hit.Distance, 1e-3f);

        // Destroying the wall, unlike moving it above, is checked without a step in between.
        world.Destroy(wall);
        Assert.False(world.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 10f, LayerMask.Everything));
    }

    [Fact]
    public void Colliders_far_apart_are_still_hit()
    {
        // Boxes 0 to 2 stand at x = 0, 3 and 6, the others from 150,000 up to 550,000.
        var world = new World();
        for (var i = 0; i < 12; i++)
        {
            // A few near the origin, most very far out: the grid must neither lose them nor grow without bound.
            var x = i < 3 ? i * 3f : 50_000f * i;
            Box(world, "Box" + i, new Vector3(x, 0, 0), Vector3.One);
        }

        for (var i = 0; i < 12; i++)
        {
            // Must stay the same formula as in the placing loop, so that each ray runs through the
            // centre of its box. It starts at z = -5 and meets the face at z = -0.5, hence 4.5 for
            // near and far boxes alike.
            var x = i < 3 ? i * 3f : 50_000f * i;
            Assert.True(world.Physics.Raycast(new Vector3(x, 0, -5), Vector3.UnitZ, out var hit, 10f, LayerMask.Everything));
            Assert.Equal("Box" + i, hit.SceneObject.Name);
            Assert.Equal(4.5f, hit.Distance, 1e-2f);
        }
    }

    [Fact]
    public void A_mover_is_hit_where_its_last_move_took_it_before_the_next_step()
    {
        var world = new World();
        Floor(world, Vector3.Zero, new Vector2(40, 40));
        var mover = Mover(world, new Vector3(0, 0, 0));
        world.Step(Step);
        Assert.True(world.Physics.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, out var hit, 20f, LayerMask.Everything));
        // From x = -5 to the mover's side at x = -0.5 is 4.5.
        Assert.Equal(4.5f, hit.Distance, 1e-2f);

        // Moves the mover by 6 with no step afterwards, so the distance must grow from 4.5 to 10.5
        // at once.
        mover.Move(new Vector3(6, 0, 0));

        Assert.True(world.Physics.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, out hit, 20f, LayerMask.Everything));
        Assert.Same(mover.SceneObject, hit.SceneObject);
        Assert.Equal(10.5f, hit.Distance, 1e-2f);
    }

    [Fact]
    public void Scaled_and_offset_colliders_are_hit_where_they_stand()
    {
        var world = new World();
        var obj = Box(world, "Crate", new Vector3(0, 0, 10), Vector3.One);
        obj.GetComponent<BoxCollider>()!.Center = new Vector3(0, 0, -1);
        obj.Transform.LocalScale = new Vector3(1, 1, 2);
        world.Step(Step);

        // Centre at z = 10 - 2 = 8, depth 2: the near face is at z = 7.
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f, LayerMask.Everything));
        // Only scaling both the offset and the size gives 7. With the offset unscaled the centre
        // would be at 9 and the face at 8; with the depth unscaled the face would be at 7.5.
        Assert.Equal(7f, hit.Distance, 1e-3f);
    }

    [Fact]
    public void Records_the_frames_casts_for_the_overlay()
    {
        var world = Row();
        // The mask skips the zone and the player, so the recorded ray ends on the wall at 5.5. The
        // next ray misses and is recorded to its full reach of 8.
        world.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 100f, new LayerMask(1 << Walls));
        world.Physics.Raycast(Vector3.Zero, -Vector3.UnitX, out _, 8f, LayerMask.Everything);

        Assert.Equal(
            [new RayRecord(Vector3.Zero, new Vector3(5.5f, 0, 0), true), new RayRecord(Vector3.Zero, new Vector3(-8, 0, 0), false)],
            world.Physics.RaysThisFrame);

        // A step starts a new list of rays, and with the debug switch off below, rays are not
        // recorded at all.
        world.Step(Step);
        Assert.Empty(world.Physics.RaysThisFrame);

        world.Debug.Enabled = false;
        world.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 100f, LayerMask.Everything);
        Assert.Empty(world.Physics.RaysThisFrame);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_ray_grid_finds_what_the_physics_tree_finds_while_things_move_and_come_and_go(int seed)
    {
        var world = new World();
        // The seed makes every draw repeatable, so the seed, round and ray in a failure message
        // lead back to the same case. Adding or reordering a draw changes everything after it.
        var random = new Random(seed);
        Floor(world, Vector3.Zero, new Vector2(40, 40));
        var things = new List<SceneObject>();
        for (var i = 0; i < 60; i++)
        {
            var at = new Vector3((random.NextSingle() * 44) - 22, random.NextSingle() * 3, (random.NextSingle() * 44) - 22);
            var layer = random.Next(4);
            // The shapes take turns, and few are triggers: boxes 0, 21 and 42, and balls 10, 25,
            // 40 and 55. Every fourth thing also gets a rigidbody, so the step itself moves some
            // of them.
            var thing = (i % 3) switch
            {
                0 => Box(world, "Box" + i, at, new Vector3(0.3f + (random.NextSingle() * 3), 0.3f + random.NextSingle(), 0.3f + random.NextSingle()), trigger: i % 7 == 0, layer: layer),
                1 => Sphere(world, "Ball" + i, at, 0.2f + random.NextSingle(), trigger: i % 5 == 0, layer: layer),
                _ => Capsule(world, "Pill" + i, at, layer),
            };
            thing.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6, random.NextSingle(), random.NextSingle());
            if (i % 4 == 0)
            {
                thing.AddComponent<Rigidbody>();
            }

            things.Add(thing);
        }

        var mover = Mover(world, new Vector3(1, 0, 1));
        var physics = world.Physics;
        var hits = 0;
        for (var round = 0; round < 12; round++)
        {
            // Up to five things change per round, by a shift, a switch on or off, a throw off the
            // board or a new layer. The same thing may be drawn twice.
            for (var k = 0; k < 5; k++)
            {
                var thing = things[random.Next(things.Count)];
                switch (random.Next(4))
                {
                    case 0:
                        thing.Transform.Position += new Vector3((random.NextSingle() * 8) - 4, 0, (random.NextSingle() * 8) - 4);
                        break;
                    case 1:
                        thing.SetActive(!thing.ActiveSelf);
                        break;
                    case 2:
                        // Far outside the board, where the grid has no cells.
                        thing.Transform.Position = new Vector3(60 + (random.NextSingle() * 30), 1, (random.NextSingle() * 40) - 20);
                        break;
                    default:
                        thing.Layer = random.Next(4);
                        break;
                }
            }

            mover.Move(new Vector3(0.7f, -0.1f, 0.4f));
            world.Step(Step);
            for (var r = 0; r < 150; r++)
            {
                var origin = new Vector3((random.NextSingle() * 60) - 30, random.NextSingle() * 4, (random.NextSingle() * 60) - 30);
                // Every tenth ray goes straight down and so has no sideways travel at all, a case
                // random directions would hardly ever give.
                var direction = r % 10 == 0
                    ? new Vector3(0, -1, 0)
                    : Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, (random.NextSingle() - 0.5f) * 0.5f, random.NextSingle() - 0.5f));
                var reach = r % 7 == 0 ? float.PositiveInfinity : 2 + (random.NextSingle() * 30);
                // Things are on layers 0 to 3, so masks from 1 to 15 cover every choice of those
                // layers except none.
                var mask = new LayerMask(r % 3 == 0 ? -1 : random.Next(1, 16));
                var triggers = r % 2 == 0;

                // Both rays run in the same world with the same arguments; only this switch
                // differs. It must be turned off again before the second ray, or the tree would be
                // compared with itself.
                physics.UseTreeForRays = true;
                // The tree takes the general shape cast's word for it, far-off phantom hits included; the grid does not.
                var expected = physics.Raycast(origin, direction, out var want, reach, mask, triggers) && want.Distance < 500f;
                physics.UseTreeForRays = false;
                var found = physics.Raycast(origin, direction, out var got, reach, mask, triggers);

                hits += found ? 1 : 0;
                Assert.True(expected == found, $"seed {seed}, round {round}, ray {r}: tree {(expected ? want.SceneObject.Name : "nothing")}, grid {(found ? got.SceneObject.Name : "nothing")}");
                if (expected)
                {
                    Assert.Equal(want.Distance, got.Distance, 1e-4f);
                    // Where two colliders are met at practically the same distance either may be
                    // named, so a different collider passes only if the distances agree within
                    // 1e-5.
                    Assert.True(want.Collider == got.Collider || MathF.Abs(want.Distance - got.Distance) < 1e-5f, $"seed {seed}, round {round}, ray {r}: {want.SceneObject.Name} against {got.SceneObject.Name}");
                }
            }
        }

        // Enough hits, and enough misses, for the comparison to mean something.
        Assert.InRange(hits, 150, 1500);
    }

    /// <summary>
    /// The last kind has a cylinder length of 0, so the capsule shrinks to a ball and its straight
    /// middle part vanishes.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("ball-ended capsule")]
    public void Simple_shapes_are_hit_where_the_general_shape_cast_hits_them(string kind)
    {
        var size = new JVector(1.5f, 2f, 0.4f);
        (RigidBodyShape exact, RigidBodyShape general) = kind switch
        {
            "box" => ((RigidBodyShape)new ColliderBoxShape(null!, size), (RigidBodyShape)new BoxShape(size)),
            "sphere" => (new ColliderSphereShape(null!, 0.8f), new SphereShape(0.8f)),
            "capsule" => (new ColliderCapsuleShape(null!, 0.45f, 1.1f), new CapsuleShape(0.45f, 1.1f)),
            _ => (new ColliderCapsuleShape(null!, 0.6f, 0f), new CapsuleShape(0.6f, 0f)),
        };
        var random = new Random(3);
        var hits = 0;
        for (var i = 0; i < 2000; i++)
        {
            var origin = new JVector((random.NextSingle() * 6) - 3, (random.NextSingle() * 6) - 3, (random.NextSingle() * 6) - 3);
            var direction = JVector.Normalize(new JVector(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            // Such a ray passes through a point on the X axis at most 0.5 from the shape's centre.
            if (i % 4 == 0)
            {
                // Straight at the shape, so a good share of the rays hit.
                direction = JVector.Normalize(-origin + new JVector(random.NextSingle() - 0.5f, 0, 0));
            }

            // The general cast now and then reports a hit millions of units away for a ray that misses: no ray reaches that far.
            var expected = NarrowPhase.RayCast(general, in origin, in direction, out var lambda, out var normal) && lambda < 100f;
            // The out arguments come in the opposite order to the general cast's: normal first,
            // then distance.
            var got = exact.LocalRayCast(in origin, in direction, out var n, out var l);
            Assert.True(expected == got, $"ray {i} from {origin} along {direction}: general {expected} at {lambda} normal {normal}, exact {got} at {l}");
            if (expected)
            {
                hits++;
                Assert.Equal(lambda, l, 1e-3f);
                // The general cast's normal on a round surface is itself off by up to a degree or so.
                Assert.True((normal - n).Length() < (kind == "box" ? 1e-3f : 3e-2f), $"ray {i}: normal {n} against {normal}");
                // Unit length is not asked for at distance 0, where the ray starts within the
                // shape and crosses no surface.
                Assert.True(l == 0 || MathF.Abs(n.Length() - 1f) < 1e-5f, $"ray {i}: normal {n} is not of unit length");
            }
        }

        // Bounds on both sides of the 2000 rays keep the test from passing on hits alone or misses
        // alone.
        Assert.InRange(hits, 300, 1800);
    }

    /// <summary>
    /// A zero direction, a zero reach, a negative reach and a NaN direction. A sound ray along +X
    /// with reach 10 would meet the row, so the miss comes from the input.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 10f)]
    [InlineData(1f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, -1f)]
    [InlineData(float.NaN, 0f, 0f, 10f)]
    public void Degenerate_rays_hit_nothing(float dx, float dy, float dz, float maxDistance)
    {
        var world = Row();
        Assert.False(world.Physics.Raycast(Vector3.Zero, new Vector3(dx, dy, dz), out _, maxDistance, LayerMask.Everything));
    }

    [Fact]
    public void A_layer_change_counts_for_the_next_ray_without_a_physics_step()
    {
        var world = new World();
        var wall = Box(world, "Wall", new Vector3(3, 0, 0), new Vector3(1, 2, 2), layer: 1);
        world.Step(Step);
        var seesLayerOne = new LayerMask(1 << 1);
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 10f, seesLayerOne));

        // The old mask must lose the wall and the new one find it, both without a step.
        wall.Layer = 2;
        Assert.False(world.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 10f, seesLayerOne));
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 10f, new LayerMask(1 << 2)));
    }
}

/// <summary>
/// Compares by straight-line distance, not component by component, so the tolerance bounds the
/// total error.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

    /// <summary>
    /// Vectors within the tolerance count as equal and equal values must hash alike, which a
    /// constant ensures.
    /// </summary>
    public int GetHashCode(Vector3 obj) => 0;
}
