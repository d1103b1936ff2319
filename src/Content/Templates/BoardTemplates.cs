using System.Numerics;
using ElementHeist.Engine;
using ElementHeist.Engine.Animation;
using ElementHeist.Engine.Navigation;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Ui;
using ElementHeist.Engine.Visuals;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Level;

namespace ElementHeist.Content.Templates;

/// <summary>The four kinds of trap a level can place.</summary>
public enum TrapKind
{
    /// <summary>A wall of flames (<see cref="Game.Level.FireWall"/>).</summary>
    FireWall,

    /// <summary>A trapdoor in the floor (<see cref="Game.Level.Hole"/>).</summary>
    Hole,

    /// <summary>Arrows shot across a lane (<see cref="Game.Level.TrapArrows"/>).</summary>
    TrapArrows,

    /// <summary>Blades that rise from a slot in the floor (<see cref="Game.Level.TrapWall"/>).</summary>
    TrapWall,
}

/// <summary>
/// The board's objects: element pickups, keys and doors in the four colours, iron doors, the four traps, pressure
/// buttons, the treasure chest, self-disabling props and the effects they show.
/// </summary>
/// <remarks>
/// <para>Every template's root stands on the floor (y = 0) at the centre of its cell. Objects that span a cell
/// (doors, fire walls, arrow and wall traps) span it along their local x axis and face local +z: turn the copy
/// about y to face it. Each factory bakes its settings (element, colour, starting state) into the template, so
/// visuals and state always agree; the summaries say which field a level may still set on the copy.</para>
/// <para>Armed traps show a red lamp and safe ones a green lamp, besides their own look (flames lit, arrows out,
/// blades up, the pit open).</para>
/// </remarks>
public static class BoardTemplates
{
    /// <summary>Height of the trigger volumes that characters' hitboxes reach.</summary>
    public const float VolumeHeight = 1.6f;

    /// <summary>Width and depth of the chest's trigger: it covers the chest's cell and reaches over each neighbouring
    /// cell, so a player anywhere beside the chest has reached it.</summary>
    public const float ChestReach = 2.1f;

    /// <summary>How far a pressed button's cap sinks (the button itself moves it).</summary>
    public const float ButtonTravel = 0.12f;

    /// <summary>Size of a plain or iron door leaf's collider (across, high, thick).</summary>
    public static readonly Vector3 DoorLeafSize = new(0.9f, 1.5f, 0.2f);

    /// <summary>
    /// Drawn height of a door leaf, standing on the leaf's bottom: as high as the drawn walls, so a door does not
    /// hide who stands behind it, while its collider keeps <see cref="DoorLeafSize"/>.
    /// </summary>
    public const float DoorLeafShownHeight = 1.0f;

    /// <summary>Seconds an iron door takes to slide into the floor.</summary>
    public const float IronDoorOpenTime = 1.2f;

    /// <summary>Seconds the chest's lid takes to open.</summary>
    public const float ChestOpenTime = 0.8f;

    /// <summary>Seconds a hole's plates take to fold open or shut.</summary>
    public const float HolePlateTime = 0.25f;

    /// <summary>Seconds a wall trap's blades take to rise or sink.</summary>
    public const float BladeTime = 0.3f;

    /// <summary>Height of a wall trap's blades above the floor when raised.</summary>
    public const float BladeHeight = 1.2f;

    /// <summary>Seconds an arrow takes to cross its lane.</summary>
    public const float ArrowFlightTime = 0.6f;

    /// <summary>Seconds the strike and drop effects stay.</summary>
    public const float TrapEffectLifetime = 1.2f;

    private static readonly Color Metal = Color.FromHex("#7c8391");
    private static readonly Color DarkMetal = Color.FromHex("#3b3f4a");
    private static readonly Color Steel = Color.FromHex("#b8c0cc");
    private static readonly Color Wood = Color.FromHex("#8b5a2b");
    private static readonly Color Gold = Color.FromHex("#f2c230");
    private static readonly Color Pit = Color.FromHex("#121218");
    private static readonly Color Flame = Color.FromHex("#ff7a1a");
    private static readonly Color FlameCore = Color.FromHex("#ffd23a");
    private static readonly Color Blood = Color.FromHex("#e34234");

    // Shared controllers and clips: built once, played by every copy.
    private static readonly Lazy<AnimatorController> IronDoorOpening = new(BuildIronDoorOpening);
    private static readonly Lazy<AnimatorController> ChestOpening = new(BuildChestOpening);
    private static readonly Lazy<AnimatorController> HolePlateLeft = new(() => BuildHolePlate(-1f));
    private static readonly Lazy<AnimatorController> HolePlateRight = new(() => BuildHolePlate(1f));
    private static readonly Lazy<AnimatorController> Volley = new(BuildVolley);
    private static readonly Lazy<AnimatorController> BladesFromUp = new(() => BuildBlades(startUp: true));
    private static readonly Lazy<AnimatorController> BladesFromDown = new(() => BuildBlades(startUp: false));
    private static readonly Lazy<AnimatorController> Bob = new(BuildBob);
    private static readonly Lazy<AnimatorController> Flicker = new(BuildFlicker);

    /// <summary>The sprite of a colour's symbol, shared by its keys and doors so a pair reads alike without colour.</summary>
    public static string SymbolOf(DoorType colour) => colour switch
    {
        DoorType.Red => "square",
        DoorType.Green => "star",
        DoorType.Blue => "ring",
        _ => "circle",
    };

    /// <summary>The sprite of a key of a colour ("key.red", ...).</summary>
    public static string KeySpriteOf(DoorType colour) => "key." + colour.ToString().ToLowerInvariant();

    /// <summary>The sprite of a door of a colour ("door.red", ...).</summary>
    public static string DoorSpriteOf(DoorType colour) => "door." + colour.ToString().ToLowerInvariant();

    /// <summary>
    /// An element pickup of <paramref name="element"/>: a pedestal with the four element orbs under
    /// <c>Elements</c> (inactive; the pickup shows its own when it starts), a trigger on the "Pickup" layer that the
    /// player's hitbox reaches, and the pickup sparkle. <see cref="TypeOfElement.Empty"/> makes a bare pedestal
    /// that takes the player's element away. Nothing is left to set on the copy.
    /// </summary>
    public static Template ElementPickup(TypeOfElement element) => Template.Build("Element." + element, root =>
    {
        root.Layer = GameLayers.Pickup;
        Volume(root, new Vector3(0.8f, VolumeHeight, 0.8f));
        Shapes.Add(root, "Pedestal", ShapeKind.Cylinder, new Vector3(0.7f, 0.1f, 0.7f), DarkMetal, new Vector3(0, 0.05f, 0));
        var holder = root.CreateChild("Elements", new Vector3(0, 0.75f, 0));
        for (var e = TypeOfElement.Fire; e <= TypeOfElement.Earth; e++)
        {
            var visual = holder.CreateChild(e.ToString());
            var orb = Shapes.On(visual, ShapeKind.Sphere, new Vector3(0.42f), Palette.Of(e));
            orb.Unlit = true;
            Shapes.Glow(visual, "Halo", ShapeKind.Cylinder, new Vector3(0.8f, 0.02f, 0.8f), Palette.Of(e).WithAlpha(0.4f), new Vector3(0, -0.6f, 0));
            EffectTemplates.AddSymbol(visual, e, new Vector3(0, 0.55f, 0));
            visual.SetActive(false);
        }

        Animate(holder, Bob.Value);
        var pickup = root.AddComponent<Element>();
        pickup.ObjectForElements = holder.Transform;
        pickup._effect = EffectTemplates.PickupEffect().Root;
        pickup.type = element;
    });

    /// <summary>
    /// A key of <paramref name="colour"/>: the key's picture and its colour's symbol floating over a small base,
    /// a trigger on the "Pickup" layer (anything that touches it collects it), and the pickup sparkle. Nothing is
    /// left to set on the copy.
    /// </summary>
    public static Template Key(DoorType colour) => Template.Build("Key." + colour, root =>
    {
        root.Layer = GameLayers.Pickup;
        Volume(root, new Vector3(0.8f, VolumeHeight, 0.8f));
        var tint = Palette.Of(colour);
        Shapes.Add(root, "Base", ShapeKind.Cylinder, new Vector3(0.5f, 0.06f, 0.5f), tint.WithAlpha(0.5f), new Vector3(0, 0.03f, 0), shadow: false);
        var body = root.CreateChild("Body", new Vector3(0, 0.7f, 0));
        Shapes.Add(body, "Bow", ShapeKind.Cylinder, new Vector3(0.3f, 0.08f, 0.3f), tint, new Vector3(-0.2f, 0, 0));
        Shapes.Add(body, "Shaft", ShapeKind.Box, new Vector3(0.4f, 0.08f, 0.08f), tint, new Vector3(0.1f, 0, 0));
        Shapes.Add(body, "Bit", ShapeKind.Box, new Vector3(0.08f, 0.08f, 0.16f), tint, new Vector3(0.26f, 0, 0.08f));
        Billboard(body, "Picture", KeySpriteOf(colour), Color.White, new Vector3(0, 0.45f, 0), 0.5f);
        Billboard(body, "Symbol", SymbolOf(colour), tint, new Vector3(0.32f, 0.72f, 0), 0.24f);
        Animate(body, Bob.Value);
        var key = root.AddComponent<Key>();
        key._forDoor = colour;
        key._effect = EffectTemplates.PickupEffect().Root;
    });

    /// <summary>
    /// A plain door of <paramref name="colour"/>: a leaf under <c>Leaf</c> with a kinematic, gravity-free body on
    /// the "Door" layer that blocks walking, sight and the navigation grid while shut; opened, the body is let go
    /// and topples over toward the door's forward side. The door's trigger (on the "Switch" layer) is a little
    /// deeper than the leaf so a character reaches it before the leaf. With <paramref name="open"/> the door falls
    /// away when the level starts. Nothing is left to set on the copy (<see cref="Door.isOpen"/> may still be set
    /// before it starts).
    /// </summary>
    public static Template Door(DoorType colour, bool open = false) => Template.Build("Door." + colour, root =>
    {
        root.Layer = GameLayers.Switch;
        Volume(root, new Vector3(1f, VolumeHeight, 1.1f));
        root.AddComponent<NavObstacle>();
        Frame(root, Wood);
        var leaf = Leaf(root, colour, Wood);
        var body = leaf.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.Mass = 20f;
        var fall = leaf.AddComponent<FallAway>();
        fall.rb = body;
        fall.fallenLayer = GameLayers.Debris;
        var door = root.AddComponent<Door>();
        door.doorType = colour;
        door.rb = body;
        door.isOpen = open;
    });

    /// <summary>
    /// An iron door of <paramref name="colour"/>: a steel leaf in a frame, its opening animation (the leaf sinks into
    /// the floor) on a disabled animator of the root, and a trigger
    /// on the "Switch" layer. Enemies do not open it. With <paramref name="open"/> it plays its opening as the level
    /// starts and never blocks the way. Nothing is left to set on the copy.
    /// </summary>
    public static Template IronDoor(DoorType colour, bool open = false) => Template.Build("IronDoor." + colour, root =>
    {
        root.Layer = GameLayers.Switch;
        Volume(root, new Vector3(1f, VolumeHeight, 1.1f));
        root.AddComponent<NavObstacle>();
        Frame(root, DarkMetal);
        var leaf = Leaf(root, colour, Steel);
        for (var i = 0; i < 3; i++)
        {
            Shapes.Add(leaf, "Rivets" + i, ShapeKind.Box, new Vector3(0.8f, 0.06f, 0.24f), Metal, new Vector3(0, -0.5f + (0.5f * i), 0));
        }

        var animator = Animate(root, IronDoorOpening.Value);
        animator.Enabled = open;
        var leave = leaf.AddComponent<LeaveWhenPlayed>();
        leave.animator = animator;
        leave.delay = IronDoorOpenTime;
        var door = root.AddComponent<IronDoor>();
        door.doorType = colour;
        door._animator = animator;
        door.isOpen = open;
    });

    /// <summary>The trap of a kind, as <see cref="FireWall(bool)"/>, <see cref="Hole"/>, <see cref="TrapArrows(bool)"/> and <see cref="TrapWall(bool)"/> build it.</summary>
    public static Template Trap(TrapKind kind, bool armed = false) => kind switch
    {
        TrapKind.FireWall => FireWall(armed),
        TrapKind.Hole => Hole(),
        TrapKind.TrapArrows => TrapArrows(armed),
        TrapKind.TrapWall => TrapWall(armed),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "No such trap."),
    };

    /// <summary>
    /// A fire wall across its cell: a burner rail with five flames under <c>Flames</c> (lit exactly when
    /// <paramref name="armed"/>), a kill volume on the "Trap" layer and its lamp. Nothing is left to set on the copy;
    /// a button links to it by its scene object.
    /// </summary>
    public static Template FireWall(bool armed) => Template.Build("FireWall", root =>
    {
        root.Layer = GameLayers.Trap;
        Volume(root, new Vector3(1f, VolumeHeight, 0.5f));
        Shapes.Add(root, "Rail", ShapeKind.Box, new Vector3(1f, 0.08f, 0.24f), DarkMetal, new Vector3(0, 0.04f, 0), shadow: false);
        var flames = root.CreateChild("Flames");
        var fires = new SceneObject[5];
        for (var i = 0; i < fires.Length; i++)
        {
            var fire = flames.CreateChild("Fire" + i, new Vector3(-0.4f + (0.2f * i), 0.08f, 0));
            var outer = Shapes.On(fire, ShapeKind.Cone, new Vector3(0.24f, 1.1f + (0.15f * (i % 2)), 0.24f), Flame.WithAlpha(0.85f), new Vector3(0, 0.55f, 0));
            outer.Unlit = true;
            outer.CastsShadow = false;
            Shapes.Glow(fire, "Core", ShapeKind.Cone, new Vector3(0.12f, 0.6f, 0.12f), FlameCore, new Vector3(0, 0.3f, 0));
            Animate(fire, Flicker.Value);
            Embers(fire);
            fire.SetActive(armed);
            fires[i] = fire;
        }

        Lamp(root, new Vector3(0.42f, 0.55f, 0.22f));
        var wall = root.AddComponent<FireWall>();
        wall._fires = fires;
        wall._isActive = armed;
    });

    /// <summary>
    /// A hole in its cell: a dark pit under two plates that fold open on "Open" and shut on "Close" (each plate has
    /// its animator), a kill volume on the "Trap" layer, its lamp, and the drop effect. Lay the ordinary floor under
    /// it; the plates cover it. A hole always starts closed. Nothing is left to set on the copy.
    /// </summary>
    public static Template Hole() => Template.Build("Hole", root =>
    {
        root.Layer = GameLayers.Trap;
        Volume(root, new Vector3(0.8f, VolumeHeight, 0.8f));
        Shapes.Add(root, "Pit", ShapeKind.Box, new Vector3(0.9f, 0.01f, 0.9f), Pit, new Vector3(0, 0.012f, 0), shadow: false);
        Shapes.Add(root, "Rim", ShapeKind.Box, new Vector3(0.98f, 0.008f, 0.98f), DarkMetal, new Vector3(0, 0.006f, 0), shadow: false);
        var animators = new Animator[2];
        for (var i = 0; i < 2; i++)
        {
            var side = i == 0 ? -1f : 1f;
            var hinge = root.CreateChild(i == 0 ? "PlateL" : "PlateR", new Vector3(0.45f * side, 0.03f, 0));
            Shapes.Add(hinge, "Plate", ShapeKind.Box, new Vector3(0.45f, 0.03f, 0.9f), Metal, new Vector3(-0.225f * side, 0, 0), shadow: false);
            Shapes.Add(hinge, "Stripe", ShapeKind.Box, new Vector3(0.08f, 0.035f, 0.9f), Gold, new Vector3(-0.4f * side, 0, 0), shadow: false);
            animators[i] = Animate(hinge, i == 0 ? HolePlateLeft.Value : HolePlateRight.Value);
        }

        Lamp(root, new Vector3(0.4f, 0.35f, 0.4f));
        var hole = root.AddComponent<Hole>();
        hole._animators = animators;
        hole._isActive = false;
        hole._effect = HoleEffect().Root;
    });

    /// <summary>
    /// An arrow trap across its cell: a launcher on the left post, a catcher on the right, three arrows under
    /// <c>Volley</c> that fly across while <paramref name="armed"/> (arrows active and their animator enabled exactly
    /// then), a kill volume on the "Trap" layer and its lamp. Nothing is left to set on the copy.
    /// </summary>
    public static Template TrapArrows(bool armed) => Template.Build("TrapArrows", root =>
    {
        root.Layer = GameLayers.Trap;
        Volume(root, new Vector3(1f, VolumeHeight, 0.4f));
        Shapes.Add(root, "Launcher", ShapeKind.Box, new Vector3(0.14f, 1.6f, 0.3f), DarkMetal, new Vector3(-0.5f, 0.8f, 0));
        Shapes.Add(root, "Catcher", ShapeKind.Box, new Vector3(0.14f, 1.6f, 0.3f), DarkMetal, new Vector3(0.5f, 0.8f, 0));
        var volley = root.CreateChild("Volley");
        var arrows = new SceneObject[3];
        for (var i = 0; i < arrows.Length; i++)
        {
            var arrow = volley.CreateChild("Arrow" + i, new Vector3(0, 0.45f + (0.4f * i), 0));
            var shaft = arrow.CreateChild("Shaft");
            shaft.Transform.LocalRotation = Euler.FromEuler(0, 0, 90);
            Shapes.On(shaft, ShapeKind.Cylinder, new Vector3(0.04f, 0.5f, 0.04f), Wood).CastsShadow = false;
            var tip = arrow.CreateChild("Tip", new Vector3(0.3f, 0, 0));
            tip.Transform.LocalRotation = Euler.FromEuler(0, 0, -90);
            Shapes.On(tip, ShapeKind.Cone, new Vector3(0.1f, 0.14f, 0.1f), Steel).CastsShadow = false;
            Shapes.Add(arrow, "Fletch", ShapeKind.Box, new Vector3(0.12f, 0.1f, 0.02f), Blood, new Vector3(-0.24f, 0, 0), shadow: false);
            arrow.SetActive(armed);
            arrows[i] = arrow;
        }

        var animator = Animate(volley, Volley.Value);
        animator.Enabled = armed;
        Lamp(root, new Vector3(-0.5f, 1.7f, 0));
        var trap = root.AddComponent<TrapArrows>();
        trap._animators = [animator];
        trap._arrows = arrows;
        trap._isActive = armed;
    });

    /// <summary>
    /// A wall trap across its cell: blades under <c>Blades</c> standing up when <paramref name="armed"/> and sunk into
    /// a slot in the floor when not, raised by "Open" and lowered by "Close", a kill volume on the "Trap" layer, its
    /// lamp and the strike effect. Nothing is left to set on the copy.
    /// </summary>
    public static Template TrapWall(bool armed) => Template.Build("TrapWall", root =>
    {
        root.Layer = GameLayers.Trap;
        Volume(root, new Vector3(1f, VolumeHeight, 0.4f));
        Shapes.Add(root, "Slot", ShapeKind.Box, new Vector3(1f, 0.01f, 0.2f), Pit, new Vector3(0, 0.006f, 0), shadow: false);
        var blades = root.CreateChild("Blades", new Vector3(0, armed ? 0f : -BladeHeight, 0));
        for (var i = 0; i < 4; i++)
        {
            var blade = Shapes.Add(blades, "Blade" + i, ShapeKind.Box, new Vector3(0.22f, BladeHeight, 0.05f), Steel, new Vector3(-0.375f + (0.25f * i), BladeHeight / 2f, 0));
            Shapes.Add(blade, "Edge", ShapeKind.Cone, new Vector3(0.22f, 0.18f, 0.05f), Steel, new Vector3(0, (BladeHeight / 2f) + 0.09f, 0), shadow: false);
        }

        var animator = Animate(blades, armed ? BladesFromUp.Value : BladesFromDown.Value);
        Lamp(root, new Vector3(0.42f, 0.55f, 0.22f));
        var trap = root.AddComponent<TrapWall>();
        trap._effect = WallStrikeEffect().Root;
        trap._animator = animator;
        trap._isActive = armed;
    });

    /// <summary>
    /// A pressure button: a base plate, a cap under <c>Cap</c> that sinks <see cref="ButtonTravel"/> when pressed,
    /// and a trigger on the "Switch" layer. Set <see cref="ButtonTrap.traps"/> on the copy to the scene objects of
    /// the traps it switches, in order, before the button starts (in the frame it is placed);
    /// <paramref name="waitTime"/> is how long after a collider steps off it rises again.
    /// </summary>
    public static Template Button(float waitTime = 1f) => Template.Build("Button", root =>
    {
        root.Layer = GameLayers.Switch;
        Volume(root, new Vector3(0.7f, 0.8f, 0.7f));
        Shapes.Add(root, "Base", ShapeKind.Cylinder, new Vector3(0.8f, 0.05f, 0.8f), DarkMetal, new Vector3(0, 0.025f, 0), shadow: false);
        var cap = Shapes.Add(root, "Cap", ShapeKind.Cylinder, new Vector3(0.56f, 0.14f, 0.56f), Blood, new Vector3(0, 0.12f, 0));
        Shapes.Add(cap, "Ring", ShapeKind.Cylinder, new Vector3(0.4f, 0.145f, 0.4f), Gold, shadow: false);
        var button = root.AddComponent<ButtonTrap>();
        button.button = cap;
        button.waitTime = waitTime;
    });

    /// <summary>
    /// The treasure chest: a solid body on the "Wall" layer, a lid under <c>LidHinge</c> that swings open with the
    /// glow of the treasure when its animator (disabled until the chest is reached) plays, and a trigger on the
    /// "Switch" layer around it. Nothing is left to set on the copy.
    /// </summary>
    public static Template Chest() => Template.Build("Chest", root =>
    {
        root.Layer = GameLayers.Switch;
        // Seen from the camera, a player anywhere in a cell beside the chest looks as if touching it: the volume
        // reaches over each neighbouring cell (the player's hitbox adds its radius), and no farther.
        Volume(root, new Vector3(ChestReach, VolumeHeight, ChestReach));
        var body = Shapes.Add(root, "Body", ShapeKind.Box, new Vector3(0.9f, 0.55f, 0.6f), Wood, new Vector3(0, 0.275f, 0));
        body.Layer = GameLayers.Wall;
        body.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 0.55f, 0.6f);
        Shapes.Add(body, "Band", ShapeKind.Box, new Vector3(0.94f, 0.08f, 0.64f), Gold, new Vector3(0, 0.1f, 0), shadow: false);
        Shapes.Add(body, "Lock", ShapeKind.Box, new Vector3(0.14f, 0.16f, 0.04f), Gold, new Vector3(0, 0.2f, 0.31f), shadow: false);
        var glow = Shapes.Glow(root, "Treasure", ShapeKind.Sphere, new Vector3(0.6f, 0.3f, 0.4f), Gold, new Vector3(0, 0.58f, 0));
        var sparkle = glow.AddComponent<ParticleEmitter>();
        sparkle.Mode = EmissionMode.Continuous;
        sparkle.Count = 14;
        sparkle.Color = EffectTemplates.Sparkle;
        sparkle.Speed = 1.4f;
        sparkle.Gravity = 1f;
        sparkle.Size = 0.08f;
        sparkle.SpreadAngle = 35f;
        sparkle.Duration = 2f;
        glow.SetActive(false);
        var hinge = root.CreateChild("LidHinge", new Vector3(0, 0.55f, -0.3f));
        Shapes.Add(hinge, "Lid", ShapeKind.Box, new Vector3(0.92f, 0.2f, 0.62f), Wood, new Vector3(0, 0.1f, 0.3f));
        Shapes.Add(hinge, "LidBand", ShapeKind.Box, new Vector3(0.96f, 0.06f, 0.66f), Gold, new Vector3(0, 0.12f, 0.3f), shadow: false);
        Billboard(root, "Marker", "chest", Color.White, new Vector3(0, 1.5f, 0), 0.5f);
        var animator = Animate(root, ChestOpening.Value);
        animator.Enabled = false;
        var bounty = root.AddComponent<Bounty>();
        bounty._animator = animator;
    });

    /// <summary>
    /// A world prop that deactivates itself: a floor marker ring of <paramref name="colour"/> that disappears
    /// <paramref name="time"/> seconds after the level starts when <paramref name="disableWithStart"/>, else when
    /// something calls its <see cref="DisableMe.Disable"/>. Nothing is left to set on the copy.
    /// </summary>
    public static Template Marker(Color colour, float time = 1.5f, bool disableWithStart = true) => Template.Build("Marker", root =>
    {
        var ring = Shapes.On(root, ShapeKind.Cylinder, new Vector3(0.9f, 0.02f, 0.9f), colour.WithAlpha(0.7f), new Vector3(0, 0.02f, 0));
        ring.Unlit = true;
        ring.CastsShadow = false;
        EffectTemplates.SelfDisabling(root, time, disableWithStart);
    });

    /// <summary>The effect shown where a character drops into a hole: a dark splash that hides itself.</summary>
    public static Template HoleEffect() => Template.Build("Effect.Drop", root =>
    {
        for (var i = 0; i < 5; i++)
        {
            var angle = i * MathF.PI * 2f / 5f;
            Shapes.Add(root, "Dust" + i, ShapeKind.Sphere, new Vector3(0.3f), EffectTemplates.DeathSmoke, new Vector3(MathF.Cos(angle) * 0.4f, MathF.Sin(angle) * 0.4f, 0), shadow: false);
        }

        // Made lying down (turned −90° about x), so local +z is up.
        Billboard(root, "Skull", "skull", Color.White, new Vector3(0, 0, 1f), 0.5f);
        var dust = root.CreateChild("Dust");
        dust.Transform.LocalRotation = Euler.FromEuler(90f, 0, 0);
        Burst(dust, 18, EffectTemplates.DeathSmoke, speed: 1.6f, gravity: 3f, size: 0.16f);
        EffectTemplates.SelfDisabling(root, TrapEffectLifetime);
    });

    /// <summary>The effect shown where a wall trap strikes a character: a red slash and sparks that hide themselves.</summary>
    public static Template WallStrikeEffect() => Template.Build("Effect.Strike", root =>
    {
        var slash = Shapes.Glow(root, "Slash", ShapeKind.Box, new Vector3(0.9f, 0.08f, 0.08f), Blood);
        slash.Transform.LocalRotation = Euler.FromEuler(0, 0, 35);
        for (var i = 0; i < 4; i++)
        {
            var angle = i * MathF.PI / 2f;
            Shapes.Glow(root, "Spark" + i, ShapeKind.Sphere, new Vector3(0.14f), Steel, new Vector3(MathF.Cos(angle) * 0.35f, MathF.Sin(angle) * 0.35f, 0));
        }

        Burst(root, 14, Steel, speed: 2.4f, gravity: 6f, size: 0.07f);
        EffectTemplates.SelfDisabling(root, TrapEffectLifetime);
    });

    // A trigger box standing on the floor.
    private static BoxCollider Volume(SceneObject root, Vector3 size)
    {
        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        box.Center = new Vector3(0, size.Y / 2f, 0);
        return box;
    }

    // The posts and lintel around a doorway: they stay when the leaf falls or sinks.
    private static void Frame(SceneObject root, Color colour)
    {
        var frame = DoorLeafShownHeight + 0.1f;
        Shapes.Add(root, "PostL", ShapeKind.Box, new Vector3(0.08f, frame, 0.3f), colour, new Vector3(-0.5f, frame / 2f, 0));
        Shapes.Add(root, "PostR", ShapeKind.Box, new Vector3(0.08f, frame, 0.3f), colour, new Vector3(0.5f, frame / 2f, 0));
        Shapes.Add(root, "Lintel", ShapeKind.Box, new Vector3(1.08f, 0.1f, 0.3f), colour, new Vector3(0, frame, 0));
    }

    // A door leaf with its colour band and badges on both faces, solid on the door layer. The leaf's origin is its
    // collider's centre; the picture is lower and stands on the same bottom.
    private static SceneObject Leaf(SceneObject root, DoorType colour, Color material)
    {
        var tint = Palette.Of(colour);
        var leaf = root.CreateChild("Leaf", new Vector3(0, DoorLeafSize.Y / 2f, 0));
        leaf.Layer = GameLayers.Door;
        leaf.AddComponent<BoxCollider>().Size = DoorLeafSize;
        var shown = DoorLeafSize with { Y = DoorLeafShownHeight };
        var middle = (DoorLeafShownHeight - DoorLeafSize.Y) / 2f;
        Shapes.On(leaf, ShapeKind.Box, shown, material, new Vector3(0, middle, 0));
        Shapes.Add(leaf, "Band", ShapeKind.Box, new Vector3(DoorLeafSize.X, 0.18f, DoorLeafSize.Z + 0.02f), tint, new Vector3(0, middle + 0.25f, 0));
        Shapes.Add(leaf, "Plate", ShapeKind.Box, new Vector3(0.34f, 0.34f, DoorLeafSize.Z + 0.04f), tint, new Vector3(0, middle - 0.05f, 0), shadow: false);
        Billboard(leaf, "Picture", DoorSpriteOf(colour), Color.White, new Vector3(0, middle + (DoorLeafShownHeight / 2f) + 0.35f, 0), 0.45f);
        Billboard(leaf, "Symbol", SymbolOf(colour), tint, new Vector3(0.3f, middle + (DoorLeafShownHeight / 2f) + 0.55f, 0), 0.24f);
        return leaf;
    }

    // A picture that faces the camera.
    private static SpriteRenderer Billboard(SceneObject parent, string name, string sprite, Color tint, Vector3 localPosition, float size)
    {
        var holder = parent.CreateChild(name, localPosition);
        holder.Layer = 0;
        var r = holder.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(sprite, new Vector2(64, 64));
        r.Color = tint;
        r.Size = new Vector2(size, size);
        r.Flat = false;
        return r;
    }

    // The signal lamp of a trap.
    private static void Lamp(SceneObject root, Vector3 localPosition)
    {
        // On a thin post from the floor, so it stands out from a distance; none where it sits on the trap itself.
        if (localPosition.Y > 0.2f && localPosition.Y < 1f)
        {
            Shapes.Add(root, "LampPost", ShapeKind.Cylinder, new Vector3(0.05f, localPosition.Y, 0.05f), DarkMetal, localPosition with { Y = localPosition.Y / 2f }, shadow: false);
        }

        var lamp = Shapes.Add(root, "Lamp", ShapeKind.Sphere, new Vector3(0.2f), Color.White, localPosition, shadow: false);
        var shape = lamp.GetComponent<ShapeRenderer>()!;
        shape.Unlit = true;
        lamp.AddComponent<TrapLight>().lamp = shape;
    }

    // Embers rising from a flame while it burns.
    private static void Embers(SceneObject fire)
    {
        var embers = fire.AddComponent<ParticleEmitter>();
        embers.Mode = EmissionMode.Continuous;
        embers.Count = 10;
        embers.Color = FlameCore;
        embers.EndColor = Flame.WithAlpha(0f);
        embers.Speed = 1.1f;
        embers.SpeedJitter = 0.4f;
        embers.Lifetime = 0.7f;
        embers.Gravity = -1.5f;
        embers.Size = 0.09f;
        embers.EndSize = 0.02f;
        embers.SpreadAngle = 18f;
    }

    // A burst of particles played when the effect appears.
    private static void Burst(SceneObject obj, int count, Color colour, float speed, float gravity, float size)
    {
        var burst = obj.AddComponent<ParticleEmitter>();
        burst.Mode = EmissionMode.Burst;
        burst.Count = count;
        burst.Color = colour;
        burst.Speed = speed;
        burst.Gravity = gravity;
        burst.Size = size;
        burst.EndSize = size * 0.3f;
        burst.Lifetime = 0.7f;
        burst.SpreadAngle = 70f;
    }

    // Adds an animator that plays a shared controller.
    private static Animator Animate(SceneObject obj, AnimatorController controller)
    {
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    private static AnimatorController BuildIronDoorOpening()
    {
        // The leaf sinks into the floor and is gone at the end (the door itself frees the way on the grid).
        var open = new Clip("IronDoor.Open", IronDoorOpenTime)
            .Move(Vector3.Zero, new Vector3(0, -DoorLeafSize.Y - 0.05f, 0), Ease.InOut, "Leaf")
            .DeactivateAtEnd("Leaf");
        return new AnimatorController("IronDoor").State("Open", open);
    }

    private static AnimatorController BuildChestOpening()
    {
        var open = new Clip("Chest.Open", ChestOpenTime)
            .Rotate(Vector3.Zero, new Vector3(-110f, 0, 0), Ease.OutBack, "LidHinge")
            .ActivateAtStart("Treasure");
        return new AnimatorController("Chest").State("Open", open);
    }

    private static AnimatorController BuildHolePlate(float side)
    {
        // Each plate hangs from its outer edge: a quarter turn down opens the pit.
        var down = new Vector3(0, 0, 90f * side);
        var open = new Clip("Hole.Open", HolePlateTime).Rotate(Vector3.Zero, down, Ease.In);
        var close = new Clip("Hole.Close", HolePlateTime).Rotate(down, Vector3.Zero, Ease.Out);
        return new AnimatorController(side < 0 ? "HolePlate.Left" : "HolePlate.Right")
            .State("Closed", null)
            .State("Open", open)
            .State("Close", close)
            .FromAny("Open", "Open")
            .FromAny("Close", "Close");
    }

    private static AnimatorController BuildVolley()
    {
        var fly = new Clip("Arrows.Fly", ArrowFlightTime, loop: true)
            .Move(new Vector3(-0.45f, 0, 0), new Vector3(0.45f, 0, 0));
        return new AnimatorController("Arrows").State("Fly", fly);
    }

    private static AnimatorController BuildBlades(bool startUp)
    {
        // Offsets are from the pose the blades start in: up for an armed trap, sunk for a safe one.
        var up = startUp ? Vector3.Zero : new Vector3(0, BladeHeight, 0);
        var down = startUp ? new Vector3(0, -BladeHeight, 0) : Vector3.Zero;
        var raise = new Clip("Blades.Open", BladeTime).Move(down, up, Ease.OutBack);
        var lower = new Clip("Blades.Close", BladeTime).Move(up, down, Ease.In);
        return new AnimatorController(startUp ? "Blades.Up" : "Blades.Down")
            .State("Rest", null)
            .State("Open", raise)
            .State("Close", lower)
            .FromAny("Open", "Open")
            .FromAny("Close", "Close");
    }

    private static AnimatorController BuildBob()
    {
        var bob = new Clip("Pickup.Bob", 1.6f, loop: true)
            .Move(null, Ease.InOut, (0f, Vector3.Zero), (0.5f, new Vector3(0, 0.12f, 0)), (1f, Vector3.Zero))
            .Rotate(null, Ease.Linear, (0f, Vector3.Zero), (1f, new Vector3(0, 360f, 0)));
        return new AnimatorController("Bob").State("Bob", bob);
    }

    private static AnimatorController BuildFlicker()
    {
        var flicker = new Clip("Fire.Flicker", 0.35f, loop: true)
            .Scale(null, Ease.InOut, (0f, Vector3.One), (0.5f, new Vector3(1.15f, 0.85f, 1.15f)), (1f, Vector3.One));
        return new AnimatorController("Flicker").State("Burn", flicker);
    }
}
