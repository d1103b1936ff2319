/*
 * Checks how a Rigidbody and its object's Transform drive each other: a kinematic body follows the
 * transform, a simulated one moves it. The door tests build a shut kinematic door, let it settle,
 * open it and look at how it lies; the others cover a falling ball, a placed paddle and a
 * weightless probe. Bounds are ranges where the simulation decides the result, and exact where
 * nothing may move.
 */
using System.Numerics;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using static ElementHeist.Engine.Tests.Physics.PhysicsFixture;

namespace ElementHeist.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>A shut door: a 1 × 2 × 0.2 box standing on the floor, kinematic and without gravity, with a trigger around it.</summary>
    private static (World World, SceneObject Door, Rigidbody Body) ShutDoor(float tiltDegrees = 0f)
    {
        var world = new World();
        Floor(world, Vector3.Zero, new Vector2(20, 20));
        var door = world.CreateObject("Door", new Vector3(0, 1, 0));
        door.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tiltDegrees * MathF.PI / 180f);
        var body = door.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        door.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 0.2f);
        // The zone must be added after the solid box, because the door test takes it as the second
        // collider.
        var zone = door.AddComponent<BoxCollider>();
        zone.Size = new Vector3(1.2f, 2, 1.5f);
        zone.IsTrigger = true;
        return (world, door, body);
    }

    /// <summary>
    /// Turns a shut door into a simulated body with weight; both switches are needed for it to
    /// fall.
    /// </summary>
    private static void Open(Rigidbody body)
    {
        body.UseGravity = true;
        body.IsKinematic = false;
    }

    /// <summary>
    /// The door is 2 high and 0.2 thick, so it balances up to atan(0.1 / 1), about 5.7 degrees. At
    /// 8 degrees it falls by itself; upright it needs the push.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(8f, false)]
    public void An_opened_door_falls_over_onto_the_floor(float tilt, bool push)
    {
        var (world, door, body) = ShutDoor(tilt);
        Steps(world, 25);
        var shutPose = door.Transform.Position;
        Assert.False(body.IsSimulated);

        Open(body);
        if (push)
        {
            // Pushes at the top edge, 1 above the centre, so the impulse tips the door instead of
            // only sliding it.
            body.AddImpulse(new Vector3(0, 0, 0.4f), door.Transform.TransformPoint(new Vector3(0, 1, 0)));
        }

        Steps(world, 150);

        Assert.True(body.IsSimulated);
        // Exact on purpose: a kinematic door must not have drifted during the 25 steps before it
        // was opened.
        Assert.Equal(new Vector3(0, 1, 0), shutPose);
        // Lying flat: its long axis is horizontal and its centre half its thickness above the floor.
        Assert.InRange(MathF.Abs(door.Transform.Up.Y), 0f, 0.1f);
        Assert.InRange(door.Transform.Position.Y, 0.07f, 0.15f);
        Assert.InRange(body.Velocity.Length(), 0f, 0.05f);
        // The trigger on the door follows it down.
        var colliders = new List<BoxCollider>();
        door.GetComponents(colliders);
        Assert.True(world.Physics.TryGetShape(colliders[1], out var zone));
        Assert.True(zone.IsTrigger);
        Assert.InRange(Vector3.Distance(zone.Center, door.Transform.Position), 0f, 1e-3f);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_a_dynamic_one_moves_its_object()
    {
        var world = new World();
        Floor(world, Vector3.Zero, new Vector2(20, 20));
        var ball = Sphere(world, "Ball", new Vector3(0, 3, 0), 0.5f);
        var ballBody = ball.AddComponent<Rigidbody>();
        var paddle = Box(world, "Paddle", new Vector3(5, 0.5f, 0), Vector3.One);
        var paddleBody = paddle.AddComponent<Rigidbody>();
        paddleBody.IsKinematic = true;

        Steps(world, 100);
        paddle.Transform.Position = new Vector3(5, 0.5f, 3);
        world.Step(Step);

        // The ball has fallen from 3 and rests at its radius, 0.5.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(new Vector3(5, 0.5f, 3), paddle.Transform.Position);
        // The ray starts where the paddle used to stand, so a hit shows that the collider moved
        // along with the transform.
        Assert.True(world.Physics.Raycast(new Vector3(5, 0.5f, 0), Vector3.UnitZ, out var hit, 10f, LayerMask.Everything));
        Assert.Same(paddle, hit.SceneObject);
    }

    [Fact]
    public void Velocity_set_on_a_weightless_body_carries_it()
    {
        var world = new World();
        var probe = Sphere(world, "Probe", Vector3.Zero, 0.5f);
        var body = probe.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(2, 0, 0);

        Steps(world, 50);

        // The 50 steps make about one second, so a speed of 2 gives about 2 units. Y must stay
        // near 0, as gravity is off.
        Assert.InRange(probe.Transform.Position.X, 1.9f, 2.05f);
        Assert.InRange(probe.Transform.Position.Y, -1e-3f, 1e-3f);
    }
}
