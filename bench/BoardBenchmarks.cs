using System.Numerics;
using BenchmarkDotNet.Attributes;
using ElementHeist.Session;
using ElementHeist.Content.Templates;
using ElementHeist.Engine;
using ElementHeist.Engine.Input;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Core;
using ElementHeist.Game.Level;

namespace ElementHeist.Bench;

/// <summary>
/// A frame of a board with one of each board object and the player standing where checks run every physics step:
/// in an iron door's volume with a key of another colour, and on an element pickup while it may not take one.
/// </summary>
[MemoryDiagnoser]
public class BoardBenchmarks
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = GameWorld.Create();
        var floor = _world.CreateObject("Floor", new Vector3(0, -0.5f, 0));
        floor.Layer = GameLayers.Floor;
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        var joystick = _world.CreateObject("Joystick").AddComponent<Joystick>();
        var spawn = _world.Add(CoreTemplates.SpawnPoint(new Vector3(-8, 0, -8)));
        var vm = _world.Add(CoreTemplates.ViewModel(PlayerTemplates.All(), joystick, null, spawn.Transform)).GetComponent<Transfer>()!;

        Place(BoardTemplates.Key(DoorType.Blue), new Vector3(-8, 0, -8));
        Place(BoardTemplates.IronDoor(DoorType.Red), new Vector3(0, 0, 0));
        Place(BoardTemplates.ElementPickup(TypeOfElement.Fire), new Vector3(0, 0, 0.3f));
        Place(BoardTemplates.Door(DoorType.Green), new Vector3(3, 0, 0));
        var x = -6f;
        foreach (var kind in new[] { TrapKind.FireWall, TrapKind.Hole, TrapKind.TrapArrows, TrapKind.TrapWall })
        {
            Place(BoardTemplates.Trap(kind, armed: true), new Vector3(x, 0, 6));
            x += 3f;
        }

        Place(BoardTemplates.Button(), new Vector3(6, 0, -6));
        Place(BoardTemplates.Chest(), new Vector3(8, 0, 8));
        Place(BoardTemplates.ElementPickup(TypeOfElement.Water), new Vector3(-3, 0, -3));

        // Collect the blue key, then stand at the red iron door on the pickup, locked out of taking it.
        for (var i = 0; i < 10; i++)
        {
            _world.Step(1f / 60f);
        }

        var player = (PlayerController)vm.GetPlayer()!;
        player._cooldownForCanTakeElement = 1e9f;
        player.SetElement(TypeOfElement.Empty, null);
        player.Transform.Position = new Vector3(0, PlayerTemplates.RootHeight, 0);
        for (var i = 0; i < 60; i++)
        {
            _world.Step(1f / 60f);
        }

        if (vm.GetKeys().Count != 1 || !_world.Log.Contains("<color=#cd5b45>Door is closed</color>") || player.ImElement != TypeOfElement.Empty)
        {
            throw new InvalidOperationException("The board did not reach the measured state.");
        }
    }

    [Benchmark]
    public void Frame() => _world.Step(1f / 60f);

    private void Place(Template template, Vector3 at) => _world.Instantiate(template, at);
}
