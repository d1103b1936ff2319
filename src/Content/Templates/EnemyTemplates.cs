using System.Numerics;
using ElementHeist.Engine;
using ElementHeist.Engine.Animation;
using ElementHeist.Engine.Navigation;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Ui;
using ElementHeist.Engine.Visuals;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Movement;

namespace ElementHeist.Content.Templates;

/// <summary>
/// The enemies, one per element and one that carries none, built from primitives like the player: a guard in its
/// element's colour with the element's symbol over its head (so the element reads without colour), a helmet whose
/// crest shows its facing, a target zone, a fan of sight rays drawn as a see-through wedge in a deep shade of its element, its own attack visual, and the alert
/// icon it raises when it notices the player. Also the sight outline and the screen marker a level can add.
/// </summary>
/// <remarks>
/// <para>A level places a copy of <see cref="Enemy"/> and then sets, on the copy's components:</para>
/// <list type="bullet">
/// <item>The root's position: <see cref="OverFloor"/> of the floor cell (the root is the body's centre).</item>
/// <item><see cref="EnemyController"/> (on the root): <c>point_0</c>, <c>point_1</c> (two patrol points at the
/// root's height, made by <see cref="SetPatrol"/>; it walks to <c>point_0</c> first), <c>standPause</c>, <c>canMove</c>, <c>_speed</c> (walking speed),
/// and <c>_cooldownAttack</c> (attack delay). It drops the interface's flying ruby when the player kills it.</item>
/// <item>The root's rotation: the facing (the agent turns the root as it walks).</item>
/// <item>The sight fan through <see cref="SetSight"/> (rays, angle, distance: keeps the lines, the aim of the fan
/// and an outline in step) and the zone through <see cref="SetZoneRadius"/>.</item>
/// </list>
/// <para>Layers: the sight rays hit the player's hitbox, footprints, walls and doors and look through zones, pickups
/// and traps; the root carries a look-ahead trigger in front of the feet (on the enemy body layer) that meets traps,
/// doors and buttons before the hitbox does, so a patrol turns back before an armed trap.</para>
/// </remarks>
public static class EnemyTemplates
{
    /// <summary>Walking speed, units per second.</summary>
    public const float Speed = EditorValues.EnemySpeed;

    /// <summary>Seconds from taking the player as target to the strike.</summary>
    public const float AttackDelay = EditorValues.EnemyAttackDelay;

    /// <summary>Seconds the enemy stands at each end of its patrol.</summary>
    public const float StandPause = EditorValues.EnemyStandPause;

    /// <summary>Full height of the body.</summary>
    public const float BodyHeight = 1.8f;

    /// <summary>Height of the root above the floor: the body's centre, as for the player, so sight lines run level.</summary>
    public const float RootHeight = BodyHeight / 2f;

    /// <summary>Radius of the hitbox trigger that the player's zone and traps find.</summary>
    public const float HitboxRadius = 0.45f;

    /// <summary>Height of the hitbox trigger.</summary>
    public const float HitboxHeight = 2f;

    /// <summary>Radius of the navigation agent.</summary>
    public const float AgentRadius = 0.35f;

    /// <summary>Radius of the target zone around the enemy.</summary>
    public const float ZoneRadius = EditorValues.EnemyZoneRadius;

    /// <summary>How far ahead of the body's centre the look-ahead trigger reaches.</summary>
    public const float LookAhead = 0.55f;

    /// <summary>Rays in the default sight fan.</summary>
    public const int SightRays = EditorValues.SightRays;

    /// <summary>Spread of the default sight fan, degrees.</summary>
    public const float SightAngle = EditorValues.SightAngle;

    /// <summary>Length of the default sight rays, units.</summary>
    public const float SightDistance = EditorValues.SightDistance;

    /// <summary>Most rays a fan may have (the level files allow up to this many).</summary>
    public const int MaxRays = 32;

    /// <summary>Height of the sight rays above the floor: low enough to meet footprints, high enough for the player's hitbox.</summary>
    public const float EyeHeight = 0.4f;

    /// <summary>Height above the root of the element symbol over the guard's head.</summary>
    public const float SymbolHeight = 2.35f - RootHeight;

    /// <summary>How near the player must come for a guard to show that the carried element does nothing to it.</summary>
    public const float NoEffectRadius = 4f;

    /// <summary>Name of the "no effect" mark's object over the guard's symbol.</summary>
    public const string NoEffectName = "NoEffect";

    /// <summary>Name of the "no effect" picture.</summary>
    public const string NoEffectSprite = "noeffect";

    /// <summary>Alpha of the filled sight wedge.</summary>
    public const float FanFillAlpha = 0.34f;

    /// <summary>Alpha of the single sight rays inside the wedge.</summary>
    public const float RayAlpha = 0.35f;

    /// <summary>How far the sight outline's points stand back from the ray ends.</summary>
    public const float OutlineInset = 0.15f;

    /// <summary>Seconds an attack visual stays before hiding itself.</summary>
    public const float AttackVisualLifetime = 1.2f;

    /// <summary>Size of the alert icon in pixels: the "seen you" picture and the smaller "where are you" one.</summary>
    public static readonly Vector2[] AlertSizes = [new(56, 56), new(44, 44)];

    /// <summary>Colours of the alert icon's two pictures: red when the zone finds the player, amber otherwise.</summary>
    public static readonly Color[] AlertColors = [Color.FromHex("#e34234"), Color.FromHex("#f2b630")];

    /// <summary>Height above the enemy's root of the point the alert icon stands over: just above the element symbol.</summary>
    public const float AlertHeight = RootHeight + 1.9f;

    /// <summary>How far the alert picture's centre stands above that point on the screen, in pixels (half the picture).</summary>
    public const float AlertLift = 22f;

    /// <summary>Name of the object over the head that the alert icon follows.</summary>
    public const string AlertAnchorName = "AlertAnchor";

    /// <summary>Name of the alert picture.</summary>
    public const string AlertSprite = "alert";

    /// <summary>Name of the sight object (carries <see cref="Test"/>).</summary>
    public const string SightName = "Sight";

    /// <summary>Name of the alert icon object (the enemy's <c>pointForLooking</c>).</summary>
    public const string AlertIconName = "AlertIcon";

    /// <summary>Name of the object above the head that the screen marker follows.</summary>
    public const string MarkerAnchorName = "MarkerAnchor";

    private static readonly Color Skin = Color.FromHex("#e6b896");
    private static readonly Color Boots = Color.FromHex("#2a2a30");
    private static readonly Color Visor = Color.FromHex("#1c2333");

    /// <summary>The body's animation: idle, run by "Speed_f", and the "Attack", "Die" and "DropToHole" triggers.</summary>
    public static AnimatorController BodyAnimation { get; } = BuildBodyAnimation();

    /// <summary>The alert icon's animation: it pops up, then pulses.</summary>
    public static AnimatorController AlertAnimation { get; } = BuildAlertAnimation();

    /// <summary>The attack visuals' animations by element − 1: each bursts out, fades and hides itself.</summary>
    public static AnimatorController[] AttackAnimations { get; } =
    [
        BuildAttackAnimation(TypeOfElement.Fire),
        BuildAttackAnimation(TypeOfElement.Water),
        BuildAttackAnimation(TypeOfElement.Wind),
        BuildAttackAnimation(TypeOfElement.Earth),
    ];

    /// <summary>The five enemies: Fire, Water, Wind, Earth and the one carrying none.</summary>
    public static Template[] All() =>
    [
        Enemy(TypeOfElement.Fire),
        Enemy(TypeOfElement.Water),
        Enemy(TypeOfElement.Wind),
        Enemy(TypeOfElement.Earth),
        Enemy(TypeOfElement.Empty),
    ];

    /// <summary>The enemy carrying <paramref name="element"/> (<see cref="TypeOfElement.Empty"/>: one that notices but never fights).</summary>
    public static Template Enemy(TypeOfElement element)
    {
        if (element is < TypeOfElement.Empty or > TypeOfElement.Earth)
        {
            throw new ArgumentOutOfRangeException(nameof(element), element, "An enemy carries one of the five elements.");
        }

        return Template.Build("Enemy." + element, root =>
        {
            root.Layer = GameLayers.EnemyBody;

            var agent = root.AddComponent<NavAgent>();
            agent.Speed = Speed;
            agent.Radius = AgentRadius;
            agent.BaseOffset = RootHeight;
            agent.AngularSpeed = 540f;

            // The look-ahead volume: in front of the feet, so traps and doors meet it before the hitbox.
            var ahead = root.AddComponent<BoxCollider>();
            ahead.IsTrigger = true;
            ahead.Size = new Vector3(0.5f, 1.2f, 0.5f);
            ahead.Center = new Vector3(0, -0.2f, LookAhead);

            var hitbox = CharacterParts.Hitbox(root, GameLayers.Enemy, HitboxRadius, HitboxHeight);

            // The zone sits under the hitbox, so the two go off together when the enemy dies: a corpse neither
            // notices nor turns to the player.
            var trigger = CharacterParts.Zone(hitbox, GameLayers.EnemyZone, ZoneRadius).AddComponent<TriggerSkill>();

            var model = BuildModel(root, element);
            var animator = model.AddComponent<Animator>();
            animator.Controller = BodyAnimation;

            var aura = Aura(root, element);
            var sight = BuildSight(root, element);
            var (icon, iconAnimator, iconImage) = BuildAlert(root);
            root.CreateChild(MarkerAnchorName, new Vector3(0, RootHeight + 1.1f, 0));
            var noEffect = root.AddComponent<NoEffectMark>();
            noEffect.mark = NoEffectPicture(root);
            noEffect.radius = NoEffectRadius;

            var ec = root.AddComponent<EnemyController>();
            trigger._ec = ec;
            sight.GetComponent<Test>()!.ec = ec;
            ec.agent = agent;
            ec._imElement = element;
            ec._speed = Speed;
            ec._cooldownAttack = AttackDelay;
            ec._animator = animator;
            ec.elements = AttackVisuals(root, element);
            ec.radius = sight;
            ec.lm = GameLayers.LineOfSightMask;
            ec.standPause = StandPause;
            ec.canMove = true;
            ec.effects = [aura];
            ec.physics = hitbox;
            ec._rubyTemplate = UiTemplates.FlyingRuby().Root;
            ec.pointForLooking = icon;
            ec.animatorLooking = iconAnimator;
            ec.lookingImage = iconImage;
            ec.spritesLooking =
            [
                new Sprite(AlertSprite, AlertSizes[0], AlertColors[0]),
                new Sprite(AlertSprite, AlertSizes[1], AlertColors[1]),
            ];
        });
    }

    /// <summary>
    /// Sets an enemy's sight fan: <paramref name="rays"/> rays spread over <paramref name="angle"/> degrees, each
    /// <paramref name="distance"/> long, centred on the enemy's facing. Adds or removes lines so there is one per
    /// ray, and keeps an outline added by <see cref="AddOutline"/> in step.
    /// </summary>
    public static void SetSight(SceneObject enemy, int rays, float angle, float distance)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        ArgumentOutOfRangeException.ThrowIfLessThan(rays, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(rays, MaxRays);
        if (!float.IsFinite(angle) || angle <= 0 || angle > 180)
        {
            throw new ArgumentOutOfRangeException(nameof(angle), angle, "The fan's spread is between 0 and 180 degrees.");
        }

        if (!float.IsFinite(distance) || distance <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(distance), distance, "The rays need a positive length.");
        }

        var sight = SightOf(enemy);
        var test = sight.GetComponent<Test>()!;
        test.rays = rays;
        test.angle = angle;
        test.distance = distance;
        AimFan(sight.Transform, rays, angle);
        var colour = test.trails.Length > 0 ? test.trails[0].Color : Palette.Empty.WithAlpha(RayAlpha);
        test.trails = Lines(sight, rays, colour);
        if (sight.GetComponent<FanRenderer>() is { } fan)
        {
            fan.Lines = test.trails;
        }

        if (sight.GetComponentInChildren<Radius>() is { } outline)
        {
            outline.rays = rays;
            outline.angle = angle;
            outline.distance = distance;
        }
    }

    /// <summary>Where an enemy's root stands over a floor position (its root is the body's centre).</summary>
    public static Vector3 OverFloor(Vector3 floorPosition) => floorPosition + new Vector3(0, RootHeight, 0);

    /// <summary>
    /// Gives a placed enemy its two patrol points over two floor positions. The points are made at the height of
    /// the enemy's root, since arrival is measured in a straight line, height included. The enemy walks to
    /// <paramref name="floorA"/> first.
    /// </summary>
    public static (Transform First, Transform Second) SetPatrol(SceneObject enemy, Vector3 floorA, Vector3 floorB)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        var world = enemy.World ?? throw new ArgumentException($"{enemy.Name} is not in a world yet.", nameof(enemy));
        var ec = enemy.GetComponent<EnemyController>() ?? throw new ArgumentException($"{enemy.Name} is not an enemy.", nameof(enemy));
        var a = world.CreateObject(enemy.Name + ".Point0", OverFloor(floorA)).Transform;
        var b = world.CreateObject(enemy.Name + ".Point1", OverFloor(floorB)).Transform;
        ec.point_0 = a;
        ec.point_1 = b;
        return (a, b);
    }

    /// <summary>Sets the radius of an enemy's target zone.</summary>
    public static void SetZoneRadius(SceneObject enemy, float radius)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        if (!float.IsFinite(radius) || radius <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "A zone needs a positive radius.");
        }

        var zone = enemy.GetComponentInChildren<TriggerSkill>()
            ?? throw new ArgumentException($"{enemy.Name} has no target zone.", nameof(enemy));
        zone.GetComponent<SphereCollider>()!.Radius = radius;
    }

    /// <summary>
    /// The sight outline: one line through the ends of a fan of rays, stopping short of walls and footprints and
    /// running through the player.
    /// </summary>
    public static Template SightOutline(int rays = SightRays, float angle = SightAngle, float distance = SightDistance, Color? color = null) =>
        Template.Build("SightOutline", root =>
        {
            var line = root.AddComponent<LineRenderer>();
            line.Width = 0.06f;
            line.Color = color ?? Palette.Empty.WithAlpha(0.8f);
            line.Loop = false;
            var outline = root.AddComponent<Radius>();
            outline.lm = GameLayers.SightMask;
            outline.lr = line;
            outline.linePos = OutlineInset;
            outline.rays = rays;
            outline.angle = angle;
            outline.distance = distance;
        });

    /// <summary>
    /// Adds a sight outline to an enemy, matching its fan and colour. It sits on the sight object, so it hides with
    /// the fan when the enemy dies.
    /// </summary>
    public static Radius AddOutline(SceneObject enemy)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        var sight = SightOf(enemy);
        var test = sight.GetComponent<Test>()!;
        var element = enemy.GetComponent<EnemyController>()?.ImElement ?? TypeOfElement.Empty;
        var template = SightOutline(test.rays, test.angle, test.distance, Palette.Of(element).WithAlpha(0.85f));
        var copy = enemy.World is { } world
            ? world.Instantiate(template, parent: sight.Transform)
            : Attach(template.Root, sight);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        return copy.GetComponent<Radius>()!;
    }

    /// <summary>The screen marker that follows an enemy: its element's symbol on a canvas of its own, below the interface.</summary>
    public static Template EnemyMarker(TypeOfElement element) => Template.Build("EnemyMarker." + element, root =>
    {
        root.AddComponent<Canvas>().SortOrder = -1;
        var marker = root.CreateChild("Marker");
        var image = marker.AddComponent<Image>();
        image.Sprite = new Sprite(Palette.SymbolOf(element), new Vector2(36, 36), Palette.Of(element));
        image.SetNativeSize();
        marker.AddComponent<EnemyLooking>();
    });

    /// <summary>
    /// A screen marker for <paramref name="enemy"/>, in the enemy's element and following the point above its head;
    /// not yet in a world (add the root of its object).
    /// </summary>
    public static EnemyLooking MarkerFor(SceneObject enemy)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        var element = enemy.GetComponent<EnemyController>()?.ImElement ?? TypeOfElement.Empty;
        var looking = EnemyMarker(element).Root.GetComponentInChildren<EnemyLooking>()!;
        looking.m_Enemy = enemy.FindChild(MarkerAnchorName) ?? enemy;
        return looking;
    }

    /// <summary>Puts a screen marker over a placed enemy (above its head).</summary>
    public static EnemyLooking AddMarker(World world, SceneObject enemy)
    {
        ArgumentNullException.ThrowIfNull(world);
        var looking = MarkerFor(enemy);
        world.Add(looking.SceneObject.Root);
        return looking;
    }

    private static SceneObject Attach(SceneObject copy, SceneObject parent)
    {
        copy.Transform.SetParent(parent.Transform, false);
        return copy;
    }

    private static SceneObject SightOf(SceneObject enemy) =>
        enemy.FindChild(SightName) ?? throw new ArgumentException($"{enemy.Name} has no sight.", nameof(enemy));

    // The visible guard: feet at local y = −RootHeight, facing +Z.
    private static SceneObject BuildModel(SceneObject root, TypeOfElement element)
    {
        var colour = Palette.Of(element);
        var dark = Color.Lerp(colour, Color.Black, 0.45f);
        var model = root.CreateChild("Model");
        model.Layer = 0;
        var feet = -RootHeight;
        Shapes.Add(model, "Legs", ShapeKind.Cylinder, new Vector3(0.55f, 0.6f, 0.55f), Boots, new Vector3(0, feet + 0.3f, 0));
        Shapes.Add(model, "Body", ShapeKind.Capsule, new Vector3(0.78f, 1f, 0.78f), colour, new Vector3(0, feet + 0.98f, 0));
        Shapes.Add(model, "Belt", ShapeKind.Cylinder, new Vector3(0.8f, 0.1f, 0.8f), dark, new Vector3(0, feet + 0.75f, 0), shadow: false);
        Shapes.Add(model, "Head", ShapeKind.Sphere, new Vector3(0.55f), Skin, new Vector3(0, feet + 1.52f, 0));
        Shapes.Add(model, "Helmet", ShapeKind.Sphere, new Vector3(0.62f, 0.36f, 0.62f), dark, new Vector3(0, feet + 1.68f, 0));
        // Crest and visor point forward, so the facing reads from above.
        Shapes.Add(model, "Crest", ShapeKind.Box, new Vector3(0.1f, 0.14f, 0.5f), colour, new Vector3(0, feet + 1.86f, 0.05f), shadow: false);
        Shapes.Add(model, "Visor", ShapeKind.Box, new Vector3(0.44f, 0.1f, 0.12f), Visor, new Vector3(0, feet + 1.55f, 0.25f), shadow: false);
        Shapes.Add(model, "ArmL", ShapeKind.Capsule, new Vector3(0.22f, 0.7f, 0.22f), dark, new Vector3(-0.45f, feet + 1.05f, 0.05f));
        Shapes.Add(model, "ArmR", ShapeKind.Capsule, new Vector3(0.22f, 0.7f, 0.22f), dark, new Vector3(0.45f, feet + 1.05f, 0.05f));
        EffectTemplates.AddSymbol(model, element, new Vector3(0, SymbolHeight, 0));
        return model;
    }

    // The element's glow at the feet: the enemy's own effect, switched off when the player kills it.
    private static SceneObject Aura(SceneObject root, TypeOfElement element)
    {
        var aura = Shapes.Glow(root, "Aura", ShapeKind.Cylinder, new Vector3(1.3f, 0.03f, 1.3f), Palette.Of(element).WithAlpha(0.45f), new Vector3(0, -RootHeight + 0.02f, 0));
        aura.Layer = 0;
        return aura;
    }

    private static SceneObject BuildSight(SceneObject root, TypeOfElement element)
    {
        var sight = root.CreateChild(SightName, new Vector3(0, EyeHeight - RootHeight, 0.2f));
        sight.Layer = 0;
        var test = sight.AddComponent<Test>();
        test.lm = GameLayers.SightMask;
        test.rays = SightRays;
        test.angle = SightAngle;
        test.distance = SightDistance;
        var colour = Palette.FanOf(element);
        test.trails = Lines(sight, SightRays, colour.WithAlpha(RayAlpha));
        AimFan(sight.Transform, SightRays, SightAngle);

        // The rays stay faint; what reads at a glance is the wedge they sweep.
        var fan = sight.AddComponent<FanRenderer>();
        fan.Lines = test.trails;
        fan.Fill = colour.WithAlpha(FanFillAlpha);
        fan.Edge = colour.WithAlpha(0.95f);
        fan.EdgeWidth = 0.07f;
        return sight;
    }

    // The fan leaves the forward axis and turns right; turning the sight back by half its spread centres it on the facing.
    private static void AimFan(Transform sight, int rays, float angle)
    {
        var spread = angle * (rays - 1) / rays;
        sight.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -spread / 2f * MathF.PI / 180f);
    }

    // One line per ray, each on an object of its own under the sight; extra lines are removed.
    private static LineRenderer[] Lines(SceneObject sight, int rays, Color colour)
    {
        var lines = new LineRenderer[rays];
        var existing = new List<SceneObject>();
        for (var i = 0; i < sight.Transform.ChildCount; i++)
        {
            var child = sight.Transform.GetChild(i).SceneObject;
            if (child.Name.StartsWith("Ray", StringComparison.Ordinal) && child.GetComponent<LineRenderer>() is not null)
            {
                existing.Add(child);
            }
        }

        for (var i = 0; i < rays; i++)
        {
            SceneObject ray;
            if (i < existing.Count)
            {
                ray = existing[i];
            }
            else
            {
                ray = sight.CreateChild("Ray" + i);
                var made = ray.AddComponent<LineRenderer>();
                made.Width = 0.04f;
                made.Color = colour;
            }

            var line = ray.GetComponent<LineRenderer>()!;
            if (line.PositionCount < 2)
            {
                line.PositionCount = 2;
            }

            lines[i] = line;
        }

        for (var i = rays; i < existing.Count; i++)
        {
            if (existing[i].World is { } world)
            {
                world.Destroy(existing[i]);
            }
            else
            {
                existing[i].Transform.SetParent(null);
            }
        }

        return lines;
    }

    // A red crossed ring over the guard's element symbol: what the player carries does nothing to this guard.
    private static SceneObject NoEffectPicture(SceneObject root)
    {
        var holder = root.CreateChild(NoEffectName, new Vector3(0, SymbolHeight, 0));
        holder.Layer = 0;
        var picture = holder.AddComponent<SpriteRenderer>();
        picture.Sprite = new Sprite(NoEffectSprite, new Vector2(64, 64));
        picture.Color = Color.White;
        picture.Size = new Vector2(1.05f, 1.05f);
        picture.Flat = false;
        holder.SetActive(false);
        return holder;
    }

    // The alert icon on a canvas of its own (drawn below the interface). The target zone moves the icon to the
    // enemy's place on the screen; its picture follows a point over the enemy's own head, so it stands over the right
    // guard however near the guards stand and however far the camera is (a lift in pixels would not).
    private static (SceneObject Icon, Animator Animator, Image Image) BuildAlert(SceneObject root)
    {
        var holder = root.CreateChild("Alert");
        holder.AddComponent<Canvas>().SortOrder = -1;
        var icon = holder.CreateChild(AlertIconName);
        var overHead = icon.CreateChild("OverHead");
        var follow = overHead.AddComponent<EnemyLooking>();
        follow.m_Enemy = root.CreateChild(AlertAnchorName, new Vector3(0, AlertHeight, 0));
        var picture = overHead.CreateChild("Picture", new Vector3(0, AlertLift, 0));
        var image = picture.AddComponent<Image>();
        image.Sprite = new Sprite(AlertSprite, AlertSizes[1], AlertColors[1]);
        image.SetNativeSize();
        image.Order = 1;
        var animator = picture.AddComponent<Animator>();
        animator.Controller = AlertAnimation;
        animator.Enabled = false;
        icon.SetActive(false);
        return (icon, animator, image);
    }

    // The enemy's own attack visual at its element's index; the other entries stay empty.
    private static SceneObject?[] AttackVisuals(SceneObject root, TypeOfElement element)
    {
        var visuals = new SceneObject?[4];
        if (element == TypeOfElement.Empty)
        {
            return visuals;
        }

        var colour = Palette.Of(element);
        var visual = root.CreateChild("Attack." + element);
        visual.Layer = 0;
        switch (element)
        {
            case TypeOfElement.Fire:
                // A burst of flame where the player stands.
                Shapes.On(visual, ShapeKind.Sphere, new Vector3(1.2f), colour.WithAlpha(0.8f)).Unlit = true;
                Shapes.Glow(visual, "Flame", ShapeKind.Cone, new Vector3(0.8f, 1.4f, 0.8f), Color.FromHex("#ffd23f").WithAlpha(0.85f), new Vector3(0, 0.5f, 0));
                break;
            case TypeOfElement.Water:
                // A wave rolling out in front of the enemy.
                visual.Transform.LocalPosition = new Vector3(0, -RootHeight + 0.2f, 1.2f);
                Shapes.On(visual, ShapeKind.Cylinder, new Vector3(2.2f, 0.35f, 2.2f), colour.WithAlpha(0.7f)).Unlit = true;
                Shapes.Add(visual, "Crest", ShapeKind.Box, new Vector3(1.8f, 0.5f, 0.3f), Color.FromHex("#bfe6ff").WithAlpha(0.8f), new Vector3(0, 0.35f, 0.6f), shadow: false);
                break;
            case TypeOfElement.Wind:
                // A whirlwind around the player.
                for (var i = 0; i < 3; i++)
                {
                    var size = 0.7f + (0.35f * i);
                    Shapes.Glow(visual, "Ring" + i, ShapeKind.Cylinder, new Vector3(size, 0.06f, size), colour.WithAlpha(0.75f), new Vector3(0, -0.6f + (0.5f * i), 0));
                }

                break;
            default:
                // Rock spikes breaking out of the floor in front of the enemy.
                visual.Transform.LocalPosition = new Vector3(0, -RootHeight, 1.1f);
                for (var i = 0; i < 3; i++)
                {
                    Shapes.Add(visual, "Spike" + i, ShapeKind.Cone, new Vector3(0.45f, 0.9f - (0.15f * i), 0.45f), colour, new Vector3((i - 1) * 0.45f, 0.4f, i == 1 ? 0.3f : 0f));
                }

                break;
        }

        // Each activation plays the clip from the start, and its end hides the visual again, ready for the next strike.
        visual.AddComponent<Animator>().Controller = AttackAnimations[(int)element - 1];
        visual.SetActive(false);
        visuals[(int)element - 1] = visual;
        return visuals;
    }

    private static AnimatorController BuildBodyAnimation()
    {
        var idle = new Clip("Enemy.Idle", 1.6f, loop: true)
            .Move(null, Ease.InOut, (0f, Vector3.Zero), (0.5f, new Vector3(0, 0.03f, 0)), (1f, Vector3.Zero));
        var run = new Clip("Enemy.Run", 0.5f, loop: true)
            .Move(null, Ease.InOut, (0f, Vector3.Zero), (0.25f, new Vector3(0, 0.08f, 0)), (0.5f, Vector3.Zero), (0.75f, new Vector3(0, 0.08f, 0)), (1f, Vector3.Zero))
            .Rotate(null, Ease.InOut, (0f, new Vector3(6, 0, 0)), (1f, new Vector3(6, 0, 0)));
        var attack = new Clip("Enemy.Attack", 0.45f)
            .Rotate(null, Ease.Out, (0f, Vector3.Zero), (0.35f, new Vector3(-12, 0, 0)), (0.6f, new Vector3(18, 0, 0)), (1f, Vector3.Zero))
            .Move(null, Ease.Out, (0f, Vector3.Zero), (0.6f, new Vector3(0, 0, 0.25f)), (1f, Vector3.Zero));
        var die = new Clip("Enemy.Die", 0.7f)
            .Rotate(null, Ease.Out, (0f, Vector3.Zero), (1f, new Vector3(-90, 0, 0)))
            .Move(null, Ease.Out, (0f, Vector3.Zero), (1f, new Vector3(0, -0.6f, 0)))
            .Tint(Color.White, Color.FromHex("#8a8a8a"));
        var drop = CharacterParts.DropToHole("Enemy");
        return new AnimatorController("Enemy")
            .State("Idle", idle)
            .State("Run", run, 1f / Speed, "Speed_f")
            .State("Attack", attack)
            .State("Die", die)
            .State("DropToHole", drop)
            .Transition("Idle", "Run", when: [Condition.Greater("Speed_f", 0.1f)])
            .Transition("Run", "Idle", when: [Condition.Less("Speed_f", 0.1f)])
            .WhenFinished("Attack", "Idle")
            .FromAny("Attack", "Attack")
            .FromAny("Die", "Die")
            .FromAny("DropToHole", "DropToHole");
    }

    private static AnimatorController BuildAttackAnimation(TypeOfElement element)
    {
        var clip = new Clip("Attack." + element, AttackVisualLifetime)
            .Scale(null, Ease.OutBack, (0f, new Vector3(0.3f)), (0.3f, new Vector3(1.1f)), (1f, Vector3.One))
            .Tint(null, Ease.In, (0f, Color.White), (0.6f, Color.White), (1f, Color.White.WithAlpha(0f)))
            .DeactivateAtEnd();
        if (element == TypeOfElement.Wind)
        {
            clip.Rotate(null, Ease.Linear, (0f, Vector3.Zero), (1f, new Vector3(0, 720, 0)));
        }

        return new AnimatorController("Attack." + element).State("Burst", clip);
    }

    private static AnimatorController BuildAlertAnimation()
    {
        var pop = new Clip("Alert.Pop", 0.25f)
            .Scale(new Vector3(0.2f), Vector3.One, Ease.OutBack);
        var pulse = new Clip("Alert.Pulse", 0.8f, loop: true)
            .Scale(null, Ease.InOut, (0f, Vector3.One), (0.5f, new Vector3(1.15f)), (1f, Vector3.One));
        return new AnimatorController("Alert")
            .State("Pop", pop)
            .State("Pulse", pulse)
            .WhenFinished("Pop", "Pulse");
    }
}
