using System.Numerics;
using BenchmarkDotNet.Attributes;
using ElementHeist.Engine;
using ElementHeist.Engine.Navigation;
using ElementHeist.Engine.Physics;

namespace ElementHeist.Bench;

/// <summary>
/// One path query across a 40 × 40 unit board (cells of 0.2) from corner to corner, around rows of walls with
/// gaps at alternating ends, so the search has to wind.
/// </summary>
[MemoryDiagnoser]
public class NavigationPathBenchmarks
{
    private readonly List<Vector3> _corners = [];
    private World _world = null!;

    /// <summary>Open: a few scattered walls; Winding: full-width walls with one gap each, alternating sides.</summary>
    [Params("Open", "Winding")]
    public string Board { get; set; } = "Open";

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var floor = _world.CreateObject("Floor", new Vector3(0, -0.5f, 0));
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        if (Board == "Winding")
        {
            for (var row = 0; row < 4; row++)
            {
                // Walls 32 units long, leaving an 8-unit gap at the west or the east end.
                var x = row % 2 == 0 ? -4f : 4f;
                Wall(x, -12 + (8 * row), 32, 0.5f);
            }
        }
        else
        {
            for (var i = 0; i < 12; i++)
            {
                Wall(-15 + (i % 4 * 10), -14 + (i / 4 * 12), 4, 0.5f);
                Wall(-10 + (i % 4 * 8), -8 + (i / 4 * 10), 0.5f, 4);
            }
        }

        _world.Navigation.Bake();
        Query();
        if (_world.Navigation.FindPath(new Vector3(-19, 0, -19), new Vector3(19, 0, 19), _corners) != NavPathStatus.Complete)
        {
            throw new InvalidOperationException("The benchmark board has no path from corner to corner.");
        }
    }

    [Benchmark]
    public NavPathStatus Query() => _world.Navigation.FindPath(new Vector3(-19, 0, -19), new Vector3(19, 0, 19), 0.4f, _corners);

    private void Wall(float x, float z, float sizeX, float sizeZ)
    {
        var wall = _world.CreateObject("Wall", new Vector3(x, 1, z));
        wall.AddComponent<BoxCollider>().Size = new Vector3(sizeX, 2, sizeZ);
    }
}

/// <summary>
/// One physics-step frame with 20 agents chasing a target that circles the board, each setting its destination
/// every step as a chasing enemy does, so they re-plan whenever the target has moved.
/// </summary>
[MemoryDiagnoser]
public class NavigationAgentBenchmarks
{
    private const float Step = 0.02f;
    private readonly List<NavAgent> _agents = [];
    private World _world = null!;
    private float _time;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var floor = _world.CreateObject("Floor", new Vector3(0, -0.5f, 0));
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        for (var i = 0; i < 8; i++)
        {
            var wall = _world.CreateObject("Wall", new Vector3(-14 + (4 * i), 1, (i % 2 == 0 ? -4 : 4)));
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 2, 10);
        }

        for (var i = 0; i < 20; i++)
        {
            var enemy = _world.CreateObject("Enemy" + i, new Vector3(-18 + (1.8f * i), 0, -16));
            _agents.Add(enemy.AddComponent<NavAgent>());
        }

        for (var i = 0; i < 100; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public void Frame()
    {
        _time += Step;
        var target = new Vector3(MathF.Cos(_time * 0.3f) * 15, 0, MathF.Sin(_time * 0.3f) * 15);
        for (var i = 0; i < _agents.Count; i++)
        {
            _agents[i].SetDestination(target);
        }

        _world.Step(Step);
    }
}
