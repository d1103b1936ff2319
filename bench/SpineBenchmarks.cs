using System.Numerics;
using BenchmarkDotNet.Attributes;
using ElementHeist.Session;
using ElementHeist.Content.Templates;
using ElementHeist.Engine;
using ElementHeist.Engine.Input;
using ElementHeist.Engine.Physics;
using ElementHeist.Game.Core;

namespace ElementHeist.Bench;

/// <summary>
/// Cost of one frame of a level with the player walking by the joystick (movement, gravity, facing, run
/// animation) and laying pooled footprints that fade.
/// </summary>
[MemoryDiagnoser]
public class SpineBenchmarks
{
    private World _world = null!;
    private float _angle;

    /// <summary>Whether the joystick is pushed.</summary>
    [Params(false, true)]
    public bool Walking { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = Build();
        Transfer.transfer!.StartGame();
        // Reach steady state: the pool has grown to what a steady walk needs, every list has its size.
        for (var i = 0; i < 1200; i++)
        {
            Frame();
        }
    }

    /// <summary>A level with a floor, the joystick, the footprint pool and the view-model that spawns the player.</summary>
    public static World Build()
    {
        var world = GameWorld.Create();
        var floor = world.CreateObject("Floor", new Vector3(0, -0.5f, 0));
        floor.Layer = GameLayers.Floor;
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        var joystick = world.CreateObject("Joystick").AddComponent<Joystick>();
        var spawn = world.Add(CoreTemplates.SpawnPoint(Vector3.Zero));
        world.Add(CoreTemplates.FootprintPool());
        world.Add(EffectTemplates.ClashEffects());
        world.Add(CoreTemplates.ViewModel(PlayerTemplates.All(), joystick, null, spawn.Transform));
        return world;
    }

    [Benchmark]
    public void Frame()
    {
        if (Walking)
        {
            // Walk in a wide circle, so the player stays on the floor.
            _angle += 0.01f;
            _world.Input.Axes = new Vector2(MathF.Cos(_angle), MathF.Sin(_angle));
        }

        _world.Step(1f / 60f);
    }
}
