using System.Numerics;
using BenchmarkDotNet.Attributes;
using ElementHeist.Engine;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using SolveMode = Jitter2.SolveMode;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ElementHeist.Bench;

/// <summary>
/// 8-unit ray casts against a board of 200 boxes, like enemies' sight checks; beside them, as the baseline, the
/// same casts straight through Jitter2's own tree on a Jitter world holding the same boxes.
/// </summary>
[MemoryDiagnoser]
public class PhysicsRaycastBenchmarks
{
    private const int Casts = 1024;
    private const float Reach = 8f;

    private readonly Vector3[] _origins = new Vector3[Casts];
    private readonly Vector3[] _directions = new Vector3[Casts];
    private World _world = null!;
    private Jitter2.World _raw = null!;
    private DynamicTree.RayCastFilterPre _rawPre = null!;
    private DynamicTree.RayCastFilterPost _rawPost = null!;

    [Params(true, false)]
    public bool Overlay { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _world.Debug.Enabled = Overlay;
        var floor = _world.CreateObject("Floor", new Vector3(0, -0.5f, 0));
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        _raw = new Jitter2.World { SolveMode = SolveMode.Deterministic };
        RawBox(new JVector(0, -0.5f, 0), new JVector(40, 1, 40));
        // 199 boxes on a 2-unit lattice with gaps, so rays both hit and miss.
        var placed = 0;
        for (var z = 0; z < 20 && placed < 199; z++)
        {
            for (var x = 0; x < 20 && placed < 199; x++)
            {
                if (((x * 7) + (z * 3)) % 2 == 0)
                {
                    var box = _world.CreateObject("Box" + placed, new Vector3(-19 + (2 * x), 1, -19 + (2 * z)));
                    box.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
                    RawBox(new JVector(-19 + (2 * x), 1, -19 + (2 * z)), new JVector(1, 2, 1));
                    placed++;
                }
            }
        }

        var random = new Random(7);
        for (var i = 0; i < Casts; i++)
        {
            _origins[i] = new Vector3((random.NextSingle() * 36) - 18, 1, (random.NextSingle() * 36) - 18);
            var a = random.NextSingle() * MathF.Tau;
            _directions[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        }

        // Steady state: the tree has had its automatic upkeep, as on a board that has been running for a while.
        for (var i = 0; i < 300; i++)
        {
            _world.Step(0.02f);
            _raw.Step(0.02f, false);
        }

        // What the game's filters would need at the least, made once: every shape counts, a start inside is looked through.
        _rawPre = static _ => true;
        _rawPost = static r => r.Lambda > 0;
        Casting();
        RawCasting();
    }

    private void RawBox(JVector at, JVector size)
    {
        var body = _raw.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Position = at;
        body.AddShape(new BoxShape(size));
    }

    /// <summary>The same casts through Jitter2's tree and its general shape cast, for comparison in the same run.</summary>
    [Benchmark(OperationsPerInvoke = Casts, Baseline = true)]
    public int RawJitterCast() => RawCasting();

    private int RawCasting()
    {
        var hits = 0;
        var tree = _raw.DynamicTree;
        for (var i = 0; i < Casts; i++)
        {
            JVector o = _origins[i];
            JVector d = _directions[i];
            if (tree.RayCast(o, d, Reach, _rawPre, _rawPost, out _, out _, out _))
            {
                hits++;
            }
        }

        return hits;
    }

    /// <summary>One cast; the figure is per cast.</summary>
    [Benchmark(OperationsPerInvoke = Casts)]
    public int Cast()
    {
        // A frame's worth of casts: the overlay's list of rays starts over each frame, as in the game.
        _world.Physics.BeginFrame();
        return Casting();
    }

    private int Casting()
    {
        var hits = 0;
        var physics = _world.Physics;
        for (var i = 0; i < Casts; i++)
        {
            if (physics.Raycast(_origins[i], _directions[i], out _, Reach, LayerMask.Everything))
            {
                hits++;
            }
        }

        return hits;
    }
}

/// <summary>One physics step with 30 colliders moving through 100 triggers (each trigger's object hears its callbacks).</summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private const float Step = 0.02f;
    private readonly List<Transform> _moving = [];
    private World _world = null!;
    private float _time;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var floor = _world.CreateObject("Floor", new Vector3(0, -0.5f, 0));
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        for (var i = 0; i < 100; i++)
        {
            var zone = _world.CreateObject("Zone" + i, new Vector3(-18 + (4 * (i % 10)), 1, -18 + (4 * (i / 10))));
            var box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(2.5f, 2, 2.5f);
            box.IsTrigger = true;
            zone.AddComponent<Counter>();
        }

        for (var i = 0; i < 30; i++)
        {
            var walker = _world.CreateObject("Walker" + i, Place(i, 0));
            walker.AddComponent<SphereCollider>().Radius = 0.4f;
            var body = walker.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            _moving.Add(walker.Transform);
        }

        for (var i = 0; i < 50; i++)
        {
            StepOnce();
        }
    }

    [Benchmark]
    public void PhysicsStep() => StepOnce();

    private void StepOnce()
    {
        _time += Step;
        for (var i = 0; i < _moving.Count; i++)
        {
            _moving[i].Position = Place(i, _time);
        }

        _world.Physics.Step(Step);
    }

    // Circles of different radii around the board's centre, walked at about 3 units per second.
    private static Vector3 Place(int i, float time)
    {
        var radius = 3f + (0.5f * i);
        var angle = (i * 0.7f) + (time * 3f / radius);
        return new Vector3(MathF.Cos(angle) * radius, 1, MathF.Sin(angle) * radius);
    }

    private sealed class Counter : Component
    {
        public int Count;

        protected internal override void OnTriggerEnter(Collider other) => Count++;

        protected internal override void OnTriggerStay(Collider other) => Count++;

        protected internal override void OnTriggerExit(Collider other) => Count--;
    }
}

/// <summary>
/// One physics step of a board whose door has fallen and gone to sleep, with a walker placed on every step away from
/// it: Jitter's whole step (`FullStep = True`) against the part of it done by hand when nothing can move or wake.
/// </summary>
[MemoryDiagnoser]
public class PhysicsSleepingStepBenchmarks
{
    private const float Step = 0.02f;
    private World _world = null!;
    private CharacterMover _walker = null!;
    private float _time;

    [Params(false, true)]
    public bool FullStep { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _world.Physics.UseFullStepAsleep = FullStep;
        for (var x = 0; x < 16; x++)
        {
            for (var z = 0; z < 16; z++)
            {
                var tile = _world.CreateObject("Tile", new Vector3(x, -0.5f, z));
                tile.AddComponent<BoxCollider>().Size = Vector3.One;
            }
        }

        var door = _world.CreateObject("Door", new Vector3(3, 1.01f, 3));
        door.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 0.2f);
        var body = door.AddComponent<Rigidbody>();
        body.AddImpulse(new Vector3(0, 0, 0.5f), new Vector3(3, 2, 3));
        var walker = _world.CreateObject("Walker", new Vector3(10, 1.01f, 10));
        _walker = walker.AddComponent<CharacterMover>();
        _walker.Radius = 0.4f;
        _walker.Height = 1.8f;

        // The door falls and sleeps, and so does the walker's capsule in Jitter while it stands.
        for (var i = 0; i < 400; i++)
        {
            _world.Physics.Step(Step);
        }
    }

    [Benchmark]
    public void StepWithAWalker()
    {
        _time += Step;
        var to = new Vector3(10 + (3 * MathF.Cos(_time)), 0, 10 + (3 * MathF.Sin(_time)));
        var at = _walker.Transform.Position;
        _walker.Move(new Vector3(to.X - at.X, -0.05f, to.Z - at.Z));
        _world.Physics.Step(Step);
    }
}
