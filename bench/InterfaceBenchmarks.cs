using System.Numerics;
using BenchmarkDotNet.Attributes;
using ElementHeist.Content.Templates;
using ElementHeist.Engine;
using ElementHeist.Engine.Physics;
using ElementHeist.Game.Core;
using ElementHeist.Game.Ui;

namespace ElementHeist.Bench;

/// <summary>
/// A frame of a running level's interface: the bar and panels, the tutorial pointer and the player arrow
/// following their targets, the promotional hand on a held pointer, and the frame-rate counter.
/// </summary>
[MemoryDiagnoser]
public class InterfaceBenchmarks
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameStatics.Reset();
        _world = new World();
        var floor = _world.CreateObject("Floor", new Vector3(0, -0.5f, 0));
        floor.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);
        var spawn = _world.Add(CoreTemplates.SpawnPoint(Vector3.Zero));
        var camera = CoreTemplates.CameraRig(new Vector3(0, 12, -8));
        var canvas = UiTemplates.Canvas();
        var targets = new[] { _world.CreateObject("A"), _world.CreateObject("B"), _world.CreateObject("C") };
        UiTemplates.AddTutorial(canvas, targets);
        UiTemplates.AddPromoHand(canvas);
        _world.Add(CoreTemplates.ViewModel(PlayerTemplates.All(), UiTemplates.JoystickOf(canvas), camera.GetComponent<CameraController>(), spawn.Transform));
        _world.Add(camera);
        _world.Add(canvas);
        _world.Add(UiTemplates.FrameRateCounter());
        for (var i = 0; i < 30; i++)
        {
            _world.Step(1f / 60f);
        }

        Transfer.transfer!.StartGame();
        // Held pointer, joystick at rest: the arrow stays and follows the player, the hand follows the pointer.
        _world.Input.SetPointer(true, true, new Vector2(200, 300));
        _world.Input.Axes = Vector2.Zero;
        for (var i = 0; i < 60; i++)
        {
            _world.Step(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => GameStatics.Reset();

    [Benchmark]
    public void Frame() => _world.Step(1f / 60f);
}
