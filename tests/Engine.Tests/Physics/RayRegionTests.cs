/*
 * Checks RayRegionVersion, a number that lets a caller keep ray answers for as long as it stays
 * the same. One test makes a single change to a settled board and compares whether the version
 * moved with what its row expects. The other shuffles forty shapes while twelve Fans, each holding
 * its last answers and their version, cast again and compare whenever the version has not moved.
 * The first covers both missed and needless changes, the second the answers themselves.
 */
using System.Numerics;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using static ElementHeist.Engine.Tests.Physics.PhysicsFixture;

namespace ElementHeist.Engine.Tests.Physics;

public class RayRegionTests
{
    /// <summary>
    /// The random board below picks a layer as 1 + random.Next(2), so these two have to remain 1
    /// and 2.
    /// </summary>
    private const int Seen = 1;
    private const int Unseen = 2;
    private static readonly LayerMask SeenMask = LayerMask.Of(Seen);

    // The region watched: a strip of 6 × 2 units from the origin along +z.
    private static readonly Vector3 Min = new(-1, 0, 0);
    private static readonly Vector3 Max = new(1, 2, 6);

    private static World Board()
    {
        var world = new World();
        world.Debug.Enabled = false;
        world.Physics.Layers.SetName(Seen, "Seen");
        world.Physics.Layers.SetName(Unseen, "Unseen");
        // The floor stays on layer 0, outside SeenMask, so it takes no part in the rays and
        // versions asked for here.
        Floor(world, new Vector3(0, 0, 0), new Vector2(30, 30));
        return world;
    }

    /// <summary>
    /// Each text is also a case label in the test's switch. A row whose text has no label there
    /// runs the default branch, which nudges the ball.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        // what happens, whether the region's version must move
        { "nothing", false },
        { "a box in the region placed again where it stands", false },
        { "a box in the region moved", true },
        { "a box in the region turned", true },
        { "a box in the region resized", true },
        { "a box in the region switched off", true },
        { "a box in the region destroyed", true },
        { "a box in the region made a trigger", true },
        { "a box in the region moved to an unseen layer", true },
        { "an unseen box in the region moved to the seen layer", true },
        { "an unseen box in the region moved", false },
        { "a box far away moved", false },
        { "a box far away moved into the region", true },
        { "a box far away destroyed", true },
        { "a sleeping body far away nudged awake", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_version_of_a_region_moves_with_every_change_a_ray_there_could_meet(string change, bool moves)
    {
        var world = Board();
        var near = Box(world, "Near", new Vector3(0, 1, 3), Vector3.One, layer: Seen);
        var unseen = Box(world, "Unseen", new Vector3(0.5f, 1, 4), Vector3.One, layer: Unseen);
        var far = Box(world, "Far", new Vector3(10, 1, 10), Vector3.One, layer: Seen);
        var ball = Sphere(world, "Ball", new Vector3(-10, 0.5f, -10), 0.5f, layer: Seen);
        ball.AddComponent<Rigidbody>();
        // 200 steps of 0.02 are four seconds, in which the ball settles and falls asleep. A body
        // still moving would change the version by itself, and the rows that expect no change
        // would fail.
        Steps(world, 200);
        var physics = world.Physics;
        var before = physics.RayRegionVersion(Min, Max, SeenMask);

        switch (change)
        {
            case "nothing":
                break;
            case "a box in the region placed again where it stands":
                // Goes through the setter with the value it already has, which must not count as a
                // change.
                near.Transform.Position = near.Transform.Position;
                break;
            case "a box in the region moved":
                near.Transform.Position += new Vector3(0, 0, 0.01f);
                break;
            case "a box in the region turned":
                near.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
                break;
            case "a box in the region resized":
                near.GetComponent<BoxCollider>()!.Size = new Vector3(1, 1, 2);
                break;
            case "a box in the region switched off":
                near.SetActive(false);
                break;
            case "a box in the region destroyed":
                world.Destroy(near);
                break;
            case "a box in the region made a trigger":
                near.GetComponent<BoxCollider>()!.IsTrigger = true;
                break;
            case "a box in the region moved to an unseen layer":
                near.Layer = Unseen;
                break;
            case "an unseen box in the region moved to the seen layer":
                unseen.Layer = Seen;
                break;
            case "an unseen box in the region moved":
                // The box moves inside the region, but on a layer outside the mask, so no ray cast
                // with that mask could tell.
                unseen.Transform.Position += new Vector3(0, 0, 0.5f);
                break;
            case "a box far away moved":
                far.Transform.Position += new Vector3(0, 0, 1);
                break;
            case "a box far away moved into the region":
                far.Transform.Position = new Vector3(0, 1, 5);
                break;
            case "a box far away destroyed":
                // Rays pass over a destroyed collider at once, before physics has dropped it.
                world.Destroy(far);
                // Compared without a step, as the version has to move as soon as Destroy is
                // called; the other cases are compared after one.
                Assert.Equal(moves, physics.RayRegionVersion(Min, Max, SeenMask) != before);
                return;
            default:
                // The ball lies near x = -10, z = -10, well outside the region, yet a step that
                // moves a dynamic body counts as a change everywhere.
                ball.GetComponent<Rigidbody>()!.AddImpulse(new Vector3(0, 5, 0));
                break;
        }

        // Lets physics take in the change made above before the version is read again.
        world.Step(Step);
        Assert.Equal(moves, physics.RayRegionVersion(Min, Max, SeenMask) != before);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Answers_kept_under_an_unchanged_version_are_those_a_fresh_cast_gives(int seed)
    {
        // No dynamic bodies: a step that moves one is a change everywhere, and kept answers would never be read.
        var world = Board();
        // The seed decides the shapes, the fans and each later change, so a failure can be
        // repeated from the seed in its message.
        var random = new Random(seed);
        var things = new List<SceneObject>();
        for (var i = 0; i < 40; i++)
        {
            var at = new Vector3((random.NextSingle() * 16) - 8, 0.5f + random.NextSingle(), (random.NextSingle() * 16) - 8);
            var layer = 1 + random.Next(2);
            var thing = (i % 3) switch
            {
                0 => Box(world, "Box" + i, at, new Vector3(0.3f + random.NextSingle(), 1, 0.3f + random.NextSingle()), trigger: i % 7 == 0, layer: layer),
                1 => Sphere(world, "Ball" + i, at, 0.2f + (random.NextSingle() * 0.6f), layer: layer),
                _ => Capsule(world, "Pill" + i, at, layer),
            };
            things.Add(thing);
        }

        // Fans of 10 rays of 5 units from fixed points; each keeps its answers with the version of its reach.
        var fans = Enumerable.Range(0, 12).Select(_ => new Fan(
            new Vector3((random.NextSingle() * 12) - 6, 1, (random.NextSingle() * 12) - 6), random.NextSingle() * 6)).ToList();
        var physics = world.Physics;
        var reused = 0;
        for (var step = 0; step < 150; step++)
        {
            // A few things move, turn, come and go, or change layer; most stay put, as on a board.
            for (var k = 0; k < 6; k++)
            {
                var thing = things[random.Next(things.Count)];
                switch (random.Next(5))
                {
                    case 0:
                        thing.Transform.Position += new Vector3((random.NextSingle() * 2) - 1, 0, (random.NextSingle() * 2) - 1);
                        break;
                    case 1:
                        thing.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6, 0, 0);
                        break;
                    case 2:
                        thing.SetActive(!thing.ActiveSelf);
                        break;
                    case 3:
                        thing.Layer = 1 + random.Next(2);
                        break;
                    default:
                        thing.Transform.Position = thing.Transform.Position;
                        break;
                }
            }

            world.Step(Step);
            foreach (var fan in fans)
            {
                reused += fan.Check(physics, $"seed {seed}, step {step}") ? 1 : 0;
            }
        }

        // Fans stood over quiet ground often, and over changing ground often too: both sides were tried.
        Assert.InRange(reused, 300, (150 * 12) - 300);
    }

    private sealed class Fan(Vector3 origin, float yaw)
    {
        private readonly (bool Found, RaycastHit Hit)[] _kept = new (bool, RaycastHit)[10];
        /// <summary>
        /// Starts at a value meant to match no version, so the first check compares nothing while
        /// _kept still holds only defaults.
        /// </summary>
        private long _version = -1;

        /// <summary>
        /// Returns whether the version was the one seen last time. It casts even then, because the
        /// fresh answers are what the kept ones are tested against.
        /// </summary>
        public bool Check(PhysicsWorld physics, string where)
        {
            // The box starts as the origin alone and grows to take in each ray's end, so every
            // straight ray lies within it. The rays are level, so the box has no height: both
            // corners share the origin's y.
            var min = origin;
            var max = origin;
            for (var i = 0; i < _kept.Length; i++)
            {
                var end = origin + (Direction(i) * 5f);
                min = Vector3.Min(min, end);
                max = Vector3.Max(max, end);
            }

            var version = physics.RayRegionVersion(min, max, SeenMask);
            var same = version == _version;
            for (var i = 0; i < _kept.Length; i++)
            {
                var found = physics.Raycast(origin, Direction(i), out var hit, 5f, SeenMask);
                if (same)
                {
                    Assert.True(found == _kept[i].Found, $"{where}, ray {i}");
                    // Equals asks for the same floats with no tolerance, and the hit is compared
                    // only when the ray found something.
                    Assert.True(!found || (hit.Collider == _kept[i].Hit.Collider && hit.Distance.Equals(_kept[i].Hit.Distance)
                        && hit.Point.Equals(_kept[i].Hit.Point) && hit.Normal.Equals(_kept[i].Hit.Normal)), $"{where}, ray {i}");
                }

                // Stored on every check, changed version or not, so the answers stay paired with
                // the version saved below.
                _kept[i] = (found, hit);
            }

            _version = version;
            return same;
        }

        /// <summary>
        /// Gives a level direction of unit length, with angle 0 along +z. A spacing of 0.035
        /// radians is about 2 degrees, so the ten rays span about 18.
        /// </summary>
        private Vector3 Direction(int i)
        {
            var angle = yaw + (i * 0.035f);
            return new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
        }
    }
}
