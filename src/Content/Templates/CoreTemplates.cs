using System.Numerics;
using ElementHeist.Engine;
using ElementHeist.Engine.Animation;
using ElementHeist.Engine.Input;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Ui;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Core;
using ElementHeist.Game.Movement;
using ElementHeist.Game.Ui;

namespace ElementHeist.Content.Templates;

/// <summary>
/// The objects every level scene has: its view-model with the level's data, the player's spawn point, the camera,
/// the footprint and its pool.
/// </summary>
public static class CoreTemplates
{
    /// <summary>Number of skin pictures on the unlock track (index 0 is the starting skin, never unlocked).</summary>
    public const int SkinCount = 4;

    /// <summary>Native size of a skin picture and its background, in pixels.</summary>
    public static readonly Vector2 SkinSpriteSize = new(220, 220);

    /// <summary>Footprints the pool makes when it starts.</summary>
    public const int FootprintPoolSize = EditorValues.FootprintPoolSize;

    /// <summary>Whether the pool makes another footprint when all are in use.</summary>
    public const bool FootprintPoolGrows = EditorValues.FootprintPoolGrows;

    /// <summary>Seconds a footprint stands at full colour before it fades.</summary>
    public const float FootprintStandTime = EditorValues.FootprintStandTime;

    /// <summary>Fade rate of a footprint, per second.</summary>
    public const float FootprintFadeSpeed = EditorValues.FootprintFadeSpeed;

    /// <summary>Size of the footprint picture on the floor, in units (across, along).</summary>
    public static readonly Vector2 FootprintSize = new(0.32f, 0.46f);

    /// <summary>Size of the footprint's trigger box, which enemies' sight rays find.</summary>
    public static readonly Vector3 FootprintBoxSize = new(0.35f, 0.6f, 0.5f);

    /// <summary>Colour of a fresh footprint.</summary>
    public static readonly Color FootprintColor = EditorValues.FootprintColor;

    /// <summary>Colour a footprint fades toward; its alpha lies below 0.2, so the fade ends.</summary>
    public static readonly Color FootprintFadedColor = EditorValues.FootprintFadedColor;

    /// <summary>How far below the player's root a footprint is laid (the root stands at the capsule's centre).</summary>
    public const float FootprintDrop = 0.8f;

    /// <summary>Name of the footprint picture.</summary>
    public const string FootprintSprite = "fx.footprint";

    /// <summary>Vertical field of view of the board camera, in degrees.</summary>
    public const float CameraFieldOfView = 34f;

    /// <summary>Downward tilt of the board camera, in degrees.</summary>
    public const float CameraPitch = 58f;

    /// <summary>
    /// The skin pictures of the unlock track, "ui.skin.0" to "ui.skin.3" (drawn by the interface), and their
    /// backgrounds "ui.skinbg.0" to "ui.skinbg.3".
    /// </summary>
    public static Sprite[] SkinSprites(string prefix = "ui.skin.")
    {
        var sprites = new Sprite[SkinCount];
        for (var i = 0; i < SkinCount; i++)
        {
            sprites[i] = new Sprite(prefix + i, SkinSpriteSize);
        }

        return sprites;
    }

    /// <summary>The skin backgrounds of the unlock track.</summary>
    public static Sprite[] SkinBackgrounds() => SkinSprites("ui.skinbg.");

    /// <summary>
    /// The view-model object of a level scene: <see cref="Data"/> with the player templates, joystick, camera
    /// controller, spawn point and skin pictures, and the <see cref="Transfer"/> that loads progress and spawns the
    /// player when the object joins the world. Add it to the world before the other objects, so every view binds at once.
    /// </summary>
    public static SceneObject ViewModel(Template[] players, Joystick? joystick, CameraController? camera, Transform spawn, bool deleteSaves = false)
    {
        ArgumentNullException.ThrowIfNull(players);
        ArgumentNullException.ThrowIfNull(spawn);
        var obj = new SceneObject("ViewModel");
        var data = obj.AddComponent<Data>();
        var templates = new PlayerController[players.Length];
        for (var i = 0; i < players.Length; i++)
        {
            templates[i] = players[i].Get<PlayerController>();
        }

        data.players = templates;
        data._joystick = joystick;
        data._cameraController = camera;
        data._pointForPlayer = spawn;
        data.skinSprites = SkinSprites();
        data.skinSpritesBG = SkinBackgrounds();
        var transfer = obj.AddComponent<Transfer>();
        transfer._data = data;
        transfer._deleteSaves = deleteSaves;
        return obj;
    }

    /// <summary>The player's spawn point over a floor position: at the height of the player's root.</summary>
    public static SceneObject SpawnPoint(Vector3 floorPosition) =>
        new("PlayerSpawn") { Transform = { LocalPosition = floorPosition + new Vector3(0, PlayerTemplates.RootHeight, 0) } };

    /// <summary>
    /// The board camera, looking down at <see cref="CameraPitch"/> from behind the board, with the camera
    /// controller that shakes it when a character dies by a hit.
    /// </summary>
    public static SceneObject CameraRig(Vector3 position, float pitch = CameraPitch, float fieldOfView = CameraFieldOfView)
    {
        var obj = new SceneObject("Main Camera");
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = Euler.FromEuler(pitch, 0f, 0f);
        var cam = obj.AddComponent<Camera>();
        cam.IsMain = true;
        cam.FieldOfView = fieldOfView;
        var animator = obj.AddComponent<Animator>();
        animator.Controller = UiTemplates.CameraShake;
        var controller = obj.AddComponent<CameraController>();
        controller._animator = animator;
        return obj;
    }

    /// <summary>Height of what the camera keeps in view above the floor when it frames a board: walls and heads.</summary>
    public const float FramedHeight = 1.2f;

    /// <summary>Width of the widest board shown whole during play; wider or deeper boards get a following camera.</summary>
    public const int ScreenWidthCells = 16;

    /// <summary>Depth of the deepest board shown whole during play.</summary>
    public const int ScreenDepthCells = 24;

    /// <summary>
    /// The camera rig of a level over a board from <paramref name="min"/> to <paramref name="max"/> (x, z): a
    /// <see cref="CameraFollow"/> that frames or follows, holding the camera of <see cref="CameraRig"/> as its child
    /// so that the shake plays over the rig's moves. <paramref name="camera"/> is that child.
    /// </summary>
    public static SceneObject FollowingCamera(Vector2 min, Vector2 max, float aspect, out SceneObject camera)
    {
        var rig = new SceneObject("Camera Rig");
        var follow = rig.AddComponent<CameraFollow>();
        follow.framing = new BoardFraming(min, max, FramedHeight, CameraPitch, CameraFieldOfView, aspect);
        var screen = new Vector2(ScreenWidthCells, ScreenDepthCells) / 2f;
        follow.followDistance = new BoardFraming(-screen, screen, FramedHeight, CameraPitch, CameraFieldOfView, aspect).Fit(follow.playBand).Distance;
        camera = CameraRig(Vector3.Zero, pitch: 0f);
        camera.Transform.SetParent(rig.Transform, worldPositionStays: false);
        return rig;
    }

    /// <summary>
    /// The footprint: a flat picture on the floor, a small trigger box that enemies' sight finds, and its fade.
    /// Its root sits where the pool places it, <see cref="FootprintDrop"/> below the player's root.
    /// </summary>
    public static Template Footprint() => Template.Build("Footprint", root =>
    {
        root.Layer = GameLayers.Footprint;
        var floorY = -(PlayerTemplates.RootHeight - FootprintDrop) + 0.01f;
        var print = root.CreateChild("Print", new Vector3(0, floorY, 0));
        var sprite = print.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite(FootprintSprite, new Vector2(32, 48), FootprintColor);
        sprite.Size = FootprintSize;
        sprite.Flat = true;
        sprite.Color = FootprintColor;
        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = FootprintBoxSize;
        box.Center = new Vector3(0, floorY + (FootprintBoxSize.Y / 2f), 0);
        var foot = root.AddComponent<DisableFoot>();
        foot.sprites = [sprite];
        foot.defColor = FootprintColor;
        foot.toTransperentColor = FootprintFadedColor;
        foot.speed = FootprintFadeSpeed;
        foot.time = FootprintStandTime;
    });

    /// <summary>The scene's footprint pool, filled when it starts.</summary>
    public static SceneObject FootprintPool(Template? footprint = null, int amount = FootprintPoolSize, bool willGrow = FootprintPoolGrows)
    {
        var obj = new SceneObject("Footprints");
        var pool = obj.AddComponent<Pooled>();
        pool.pooledObj = (footprint ?? Footprint()).Root;
        pool.pooledAmount = amount;
        pool.willGrow = willGrow;
        return obj;
    }
}
