using PropertyChangedEventArgs = System.ComponentModel.PropertyChangedEventArgs;
using System.Numerics;
using ElementHeist.Content.Templates;
using ElementHeist.Engine.Animation;
using ElementHeist.Engine.Navigation;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Ui;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Core;
using ElementHeist.Game.Level;
using ElementHeist.Game.Movement;
using ElementHeist.Game.Tests.Support;
using ElementHeist.Game.Ui;

namespace ElementHeist.Game.Tests.Enemies;

/// <summary>
/// A small board for enemy scenarios: a 24 × 24 floor, walls where a test puts them, the camera, the view-model
/// with the player, and a canvas with a progress bar for the rubies. Positions are floor positions (y = 0).
/// </summary>
public abstract class EnemyTest : GameTest
{
    protected EnemyTest()
    {
        var floor = Create("Floor", new Vector3(0, -0.5f, 0));
        floor.Layer = GameLayers.Floor;
        floor.AddComponent<BoxCollider>().Size = new Vector3(24, 1, 24);
        World.Add(CoreTemplates.CameraRig(new Vector3(0, 14, -9)));
    }

    /// <summary>Notifications raised by the view-model, in order.</summary>
    protected List<string> Notes { get; } = [];

    protected Transfer VM => Transfer.transfer!;

    protected PlayerController Player => (PlayerController)VM.GetPlayer()!;

    /// <summary>A wall block standing on the floor, centred over <paramref name="floor"/>.</summary>
    protected SceneObject Wall(Vector3 floor, Vector3 size)
    {
        var wall = Create("Wall", floor + new Vector3(0, size.Y / 2f, 0));
        wall.Layer = GameLayers.Wall;
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }

    /// <summary>The view-model and the player at <paramref name="playerFloor"/>, plus the canvas with the progress bar.</summary>
    protected void Level(Vector3 playerFloor)
    {
        var spawn = World.Add(CoreTemplates.SpawnPoint(playerFloor));
        World.Add(CoreTemplates.ViewModel(PlayerTemplates.All(), null, null, spawn.Transform));
        VM.PropertyChanged += OnNote;

        var canvas = Create("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasController>();
        var panel = World.CreateObject("PanelProgress", new Vector3(270, 900, 0), canvas.Transform);
        var progress = panel.AddComponent<PanelProgress>();
        progress.id = "Progress";
        progress.dontCloseWithStart = true;
        var ruby = World.CreateObject("Ruby", new Vector3(60, 900, 0), panel.Transform);
        progress.ruby_i = ruby.AddComponent<Image>();
        progress._ruby_t = World.CreateObject("RubyText", default, panel.Transform).AddComponent<Text>();
        progress._level_t = World.CreateObject("LevelText", default, panel.Transform).AddComponent<Text>();
        var element = World.CreateObject("Element", default, panel.Transform);
        progress.element_i = element.AddComponent<Image>();
        progress._animatorElement = element.AddComponent<Animator>();
        var key = World.CreateObject("Key", default, panel.Transform);
        progress.key_i = key.AddComponent<Image>();
        progress._animatorKey = key.AddComponent<Animator>();
        foreach (var e in new[] { TypeOfElement.Fire, TypeOfElement.Water, TypeOfElement.Wind, TypeOfElement.Earth })
        {
            progress.elementSprites.Add(new Sprite(Palette.SymbolOf(e), new Vector2(64, 64)));
        }

        // Views bind and panels register in their first moments.
        Run(0.3);
    }

    /// <summary>Places an enemy over <paramref name="floor"/> facing <paramref name="facing"/> degrees (0 = +z, 90 = +x).</summary>
    protected EnemyController Enemy(TypeOfElement element, Vector3 floor, float facing = 0f, bool canMove = false)
    {
        var obj = World.Instantiate(EnemyTemplates.Enemy(element), EnemyTemplates.OverFloor(floor), Euler.FromEuler(0, facing, 0));
        var ec = obj.GetComponent<EnemyController>()!;
        ec.canMove = canMove;
        return ec;
    }

    /// <summary>An enemy that patrols between two floor positions, starting its walk toward <paramref name="a"/>.</summary>
    protected EnemyController Patroller(TypeOfElement element, Vector3 floor, Vector3 a, Vector3 b, float facing = 0f)
    {
        var ec = Enemy(element, floor, facing, canMove: true);
        EnemyTemplates.SetPatrol(ec.SceneObject, a, b);
        return ec;
    }

    /// <summary>Moves the player over a floor position at once.</summary>
    protected void PutPlayer(Vector3 floor) => Player.Transform.Position = floor + new Vector3(0, PlayerTemplates.RootHeight, 0);

    /// <summary>Starts the level.</summary>
    protected void StartLevel()
    {
        VM.StartGame();
        Step();
    }

    protected static Vector3 FloorOf(Component c) => c.Transform.Position with { Y = 0 };

    protected static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    protected static Test SightOf(EnemyController ec) => ec.GetComponentInChildren<Test>()!;

    protected static NavAgent AgentOf(EnemyController ec) => ec.agent!;

    protected bool IconShown(EnemyController ec) => ec.pointForLooking!.ActiveInHierarchy;

    private void OnNote(object? sender, PropertyChangedEventArgs e) => Notes.Add(e.PropertyName!);
}

/// <summary>A trap that only says whether it is armed: a trigger box on the trap layer.</summary>
public sealed class TrapStub : Component, ITrap
{
    /// <inheritdoc/>
    public bool IsActive { get; set; }

    /// <inheritdoc/>
    public void Use() => IsActive = !IsActive;

    /// <summary>A trap stub over a floor position.</summary>
    public static TrapStub Place(Engine.World world, Vector3 floor, bool armed)
    {
        var obj = world.CreateObject("TrapStub", floor + new Vector3(0, 0.5f, 0));
        obj.Layer = GameLayers.Trap;
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1, 1, 1);
        var trap = obj.AddComponent<TrapStub>();
        trap.IsActive = armed;
        return trap;
    }
}
