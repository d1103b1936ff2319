using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Unmanaged;
using static ElementHeist.Engine.Tests.Physics.PhysicsFixture;
using JitterWorld = Jitter2.World;

namespace ElementHeist.Engine.Tests.Physics;

public class SleepingStepTests
{
    /// <summary>
    /// A step in which no body is awake or about to wake does by hand only what Jitter's step would change. Two
    /// boards are played alike, one always through Jitter's whole step, and after every step everything of Jitter's
    /// world is compared to the bit: bodies (their raw data, sleep clocks, forces, islands), islands (order, marks,
    /// members), contacts, the tree (every node, the free nodes, the optimizer's cursor, the pruning counter), the
    /// set of potential pairs slot by slot, and the step lengths kept for placing. On the boards doors fall and
    /// settle asleep, a walker wakes them by walking into them, kinematic and static bodies are placed, sleeping
    /// doors are pushed and switched between kinematic and simulated, and a patrol always on the move (awake in
    /// Jitter) crosses the sleeping doors.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void A_step_with_every_body_asleep_leaves_jitters_world_as_its_whole_step_would(int seed)
    {
        var ours = Board(fullStep: false);
        var full = Board(fullStep: true);
        var random = new Random(seed);
        for (var step = 0; step < 1500; step++)
        {
            // The walker walks and stands in turns: a static body placed on every step stays awake in Jitter.
            var walking = step % 240 >= 150;
            var motion = walking
                ? new Vector3((random.NextSingle() - 0.5f) * 0.3f, -0.1f, (random.NextSingle() - 0.5f) * 0.3f)
                : new Vector3(0, -0.1f, 0);
            // Doors topple, are pushed or shut, and kinematic bodies are placed now and then (each keeps Jitter busy
            // for a second or more); static bodies are placed more often.
            var action = random.Next(300) is var d and < 4 ? d : 4 + random.Next(walking ? 40 : 80);
            // The patrol is put down on a door a third as often as the rest.
            action = action == 6 && random.Next(3) > 0 ? 7 : action;
            var which = random.Next(ours.Doors.Count);
            var to = new Vector3(1 + (random.NextSingle() * 6), 0.5f, 1 + (random.NextSingle() * 6));
            foreach (var board in new[] { ours, full })
            {
                Act(board, action, which, to);
                board.World.Step(Step);
                board.Mover.Move(motion);
                var angle = step * 0.02f;
                var on = new Vector3(4 + (2.2f * MathF.Cos(angle)), 0, 3.5f + (2.2f * MathF.Sin(angle)));
                var round = on - board.Patrol.Transform.Position;
                board.Patrol.Move(new Vector3(round.X, -0.1f, round.Z));
            }

            var expected = State(full.World);
            var actual = State(ours.World);
            for (var i = 0; i < Math.Min(expected.Count, actual.Count); i++)
            {
                Assert.True(expected[i] == actual[i], $"step {step}: {actual[i].What} differs ({actual[i].Bits:x} against {expected[i].Bits:x})");
            }

            Assert.Equal(expected.Count, actual.Count);
            // Doors switched between kinematic and simulated in any order are written back in the entries' order.
            Assert.True(ours.World.Physics.DynamicInEntriesOrder, $"step {step}: dynamic bodies out of the entries' order");
        }

        // Both ways through the step were taken many times.
        Assert.InRange(ours.World.Physics.StepsAsleep, 50, int.MaxValue);
        Assert.InRange(ours.World.Physics.StepsSimulated, 100, int.MaxValue);
    }

    private sealed record Play(World World, CharacterMover Mover, CharacterMover Patrol, List<Rigidbody> Doors, SceneObject Pusher, SceneObject Post);

    private static Play Board(bool fullStep)
    {
        var world = new World();
        world.Physics.UseFullStepAsleep = fullStep;
        for (var x = 0; x < 8; x++)
        {
            for (var z = 0; z < 8; z++)
            {
                Box(world, "Tile", new Vector3(x, -0.5f, z), Vector3.One);
            }
        }

        var doors = new List<Rigidbody>();
        for (var i = 0; i < 4; i++)
        {
            var door = Box(world, "Door", new Vector3(1.5f + (i * 1.5f), 1.01f, 2 + (i % 2 * 3)), new Vector3(1, 2, 0.2f));
            var body = door.AddComponent<Rigidbody>();
            // One door is open from the start, so Jitter steps and the board falls asleep.
            body.IsKinematic = i > 0;
            doors.Add(body);
        }

        var pusher = Box(world, "Pusher", new Vector3(6, 0.5f, 6), new Vector3(0.6f, 0.6f, 0.6f));
        pusher.AddComponent<Rigidbody>().IsKinematic = true;
        var post = Box(world, "Post", new Vector3(3, 0.5f, 6), new Vector3(0.4f, 1, 0.4f));
        var mover = Mover(world, new Vector3(3.5f, 0, 3.5f));
        // Always on the move, so its capsule stays awake in Jitter, and its round crosses where doors fall.
        var patrol = Mover(world, new Vector3(6.2f, 0, 3.5f), "Patrol");
        return new Play(world, mover, patrol, doors, pusher, post);
    }

    private static void Act(Play board, int action, int which, Vector3 to)
    {
        var door = board.Doors[which];
        switch (action)
        {
            case 0:
                // A door opens and topples.
                door.IsKinematic = false;
                door.AddImpulse(new Vector3(0, 0, 0.5f), door.Transform.TransformPoint(new Vector3(0, 1, 0)));
                break;
            case 1:
                door.AddImpulse(new Vector3(0.3f, 0.2f, 0));
                break;
            case 2:
                // Shut again where it lies, then perhaps opened later.
                door.IsKinematic = true;
                break;
            case 3:
                if (door.IsKinematic)
                {
                    door.Transform.Position += new Vector3(0, 0.002f, 0);
                }
                else
                {
                    board.Pusher.Transform.Position = to;
                }

                break;
            case 4:
                board.Post.Transform.Position = to;
                break;
            case 5:
                board.Mover.Transform.Position = to + new Vector3(0, 0.6f, 0);
                break;
            case 6:
                // The patrol, awake in Jitter, put down right on a door that may be asleep.
                board.Patrol.Transform.Position = door.Transform.Position + new Vector3(0.3f, 0.6f, 0);
                break;
        }
    }

    private static List<(string What, long Bits)> State(World world)
    {
        var jitter = JitterOf(world.Physics);
        var state = new List<(string, long)>();
        var bodies = jitter.RigidBodies;
        var index = new Dictionary<RigidBody, int>();
        for (var i = 0; i < bodies.Count; i++)
        {
            index[bodies.Elements[i]] = i;
        }

        var islands = jitter.Islands;
        var islandIndex = new Dictionary<Island, int>();
        for (var i = 0; i < islands.Count; i++)
        {
            islandIndex[islands.Elements[i]] = i;
        }

        state.Add(("active bodies", bodies.ActiveCount));
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies.Elements[i];
            var name = $"body {i}";
            // Its last four bytes are padding.
            AddBytes(state, name, MemoryMarshal.AsBytes(new ReadOnlySpan<RigidBodyData>(in body.Data))[..124]);
            state.Add((name + " sleep clock", BitConverter.SingleToInt32Bits(SleepClock(body))));
            AddVector(state, name + " force", body.Force);
            AddVector(state, name + " torque", body.Torque);
            state.Add((name + " island", body.Island is { } island && islandIndex.TryGetValue(island, out var k) ? k : -1));
            state.Add((name + " contacts", body.Contacts.Count));
        }

        state.Add(("active islands", islands.ActiveCount));
        for (var i = 0; i < islands.Count; i++)
        {
            var island = islands.Elements[i];
            state.Add(($"island {i} marks", (Marked(island) ? 1 : 0) + (NeedsUpdate(island) ? 2 : 0)));
            var members = island.Bodies.Select(b => index[b]).Order().ToList();
            state.Add(($"island {i} size", members.Count));
            state.AddRange(members.Select(m => ($"island {i} member", (long)m)));
        }

        var raw = jitter.RawData;
        state.Add(("active contacts", raw.ActiveContacts.Length));
        state.Add(("contacts", raw.Contacts.Length));
        for (var i = 0; i < raw.Contacts.Length; i++)
        {
            // The bodies' handles and the shapes' ids differ from one world to the other; a contact point not in use
            // holds whatever its memory held.
            var contact = raw.Contacts[i];
            var name = $"contact {i}";
            state.Add((name + " bodies", (index[BodyOf(bodies, contact.Body1)] << 16) + index[BodyOf(bodies, contact.Body2)]));
            state.Add((name + " usage", contact.UsageMask));
            state.Add((name + " mode", (long)contact.Mode));
            state.Add((name + " restitution", BitConverter.SingleToInt32Bits(contact.Restitution)));
            state.Add((name + " friction", BitConverter.SingleToInt32Bits(contact.Friction)));
            ReadOnlySpan<ContactData.Contact> points = [contact.Contact0, contact.Contact1, contact.Contact2, contact.Contact3];
            for (var k = 0; k < points.Length; k++)
            {
                if ((contact.UsageMask & (1u << k)) != 0)
                {
                    // Two gaps between its fields are never written: the accumulated impulse's fourth lane, and
                    // four bytes after the second position.
                    var bytes = MemoryMarshal.AsBytes(points.Slice(k, 1));
                    AddBytes(state, $"{name} point {k}", bytes[..72]);
                    AddBytes(state, $"{name} point {k} positions", bytes[76..100]);
                    AddBytes(state, $"{name} point {k} relative", bytes[104..128]);
                }
            }
        }

        var tree = jitter.DynamicTree;
        state.Add(("root", tree.Root));
        var nodes = tree.Nodes;
        for (var i = 0; i < nodes.Length; i++)
        {
            var node = nodes[i];
            var name = $"node {i}";
            state.Add((name + " links", ((long)node.Left << 40) ^ ((long)node.Right << 20) ^ node.Parent));
            state.Add((name + " count", ((long)node.LeafCount << 32) + (node.Height << 1) + (node.ForceUpdate ? 1 : 0)));
            AddBytes(state, name + " box", MemoryMarshal.AsBytes(new ReadOnlySpan<TreeBox>(in node.ExpandedBox)));
            state.Add((name + " proxy", node.Proxy is RigidBodyShape shape ? index[shape.RigidBody] : -1));
            state.Add((name + " proxy active", node.Proxy is { } p && tree.IsActive(p) ? 1 : 0));
        }

        state.AddRange(FreeNodes(tree).Select(n => ("free node", (long)n)));
        state.Add(("pruning counter", Stepper(tree)));
        state.Add(("optimizer cursor", Cursor(tree)));
        state.Add(("tree step", BitConverter.SingleToInt32Bits(TreeStepDt(tree))));
        var slots = PairSlots(tree);
        state.Add(("pair slots", slots.Length));
        for (var i = 0; i < slots.Length; i++)
        {
            state.Add(($"pair slot {i}", slots[i]));
        }

        state.Add(("placing step", BitConverter.SingleToInt32Bits(BroadphaseStepDt(jitter))));
        var step = WorldTimeStep(jitter);
        state.Add(("world step", ((long)BitConverter.SingleToInt32Bits(step.StepDt) << 8) + step.SubstepCount));
        return state;
    }

    private static RigidBody BodyOf(Jitter2.DataStructures.ReadOnlyPartitionedSet<RigidBody> bodies, JHandle<RigidBodyData> handle)
    {
        foreach (var body in bodies.Elements)
        {
            if (Unsafe.AreSame(ref body.Data, ref handle.Data))
            {
                return body;
            }
        }

        throw new InvalidOperationException("a contact of a body that is not in the world");
    }

    private static void AddBytes(List<(string, long)> state, string what, ReadOnlySpan<byte> bytes)
    {
        for (var i = 0; i < bytes.Length; i += 8)
        {
            var word = 0L;
            for (var b = i; b < Math.Min(i + 8, bytes.Length); b++)
            {
                word = (word << 8) | bytes[b];
            }

            state.Add(($"{what} bytes {i}", word));
        }
    }

    private static void AddVector(List<(string, long)> state, string what, Jitter2.LinearMath.JVector v)
    {
        state.Add((what + " x", BitConverter.SingleToInt32Bits(v.X)));
        state.Add((what + " y", BitConverter.SingleToInt32Bits(v.Y)));
        state.Add((what + " z", BitConverter.SingleToInt32Bits(v.Z)));
    }

    private static long[] PairSlots(DynamicTree tree)
    {
        var pairs = typeof(DynamicTree).GetField("potentialPairs", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .GetValue(tree)!;
        var slots = (Array)pairs.GetType().GetField("Slots")!.GetValue(pairs)!;
        var id = slots.GetType().GetElementType()!.GetField("ID")!;
        var ids = new long[slots.Length];
        for (var i = 0; i < slots.Length; i++)
        {
            ids[i] = (long)id.GetValue(slots.GetValue(i))!;
        }

        return ids;
    }

    private static int[] FreeNodes(DynamicTree tree) =>
        ((Stack<int>)typeof(DynamicTree).GetField("freeNodes", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .GetValue(tree)!).ToArray();

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_jitter")]
    private static extern ref JitterWorld JitterOf(PhysicsWorld physics);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalSleepTime")]
    private static extern ref float SleepClock(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "MarkedAsActive")]
    private static extern ref bool Marked(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "NeedsUpdate")]
    private static extern ref bool NeedsUpdate(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "stepper")]
    private static extern ref uint Stepper(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "incrementalOptimizationCursor")]
    private static extern ref int Cursor(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "stepDt")]
    private static extern ref float TreeStepDt(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "broadphaseStepDt")]
    private static extern ref float BroadphaseStepDt(JitterWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "timeStep")]
    private static extern ref TimeStep WorldTimeStep(JitterWorld world);
}
