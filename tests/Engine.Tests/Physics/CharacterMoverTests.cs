/*
 * Drives a CharacterMover capsule over small boards and checks where it ends up, how fast it went
 * and what it touched. Board builds the usual scene, in which a Walker turns a direction into one
 * Move call per world step; a test then runs Frames and reads the mover's position, velocity and
 * flags. The falling-ball test leaves the mover idle, and the overlap test calls Move itself
 * without stepping the world.
 */
using System.Numerics;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using static ElementHeist.Engine.Tests.Physics.PhysicsFixture;

namespace ElementHeist.Engine.Tests.Physics;

public class CharacterMoverTests
{
    /// <summary>
    /// At 60 frames a second, 120 frames are two seconds, or 8 units of walking at the default
    /// speed of 4.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>Walks its mover every frame like the player does: planar speed plus gravity that builds while airborne.</summary>
    private sealed class Walker : Component
    {
        public Vector3 Direction { get; set; }

        public float Speed { get; set; } = 4f;

        public float FallSpeed { get; private set; }

        protected internal override void Update()
        {
            var mover = GetComponent<CharacterMover>()!;
            var dt = World.Clock.DeltaTime;
            // On the ground the speed is held at 9.81 rather than 0, so each move presses about
            // 0.16 units down and meets the floor again. Once airborne it grows from there by
            // about 0.16 a frame. The grounded state read here is the one the previous Move left.
            FallSpeed = mover.IsGrounded ? 9.81f : FallSpeed + (9.81f * dt);
            mover.Move((Direction * (Speed * dt)) + new Vector3(0, -FallSpeed * dt, 0));
        }
    }

    private static (World World, CharacterMover Mover, Walker Walker) Board(Vector3 direction, bool wall = true, float floorLength = 40f)
    {
        var world = new World();
        // Keeps the floor's near edge at x = -5 whatever its length, so a length of 40 ends at x =
        // 35 and a length of 6 at x = 1.
        Floor(world, new Vector3((floorLength / 2f) - 5f, 0, 0), new Vector2(floorLength, 40));
        if (wall)
        {
            // Its face toward the mover lies on x = 2.
            Box(world, "Wall", new Vector3(2.5f, 1, 0), new Vector3(1, 2, 40));
        }

        var mover = Mover(world, Vector3.Zero);
        var walker = mover.SceneObject.AddComponent<Walker>();
        walker.Direction = direction;
        return (world, mover, walker);
    }

    private static void Frames(World world, int count)
    {
        for (var i = 0; i < count; i++)
        {
            world.Step(Frame);
        }
    }

    [Fact]
    public void Stands_on_the_floor_a_skin_above_it()
    {
        var (world, mover, _) = Board(Vector3.Zero, wall: false);
        Frames(world, 30);

        Assert.True(mover.IsGrounded);
        Assert.True((mover.LastFlags & CollisionFlags.Below) != 0);
        var bottom = mover.Transform.Position.Y - 1f;
        Assert.InRange(bottom, 0.004f, 0.02f);
        // The walker asks for 9.81 downward even while standing, so a velocity near zero shows
        // that Velocity reports the motion achieved, not the motion requested.
        Assert.InRange(mover.Velocity.Length(), 0f, 0.05f);
    }

    [Fact]
    public void Stops_head_on_at_a_wall()
    {
        var (world, mover, _) = Board(Vector3.UnitX);
        Frames(world, 120);

        // A free walk would cover 8 units. The wall's face at x = 2 less the radius of 0.5 gives
        // 1.5, and the skin keeps the centre just short of that.
        Assert.InRange(mover.Transform.Position.X, 1.47f, 1.5f);
        Assert.InRange(mover.Velocity.Length(), 0f, 0.05f);
        Assert.True((mover.LastFlags & CollisionFlags.Sides) != 0);
        Assert.True(mover.IsGrounded);
    }

    [Fact]
    public void Slides_along_a_wall_met_at_45_degrees()
    {
        var (world, mover, _) = Board(Vector3.Normalize(new Vector3(1, 0, 1)));
        Frames(world, 60);

        var p = mover.Transform.Position;
        Assert.InRange(p.X, 1.47f, 1.5f);
        // Past the contact only the part along the wall remains: 4 × cos 45° ≈ 2.83 units per second.
        Assert.InRange(mover.Velocity.Z, 2.7f, 2.9f);
        Assert.InRange(MathF.Abs(mover.Velocity.X), 0f, 0.05f);
        Assert.InRange(p.Z, 2.3f, 2.9f);
        Assert.True(mover.IsGrounded);
    }

    [Fact]
    public void Falls_off_a_ledge_with_downward_speed_growing_by_gravity()
    {
        // The floor ends at x = 1; the mover walks +X off it.
        var (world, mover, walker) = Board(Vector3.UnitX, wall: false, floorLength: 6f);
        // Ten frames cover about 0.67 units, so the mover is still short of the edge.
        Frames(world, 10);
        Assert.True(mover.IsGrounded);

        var fallSpeeds = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            world.Step(Frame);
            if (!mover.IsGrounded)
            {
                fallSpeeds.Add(-mover.Velocity.Y);
            }
        }

        Assert.True(mover.Transform.Position.Y < -1f);
        Assert.InRange(mover.Velocity.X, 3.9f, 4.1f);
        // The gain below reaches back 30 frames from the last sample, so more than 40 samples keep
        // its start clear of the first airborne frames.
        Assert.True(fallSpeeds.Count > 40);
        // Past the first airborne frames the fall speeds up by 9.81 units per second every second.
        var gain = (fallSpeeds[^1] - fallSpeeds[^31]) / (30 * Frame);
        Assert.InRange(gain, 9.5f, 10.1f);
        Assert.InRange(walker.FallSpeed, fallSpeeds[^1] - 0.2f, fallSpeeds[^1] + 0.2f);
    }

    [Fact]
    public void Ignores_triggers_its_own_children_and_layers_it_does_not_collide_with()
    {
        var world = new World();
        world.Physics.Layers.SetBlocks(0, 4, false);
        Floor(world, Vector3.Zero, new Vector2(40, 40));
        Box(world, "Zone", new Vector3(2, 1, 0), new Vector3(1, 2, 10), trigger: true);
        Box(world, "Ghost", new Vector3(4, 1, 0), new Vector3(1, 2, 10), layer: 4);
        var mover = Mover(world, Vector3.Zero);
        var child = mover.SceneObject.CreateChild("Body");
        // This box is as wide and as tall as the capsule and travels with it, so a mover that met
        // it could not walk freely.
        child.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
        var walker = mover.SceneObject.AddComponent<Walker>();
        walker.Direction = Vector3.UnitX;

        Frames(world, 120);

        // Two seconds at 4 units per second make 8 units. The zone begins at x = 1.5 and the ghost
        // at x = 3.5, so being stopped by either would end far below 7.
        Assert.True(mover.Transform.Position.X > 7f);
    }

    [Fact]
    public void A_body_dropped_on_a_mover_lands_on_it_unless_the_layers_let_it_through()
    {
        foreach (var blocks in new[] { true, false })
        {
            var world = new World();
            world.Physics.Layers.SetBlocks(2, 3, blocks);
            Floor(world, Vector3.Zero, new Vector2(20, 20));
            var mover = Mover(world, Vector3.Zero);
            mover.SceneObject.Layer = 2;
            var ball = Sphere(world, "Ball", new Vector3(0, 4, 0), 0.3f, layer: 3);
            ball.AddComponent<Rigidbody>();

            // One second is enough for either outcome: free fall covers about 4.9 units, and the
            // ball has 3.7 to go before it touches the floor.
            Frames(world, 60);

            // The capsule's top is at about y = 2.01: a ball resting on it (or rolling off) stays above the floor.
            var y = ball.Transform.Position.Y;
            if (blocks)
            {
                Assert.True(y > 1.5f || MathF.Abs(ball.Transform.Position.X) + MathF.Abs(ball.Transform.Position.Z) > 0.7f, $"ball at {ball.Transform.Position}");
            }
            else
            {
                Assert.InRange(y, 0.25f, 0.35f);
                Assert.InRange(MathF.Abs(ball.Transform.Position.X) + MathF.Abs(ball.Transform.Position.Z), 0f, 0.05f);
            }

            Assert.True(MathF.Abs(mover.Transform.Position.X) < 1e-3f, $"blocks {blocks}: mover at {mover.Transform.Position}, ball at {ball.Transform.Position}");
        }
    }

    [Fact]
    public void A_mover_started_inside_a_wall_is_pushed_out()
    {
        var world = new World();
        Floor(world, Vector3.Zero, new Vector2(40, 40));
        // The wall spans x = 0.3 to 1.3 and the capsule reaches x = 0.5, so they overlap by 0.2 at
        // the start.
        Box(world, "Wall", new Vector3(0.8f, 1, 0), new Vector3(1, 2, 10));
        var mover = Mover(world, Vector3.Zero);

        // No motion is asked for, so any displacement comes from Move resolving the overlap.
        mover.Move(Vector3.Zero);

        // Face at x = 0.3: the capsule's centre ends a radius and a skin short of it.
        Assert.InRange(mover.Transform.Position.X, -0.22f, -0.19f);
    }
}
