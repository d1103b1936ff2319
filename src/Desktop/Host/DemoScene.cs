/*
 * Builds a small playable board entirely in code and supplies the two components that move things
 * on it. Definition hands the private Build to the scene system; it creates the camera, the
 * scenery, the characters and lastly the interface, which needs the enemy that its marker follows.
 * The Shape overloads, AddShape and Character are the shared helpers for solid parts. Once the
 * scene runs, DemoWalker moves the player from the input axes in Update, and DemoMarker places the
 * enemy's marker on the screen in LateUpdate. The floor's top is at y 0, and the other heights are
 * reckoned from it.
 */
using System.Numerics;
using ElementHeist.Engine;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Ui;
using ElementHeist.Engine.Visuals;
using EngineInput = ElementHeist.Engine.Input;

namespace ElementHeist.Desktop.Host;

/// <summary>
/// A small board that shows every kind of thing the renderer draws: a floor and walls, a character made of
/// primitives that walks with the joystick, an enemy with a sight outline, element pickups, footprints, sparks and
/// an interface. It stands in for the level files while the build has none, and serves as the renderer's test
/// scene.
/// </summary>
internal static class DemoScene
{
    public static readonly Color Floor = Color.FromHex("#6f8f6a");
    public static readonly Color Wall = Color.FromHex("#8b8f9c");
    public static readonly Color Panel = Color.FromHex("#23283a");
    public static readonly Color StartButton = Color.FromHex("#f2a33a");

    public static SceneDefinition Definition { get; } = new("Demo board", Build);

    /// <summary>
    /// Wraps the one shared Definition in a new list at each call; the overload that takes a World
    /// does the building.
    /// </summary>
    public static IReadOnlyList<SceneDefinition> Build() => [Definition];

    private static void Build(World world)
    {
        var camera = world.CreateObject("Main Camera", new Vector3(0, 15f, -9.5f));
        // The target lies 15 units below the camera and 10.1 ahead of it, so the view looks down
        // at about 56 degrees.
        camera.Transform.LookAt(new Vector3(0, 0, 0.6f));
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.Background = Color.FromHex("#1d2130");

        // Centred at y -0.1 with a height of 0.2, so its top lies at y 0, where the characters and
        // pickups stand.
        Shape(world, "Floor", new Vector3(0, -0.1f, 0), ShapeKind.Box, new Vector3(9, 0.2f, 15), Floor, shadow: false);
        // The inner faces of the walls are at z ±7 and x ±4 (7.25 - 0.25 and 4.25 - 0.25).
        // DemoWalker's limits are fixed numbers that depend on these, so change them together.
        Shape(world, "Wall North", new Vector3(0, 0.5f, 7.25f), ShapeKind.Box, new Vector3(9, 1, 0.5f), Wall);
        Shape(world, "Wall South", new Vector3(0, 0.5f, -7.25f), ShapeKind.Box, new Vector3(9, 1, 0.5f), Wall);
        Shape(world, "Wall West", new Vector3(-4.25f, 0.5f, 0), ShapeKind.Box, new Vector3(0.5f, 1, 14), Wall);
        Shape(world, "Wall East", new Vector3(4.25f, 0.5f, 0), ShapeKind.Box, new Vector3(0.5f, 1, 14), Wall);
        Shape(world, "Block", new Vector3(-1.8f, 0.5f, 1.5f), ShapeKind.Box, new Vector3(1.6f, 1, 1), Wall);
        var crate = Shape(world, "Crate", new Vector3(2.2f, 0.4f, -2.5f), ShapeKind.Box, new Vector3(0.8f, 0.8f, 0.8f), Color.FromHex("#b07a3f"));
        crate.Transform.LocalEulerAngles = new Vector3(0, 30, 0);

        // Element pickups on the east side, each with its picture under it.
        string[] names = ["element.fire", "element.water", "element.wind", "element.earth"];
        // The names, colours and shapes are matched by index, so the three arrays must keep the
        // same order and length.
        Color[] colors = [Color.FromHex("#ff6a3d"), Color.FromHex("#3d9bff"), Color.FromHex("#b8f0e0"), Color.FromHex("#a0703a")];
        ShapeKind[] kinds = [ShapeKind.Cone, ShapeKind.Sphere, ShapeKind.Cylinder, ShapeKind.Box];
        for (var i = 0; i < 4; i++)
        {
            // Gives a row across the south end, at x -3, -1, 1 and 3.
            var p = world.CreateObject("Pickup " + names[i], new Vector3(-3f + (i * 2f), 0, -5.2f));
            var icon = p.AddComponent<SpriteRenderer>();
            icon.Sprite = new Sprite(names[i], new Vector2(128, 128));
            icon.Size = new Vector2(1.1f, 1.1f);
            var gem = p.CreateChild("Gem", new Vector3(0, 0.55f, 0));
            var s = gem.AddComponent<ShapeRenderer>();
            s.Kind = kinds[i];
            s.Size = new Vector3(0.45f, 0.5f, 0.45f);
            s.Color = colors[i];
        }

        var player = world.CreateObject("Player", new Vector3(0, 0, -2.5f));
        Character(player, Color.FromHex("#3d7bff"));
        player.AddComponent<DemoWalker>();

        var enemy = world.CreateObject("Enemy", new Vector3(1.2f, 0, 3.8f));
        Character(enemy, Color.FromHex("#e0483c"));
        // Local +z is a character's front, so 200 degrees turns the enemy towards the south, where
        // the player starts.
        enemy.Transform.LocalEulerAngles = new Vector3(0, 200, 0);
        var hat = enemy.CreateChild("Hat", new Vector3(0, 1.95f, 0));
        var hatShape = hat.AddComponent<ShapeRenderer>();
        hatShape.Kind = ShapeKind.Cone;
        hatShape.Size = new Vector3(0.5f, 0.45f, 0.5f);
        hatShape.Color = Color.FromHex("#2b2b33");
        var sight = enemy.CreateChild("Sight", new Vector3(0, 0.05f, 0));
        var fan = sight.AddComponent<LineRenderer>();
        // The points are in the enemy's own space, so the outline turns and moves with it.
        fan.UseWorldSpace = false;
        fan.Loop = true;
        fan.Width = 0.06f;
        fan.Color = Color.FromHex("#ffd34d").WithAlpha(0.9f);
        const int Rays = 9;
        // One point for the apex at the enemy and nine along the arc; Loop draws the side from the
        // last arc point back to the apex.
        fan.PositionCount = Rays + 1;
        fan.SetPosition(0, Vector3.Zero);
        for (var i = 0; i < Rays; i++)
        {
            // Spreads the rays evenly from -35 to 35 degrees, 8.75 apart: i = 0 gives -35, i = 4
            // gives 0 (straight ahead, at z 3.5) and i = 8 gives 35. Dividing by Rays - 1 is what
            // puts a ray on both edges.
            var a = (-35f + (70f * i / (Rays - 1))) * MathF.PI / 180f;
            fan.SetPosition(i + 1, new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 3.5f);
        }

        var chest = world.CreateObject("Chest", new Vector3(-2.6f, 0, 5.6f));
        Shape(chest, "Box", new Vector3(0, 0.3f, 0), ShapeKind.Box, new Vector3(1.1f, 0.6f, 0.7f), Color.FromHex("#8a5a2b"));
        // The capsule's length is its y size, so a quarter turn about z lays it along the chest,
        // matching the box's width of 1.1.
        Shape(chest, "Lid", new Vector3(0, 0.68f, 0), ShapeKind.Capsule, new Vector3(0.3f, 1.1f, 0.3f), Color.FromHex("#e5b53d")).Transform.LocalEulerAngles = new Vector3(0, 0, 90);

        var torch = world.CreateObject("Torch", new Vector3(3.4f, 0, 6.4f));
        Shape(torch, "Post", new Vector3(0, 0.5f, 0), ShapeKind.Cylinder, new Vector3(0.18f, 1f, 0.18f), Color.FromHex("#5b4636"));
        var flame = torch.CreateChild("Flame", new Vector3(0, 1.05f, 0));
        var sparks = flame.AddComponent<ParticleEmitter>();
        sparks.Mode = EmissionMode.Continuous;
        sparks.Count = 40;
        sparks.Color = Color.FromHex("#ffb347");
        sparks.EndColor = Color.FromHex("#ff3b1f").WithAlpha(0);
        sparks.Speed = 1.4f;
        sparks.Gravity = -0.8f;
        sparks.Lifetime = 0.9f;
        sparks.Size = 0.16f;
        sparks.SpreadAngle = 25f;
        var glow = Shape(flame, "Glow", Vector3.Zero, ShapeKind.Sphere, new Vector3(0.22f, 0.22f, 0.22f), Color.FromHex("#ffd27a"));
        // Shape has just added the ShapeRenderer, so the lookup cannot come back null.
        glow.GetComponent<ShapeRenderer>()!.Unlit = true;

        BuildInterface(world, enemy);
    }

    /// <summary>
    /// Expects the root's origin at the feet. The head is centred at 1.6, and the nose sits on its
    /// surface at z 0.25, which shows which way the character faces.
    /// </summary>
    private static void Character(SceneObject root, Color body)
    {
        Shape(root, "Body", new Vector3(0, 0.75f, 0), ShapeKind.Capsule, new Vector3(0.7f, 1.3f, 0.7f), body);
        Shape(root, "Head", new Vector3(0, 1.6f, 0), ShapeKind.Sphere, new Vector3(0.5f, 0.5f, 0.5f), Color.FromHex("#f1c9a5"));
        Shape(root, "Nose", new Vector3(0, 1.6f, 0.25f), ShapeKind.Box, new Vector3(0.12f, 0.12f, 0.12f), Color.FromHex("#d9a27f"));
    }

    private static void BuildInterface(World world, SceneObject enemy)
    {
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();

        // Children are placed from the panel's centre, so they must stay within ±260 across. From
        // left to right they take -255 to -105 (level), -60 to 100 (track), 128 to 172 (ruby) and
        // 170 to 240 (money).
        var bar = canvas.CreateChild("Progress Panel", new Vector3(270, 910, 0));
        var panel = bar.AddComponent<Image>();
        panel.Size = new Vector2(520, 80);
        panel.Color = Panel;

        var level = bar.CreateChild("Level", new Vector3(-180, 0, 0));
        var levelText = level.AddComponent<Text>();
        levelText.Value = "Level 1";
        levelText.FontSize = 30;
        levelText.Bold = true;
        levelText.Size = new Vector2(150, 50);

        var track = bar.CreateChild("Track", new Vector3(20, 0, 0));
        var trackImage = track.AddComponent<Image>();
        trackImage.Size = new Vector2(160, 22);
        trackImage.Color = Color.FromHex("#3b4260");
        // Has the same place and size as the track, so at 0.6 it covers 96 of the 160 units and
        // leaves the rest of the track in view.
        var fill = bar.CreateChild("Fill", new Vector3(20, 0, 0));
        var fillImage = fill.AddComponent<Image>();
        fillImage.Size = new Vector2(160, 22);
        fillImage.Color = Color.FromHex("#59a83d");
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0.6f;

        var ruby = bar.CreateChild("Ruby", new Vector3(150, 0, 0));
        ruby.AddComponent<Image>().Sprite = new Sprite("ruby", new Vector2(44, 44));
        // Takes the size from the sprite, so the sprite has to be assigned first.
        ruby.GetComponent<Image>()!.SetNativeSize();
        var money = bar.CreateChild("Money", new Vector3(205, 0, 0));
        var moneyText = money.AddComponent<Text>();
        moneyText.Value = "120";
        moneyText.FontSize = 28;
        moneyText.Align = TextAlign.Left;
        moneyText.Size = new Vector2(70, 40);

        string[] names = ["element.fire", "element.water", "element.wind", "element.earth"];
        for (var i = 0; i < 4; i++)
        {
            // Centres fall at x 60, 130, 200 and 270, which leaves 14 units between icons 56 wide.
            var icon = canvas.CreateChild("Element " + i, new Vector3(60 + (i * 70), 820, 0));
            var img = icon.AddComponent<Image>();
            img.Sprite = new Sprite(names[i], new Vector2(56, 56));
            img.SetNativeSize();
            if (i == 3)
            {
                // Shows the radial fill: the earth element is still recharging.
                img.FillMethod = FillMethod.Radial;
                // A fixed figure for display; nothing in this scene advances it.
                img.FillAmount = 0.65f;
            }
        }

        var keyIcon = canvas.CreateChild("Key", new Vector3(480, 820, 0));
        keyIcon.AddComponent<Image>().Sprite = new Sprite("key.red", new Vector2(56, 56));
        keyIcon.GetComponent<Image>()!.SetNativeSize();

        var stickArea = canvas.CreateChild("Joystick", new Vector3(270, 240, 0));
        // Covers x 0 to 540 and y 0 to 480, so the Start button and the hint, created after it,
        // both lie inside the joystick's area.
        stickArea.AddComponent<EngineInput.Joystick>().Size = new Vector2(540, 480);

        var start = canvas.CreateChild("BtnStart", new Vector3(270, 120, 0));
        var button = start.AddComponent<Button>();
        button.Size = new Vector2(240, 80);
        button.Label = "Start";
        button.Color = StartButton;
        var hint = canvas.CreateChild("Hint", new Vector3(270, 200, 0));
        var hintText = hint.AddComponent<Text>();
        hintText.Value = "Drag below to walk · WASD · pad";
        hintText.FontSize = 20;
        hintText.Size = new Vector2(500, 30);
        hintText.Color = Color.White.WithAlpha(0.85f);
        // A press hides the button and changes the hint, nothing more: DemoWalker reads the axes
        // whether or not Start was pressed.
        button.AddListener(() =>
        {
            start.SetActive(false);
            hintText.Value = "Go!";
        });

        // Needs no position here, because DemoMarker sets one in LateUpdate.
        var marker = canvas.CreateChild("Enemy Marker");
        var markerImage = marker.AddComponent<Image>();
        markerImage.Sprite = new Sprite("alert", new Vector2(40, 40));
        markerImage.SetNativeSize();
        var follow = marker.AddComponent<DemoMarker>();
        follow.Target = enemy.Transform;
        follow.Height = 2.6f;
    }

    /// <summary>
    /// Makes a top-level object at a world position. The overload below makes a child at a local
    /// position instead, and its shape casts a shadow in every case.
    /// </summary>
    private static SceneObject Shape(World world, string name, Vector3 position, ShapeKind kind, Vector3 size, Color color, bool shadow = true)
    {
        var obj = world.CreateObject(name, position);
        AddShape(obj, kind, size, color, shadow);
        return obj;
    }

    private static SceneObject Shape(SceneObject parent, string name, Vector3 local, ShapeKind kind, Vector3 size, Color color)
    {
        var obj = parent.CreateChild(name, local);
        AddShape(obj, kind, size, color, true);
        return obj;
    }

    private static void AddShape(SceneObject obj, ShapeKind kind, Vector3 size, Color color, bool shadow)
    {
        var s = obj.AddComponent<ShapeRenderer>();
        s.Kind = kind;
        s.Size = size;
        s.Color = color;
        s.CastsShadow = shadow;
    }
}

/// <summary>Walks its object with the joystick axes on the board, turning to face the way it goes, and leaves footprints.</summary>
internal sealed class DemoWalker : Component
{
    /// <summary>
    /// A fixed pool of twelve prints, made in Start and used in turn, so walking creates no
    /// objects.
    /// </summary>
    private readonly List<SpriteRenderer> _prints = [];
    private Vector3 _lastPrint;
    /// <summary>
    /// Index of the print to use next, which is the oldest once all twelve have been laid.
    /// </summary>
    private int _next;

    public float Speed { get; set; } = 4f;

    protected override void Start()
    {
        _lastPrint = Transform.Position;
        for (var i = 0; i < 12; i++)
        {
            // Created in the world and not as a child of the walker, so a print stays where it was
            // laid. It starts fully transparent until its first use.
            var print = World.CreateObject("Footprint", Transform.Position);
            var sprite = print.AddComponent<SpriteRenderer>();
            sprite.Sprite = new Sprite("footprint", new Vector2(64, 64));
            sprite.Size = new Vector2(0.35f, 0.35f);
            sprite.Color = Color.White.WithAlpha(0);
            _prints.Add(sprite);
        }
    }

    protected override void Update()
    {
        var axes = World.Input.Axes;
        var dt = World.Clock.DeltaTime;
        // The stick's y drives world z. Scaling by the frame time keeps the pace steady: a full
        // push at speed 4 moves 0.064 units in a 16 ms frame.
        var move = new Vector3(axes.X, 0, axes.Y) * Speed * dt;
        // Compares squared length, so the threshold is a step of 0.0001 units. Below it the walker
        // keeps its facing, and LookRotation is not given a zero direction.
        if (move.LengthSquared() > 1e-8f)
        {
            var p = Transform.Position + move;
            // Keeps the centre 0.4 from the wall faces at x ±4 and z ±7, just more than the body's
            // half width of 0.35.
            p.X = Math.Clamp(p.X, -3.6f, 3.6f);
            p.Z = Math.Clamp(p.Z, -6.6f, 6.6f);
            Transform.Position = p;
            // Faces the way the stick points, not the distance really covered, so the walker still
            // turns when a limit holds it in place.
            Transform.Rotation = Transform.LookRotation(new Vector3(axes.X, 0, axes.Y), Vector3.UnitY);
        }

        // Measured from the last print and not from the last frame, so spacing does not depend on
        // frame rate, and pushing against a limit leaves no prints.
        if (Vector3.Distance(_lastPrint, Transform.Position) > 0.45f)
        {
            _lastPrint = Transform.Position;
            var print = _prints[_next];
            _next = (_next + 1) % _prints.Count;
            // Raised 0.01 above the floor's top so that the two surfaces do not coincide.
            print.Transform.SetPositionAndRotation(Transform.Position + new Vector3(0, 0.01f, 0), Transform.Rotation);
            print.Color = Color.White.WithAlpha(0.8f);
        }

        foreach (var print in _prints)
        {
            var c = print.Color;
            if (c.A > 0)
            {
                // Loses 0.35 of alpha a second, so a print laid at 0.8 lasts about 2.3 seconds. At
                // full speed a new one comes roughly every 0.11 seconds, so the pool comes round
                // after about 1.35 and takes back prints that are still faintly visible.
                print.Color = c.WithAlpha(MathF.Max(0, c.A - (dt * 0.35f)));
            }
        }
    }
}

/// <summary>Keeps an interface element over a world object, as the enemy markers do.</summary>
internal sealed class DemoMarker : Component
{
    /// <summary>
    /// While this is null, or the world has no main camera, the marker stays where it last was.
    /// </summary>
    public Transform? Target { get; set; }

    public float Height { get; set; } = 2f;

    protected override void LateUpdate()
    {
        if (Target is null || World.MainCamera is not { } cam)
        {
            return;
        }

        // The height is added in world units before projecting, so the gap on the screen changes
        // with the camera's view.
        var p = cam.WorldToScreenPoint(Target.Position + new Vector3(0, Height, 0));
        Transform.Position = new Vector3(p.X, p.Y, 0);
    }
}
