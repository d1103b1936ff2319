using ElementHeist.Engine.Input;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Ui;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Level;
using ElementHeist.Game.Ui;

namespace ElementHeist.Game.Core;

/// <summary>The level's references and counters, kept beside the view-model.</summary>
public sealed class Data : Component
{
    /// <summary>Creates the level's data with an empty key list, panel list and skin track.</summary>
    public Data() => Panels = new PanelList(this);

    /// <summary>Player templates; loading instantiates one of them.</summary>
    public PlayerController[] players = [];

    /// <summary>The joystick control of the screen.</summary>
    public Joystick? _joystick;

    /// <summary>The camera controller (no rule reads it through here).</summary>
    public CameraController? _cameraController;

    /// <summary>Spawn point of the player.</summary>
    public Transform? _pointForPlayer;

    // Room for the keys of a level, so picking one up does not grow the list.
    private readonly List<Key> _keys = new(8);

    /// <summary>Background picture of each skin of the unlock track.</summary>
    public Sprite[] skinSpritesBG = [];

    /// <summary>Picture of each skin of the unlock track; its length is the track's size.</summary>
    public Sprite[] skinSprites = [];

    /// <summary>The on-screen joystick whose axes steer the player.</summary>
    public Joystick? Joystick
    {
        get => _joystick;
        set => _joystick = value;
    }

    /// <summary>The camera, which shakes when a character dies by a hit.</summary>
    public CameraController? Camera
    {
        get => _cameraController;
        set => _cameraController = value;
    }

    /// <summary>Spawn point of the player.</summary>
    public Transform? PointForPlayer
    {
        get => _pointForPlayer;
        set => _pointForPlayer = value;
    }

    /// <summary>Keys collected and not yet used, in the order collected.</summary>
    public List<Key> Keys => _keys;

    /// <summary>The skin unlock track of this scene.</summary>
    public SkinController Skin { get; set; } = new();

    /// <summary>The player character of this level.</summary>
    public PlayerController? Player { get; set; }

    /// <summary>The screen's canvas.</summary>
    public CanvasController? Canvas { get; set; }

    /// <summary>Panels by id.</summary>
    public PanelList Panels { get; set; }

    /// <summary>Rubies owned.</summary>
    public int Money { get; set; }

    /// <summary>Unused by any rule; the level number is <see cref="GameManager.Level"/>.</summary>
    public int Level { get; set; }

    /// <summary>Enemies killed in this level.</summary>
    public int CountDieEnemy { get; set; }

    /// <summary>Enemies that registered themselves when the level started.</summary>
    public int CountEnemiesOnScene { get; set; }
}
