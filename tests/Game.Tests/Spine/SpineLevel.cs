using System.Numerics;
using ElementHeist.Content.Templates;
using ElementHeist.Engine;
using ElementHeist.Engine.Animation;
using ElementHeist.Engine.Input;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Core;

namespace ElementHeist.Game.Tests.Spine;

/// <summary>
/// A small level scene: a floor, the joystick, the spawn point, the footprint pool, the clash effects and, last,
/// the view-model with the three player skins (which loads progress and spawns the player as it joins).
/// </summary>
internal sealed class SpineLevel
{
    // Templates are immutable prototypes; every test shares one set.
    public static readonly Template[] Players = PlayerTemplates.All();

    private SpineLevel(Transfer transfer, Joystick joystick)
    {
        Transfer = transfer;
        Joystick = joystick;
    }

    public Transfer Transfer { get; }

    public Data Data => Transfer._data!;

    public Joystick Joystick { get; }

    public PlayerController Player => Data.Player!;

    public Animator PlayerAnimator => Player.Animator!;

    /// <summary>Builds the level into a world; returns once the player has been spawned.</summary>
    public static SpineLevel Build(World world, Vector3? spawnAt = null, bool deleteSaves = false, bool floor = true, Template[]? players = null, bool canvas = false)
    {
        if (floor)
        {
            var f = world.CreateObject("Floor", new Vector3(0, -0.5f, 0));
            f.Layer = GameLayers.Floor;
            f.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        }

        // The interface canvas, when asked for, brings the screen's joystick; it joins after the view-model.
        var screen = canvas ? UiTemplates.Canvas() : null;
        var joystick = screen is null ? world.CreateObject("Joystick").AddComponent<Joystick>() : UiTemplates.JoystickOf(screen);
        var spawn = world.Add(CoreTemplates.SpawnPoint(spawnAt ?? Vector3.Zero));
        world.Add(CoreTemplates.FootprintPool());
        world.Add(EffectTemplates.ClashEffects());
        var vm = world.Add(CoreTemplates.ViewModel(players ?? Players, joystick, null, spawn.Transform, deleteSaves));
        if (screen is not null)
        {
            world.Add(screen);
        }

        return new SpineLevel(vm.GetComponent<Transfer>()!, joystick);
    }

    /// <summary>A build of <paramref name="count"/> copies of this level (without a floor, which keeps loads quick), for scene progression.</summary>
    public static SceneDefinition[] BuildList(int count)
    {
        var scenes = new SceneDefinition[count];
        for (var i = 0; i < count; i++)
        {
            scenes[i] = new SceneDefinition("Level" + i, static w => Build(w, floor: false));
        }

        return scenes;
    }
}

/// <summary>A bare character standing in for an enemy: it counts its death clean-ups.</summary>
internal sealed class Dummy : HumanoidModel
{
    public int Cleanups { get; private set; }

    public override void DisableAfterDie() => Cleanups++;

    /// <summary>Places a dummy with its own animator and element in the world.</summary>
    public static Dummy Create(World world, string name, Vector3 position, TypeOfElement element, float attackDelay = 0.5f)
    {
        var obj = world.CreateObject(name, position);
        var animator = obj.AddComponent<Animator>();
        var dummy = obj.AddComponent<Dummy>();
        dummy._animator = animator;
        dummy._imElement = element;
        dummy._cooldownAttack = attackDelay;
        for (var i = 0; i < 4; i++)
        {
            var visual = obj.CreateChild("Attack" + i);
            visual.SetActive(false);
            dummy.elements[i] = visual;
        }

        return dummy;
    }
}

/// <summary>A view that records the notifications it hears.</summary>
internal sealed class Listener : View
{
    public List<string> Heard { get; } = [];

    /// <summary>Runs once inside the next notification (to change subscriptions during a raise).</summary>
    public Action? OnNext { get; set; }

    public override void OnPropertyChanged(object? sender, System.ComponentModel.PropertyChangedEventArgs e)
    {
        Heard.Add(e.PropertyName!);
        var once = OnNext;
        OnNext = null;
        once?.Invoke();
    }
}

/// <summary>A view that never overrides the notification handler.</summary>
internal sealed class BareView : View;
