using System.Numerics;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using static ElementHeist.Engine.Tests.Physics.PhysicsFixture;

namespace ElementHeist.Engine.Tests.Physics;

public class MoverSweepTests
{
    /// <summary>
    /// The mover walks Jitter's tree itself and hands boxes to the narrow phase as boxes: every move must end where
    /// Jitter's own sweep would have put it, to the bit. The boards are made of equal tiles and walls on whole and
    /// half units, so a capsule often touches two shapes at the same distance and the choice between them (which
    /// Jitter's walk order decides) shows; rotated boxes, round shapes and obstacles that move keep reshaping the tree.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_move_ends_where_Jitters_own_sweep_puts_it(int seed)
    {
        var ours = Board(seed, jitterSweep: false);
        var jitters = Board(seed, jitterSweep: true);
        var random = new Random(seed);
        for (var move = 0; move < 1500; move++)
        {
            var motion = random.Next(5) switch
            {
                0 => new Vector3(0, -0.3f * random.NextSingle(), 0),
                1 => new Vector3(random.Next(-1, 2) * 0.25f, -0.05f, random.Next(-1, 2) * 0.25f),
                _ => new Vector3((random.NextSingle() - 0.5f) * 0.6f, (random.NextSingle() - 0.7f) * 0.3f, (random.NextSingle() - 0.5f) * 0.6f),
            };
            Vector3? teleport = random.Next(40) == 0
                ? new Vector3(random.Next(0, 12) + (random.Next(2) * 0.5f), 1.2f + random.NextSingle(), random.Next(0, 12) + (random.Next(2) * 0.5f))
                : null;
            var shift = random.Next(6) == 0 ? random.Next(ours.Obstacles.Count) : -1;
            var to = new Vector3(random.NextSingle() * 12f, 0.5f + random.NextSingle(), random.NextSingle() * 12f);
            foreach (var board in new[] { ours, jitters })
            {
                if (teleport is { } at)
                {
                    board.Mover.Transform.Position = at;
                }

                if (shift >= 0)
                {
                    board.Obstacles[shift].Transform.Position = to;
                }

                board.World.Step(Step);
                board.Mover.Move(motion);
            }

            Assert.Equal(jitters.Mover.Transform.Position, ours.Mover.Transform.Position);
            Assert.Equal(jitters.Mover.LastFlags, ours.Mover.LastFlags);
            Assert.Equal(jitters.Mover.IsGrounded, ours.Mover.IsGrounded);
        }
    }

    private static (World World, CharacterMover Mover, List<SceneObject> Obstacles) Board(int seed, bool jitterSweep)
    {
        var random = new Random(seed * 7919);
        var world = new World();
        world.Physics.UseJitterSweep = jitterSweep;
        for (var x = 0; x < 12; x++)
        {
            for (var z = 0; z < 12; z++)
            {
                Box(world, "Tile", new Vector3(x, -0.5f, z), Vector3.One);
            }
        }

        var obstacles = new List<SceneObject>();
        for (var i = 0; i < 14; i++)
        {
            var at = new Vector3(random.Next(0, 12) + (random.Next(2) * 0.5f), 0.5f, random.Next(0, 12) + (random.Next(2) * 0.5f));
            var obj = random.Next(4) switch
            {
                0 => Sphere(world, "Ball", at, 0.3f + (random.NextSingle() * 0.4f)),
                1 => Capsule(world, "Post", at + new Vector3(0, 0.3f, 0)),
                _ => Box(world, "Wall", at, new Vector3(random.Next(1, 3), random.Next(1, 3) * 0.5f, random.Next(1, 3))),
            };
            if (random.Next(3) == 0)
            {
                obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 3f, random.NextSingle() * 0.4f, 0);
            }

            obstacles.Add(obj);
        }

        var mover = Mover(world, new Vector3(5.5f, 0, 5.5f));
        return (world, mover, obstacles);
    }
}
