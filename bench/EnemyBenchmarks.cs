using System.Numerics;
using BenchmarkDotNet.Attributes;
using ElementHeist.Session;
using ElementHeist.Content.Templates;
using ElementHeist.Engine;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Services;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Core;
using ElementHeist.Game.Movement;

namespace ElementHeist.Bench;

/// <summary>
/// A board of 48 × 48 units with rows of wall blocks, the player in a corner, and a number of enemies: three in
/// four patrol between two points, one in four chases a decoy that circles the board (tracking it without end).
/// </summary>
internal sealed class EnemyBoard
{
    public const float Step = 0.02f;

    public EnemyBoard(int enemies, int rays, bool chase = true)
    {
        World = GameWorld.Create(new WorldServices { Random = new SeededRandom(1) });
        World.Debug.Enabled = false;

        var floor = World.CreateObject("Floor", new Vector3(0, -0.5f, 0));
        floor.Layer = GameLayers.Floor;
        floor.AddComponent<BoxCollider>().Size = new Vector3(48, 1, 48);
        for (var x = -20; x <= 20; x += 8)
        {
            for (var z = -20; z <= 20; z += 8)
            {
                var wall = World.CreateObject("Wall", new Vector3(x + 4, 1.25f, z + 4));
                wall.Layer = GameLayers.Wall;
                wall.AddComponent<BoxCollider>().Size = new Vector3(1, 2.5f, 3);
            }
        }

        World.Add(CoreTemplates.CameraRig(new Vector3(0, 30, -20)));
        var spawn = World.Add(CoreTemplates.SpawnPoint(new Vector3(23, 0, 23)));
        World.Add(CoreTemplates.ViewModel(PlayerTemplates.All(), null, null, spawn.Transform));

        // The decoy is seen by the chase's line of sight (a root with a hitbox on the player's layer) but is no player.
        Decoy = World.CreateObject("Decoy", new Vector3(0, EnemyTemplates.RootHeight, 0));
        var box = World.CreateObject("Hitbox", default, Decoy.Transform);
        box.Layer = GameLayers.Player;
        var capsule = box.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Radius = 0.45f;
        capsule.Height = 2f;

        var templates = EnemyTemplates.All();
        var perRow = (int)MathF.Ceiling(MathF.Sqrt(enemies));
        var spacing = 40f / perRow;
        for (var i = 0; i < enemies; i++)
        {
            var floorAt = new Vector3(-20 + (spacing * ((i % perRow) + 0.5f)), 0, -20 + (spacing * ((i / perRow) + 0.5f)));
            var obj = World.Instantiate(templates[i % 4], EnemyTemplates.OverFloor(floorAt), Euler.FromEuler(0, 90 * (i % 4), 0));
            var ec = obj.GetComponent<EnemyController>()!;
            EnemyTemplates.SetSight(obj, rays, EnemyTemplates.SightAngle, EnemyTemplates.SightDistance);
            ec.canMove = i % 4 != 3;
            ec.standPause = 1f;
            EnemyTemplates.SetPatrol(obj, floorAt + new Vector3(-1.5f, 0, 0), floorAt + new Vector3(1.5f, 0, 0));
            Enemies.Add(ec);
        }

        World.Step(Step);
        Transfer.transfer!.StartGame();
        foreach (var ec in Enemies)
        {
            if (!ec.canMove && chase)
            {
                var fight = ec.AddComponent<EnemyMoveFight>();
                fight.player = Decoy;
                fight._cooldownForMove = float.MaxValue;
                ec.Movable = fight;
            }
        }

        // Steady state: starts done, paths planned, pauses and chases under way.
        for (var i = 0; i < 500; i++)
        {
            Frame();
        }
    }

    public World World { get; }

    public SceneObject Decoy { get; }

    public List<EnemyController> Enemies { get; } = [];

    private float _angle;

    /// <summary>One frame of one physics step: the decoy moves on, then logic and physics run.</summary>
    public void Frame()
    {
        _angle += 0.01f;
        Decoy.Transform.Position = new Vector3(MathF.Cos(_angle) * 12f, EnemyTemplates.RootHeight, MathF.Sin(_angle) * 12f);
        World.Step(Step);
    }
}

/// <summary>One frame of logic and physics of a board with many enemies patrolling and chasing, 10-ray fans each.</summary>
[MemoryDiagnoser]
public class EnemyFrameBenchmarks
{
    private EnemyBoard _board = null!;

    /// <summary>Enemies on the board.</summary>
    [Params(50, 100, 200)]
    public int Enemies { get; set; }

    /// <summary>One in four enemies chases (true) or stands (false).</summary>
    [Params(false, true)]
    public bool Chase { get; set; }

    /// <summary>Builds the board and runs it to steady state.</summary>
    [GlobalSetup]
    public void Setup() => _board = new EnemyBoard(Enemies, 10, Chase);

    /// <summary>One frame (one physics step).</summary>
    [Benchmark]
    public void Frame() => _board.Frame();
}

/// <summary>The sight fan of one enemy (one frame's casts and lines) and one line-of-sight test.</summary>
[MemoryDiagnoser]
public class EnemySightBenchmarks
{
    private EnemyBoard _board = null!;
    private Test _sight = null!;
    private SceneObject _target = null!;
    private Vector3 _from;

    /// <summary>Rays in the fan.</summary>
    [Params(10, 32)]
    public int Rays { get; set; }

    /// <summary>A small board; the fan of its first enemy is measured.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _board = new EnemyBoard(4, Rays);
        _sight = _board.Enemies[0].GetComponentInChildren<Test>()!;
        _target = _board.Enemies[1].SceneObject;
        _from = _board.Enemies[0].Transform.Position;
    }

    /// <summary>One frame of the fan: every ray cast, its line set, the target kept or dropped.</summary>
    [Benchmark]
    public void Fan() => _sight.DrawLines();

    /// <summary>One line-of-sight test between two enemies.</summary>
    [Benchmark]
    public bool LineOfSight() => RaycastManager.GetIsVisibleHuman(_from, _target, GameLayers.LineOfSightMask);
}
