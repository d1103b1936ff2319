using System.Numerics;
using ElementHeist.Engine;
using ElementHeist.Engine.Animation;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Ui;
using ElementHeist.Engine.Visuals;
using ElementHeist.Game.Characters;

namespace ElementHeist.Content.Templates;

/// <summary>
/// The three player characters (skins), built from primitives: a body capsule, a head with a nose and visor that
/// show the facing from above, a hat per skin, and a bright ring on the ground. Index 0 plays every level below 3;
/// indexes 1 and 2 follow the skin being unlocked.
/// </summary>
/// <remarks>
/// The player must never be taken for a guard: guards wear their element's colour with a glowing disc of it at
/// their feet, so the player's looks use colours no element has (violet, rose, sunflower) and its ground mark is a
/// crisp light ring rather than a disc.
/// </remarks>
public static class PlayerTemplates
{
    /// <summary>Walking speed, units per second.</summary>
    public const float Speed = EditorValues.PlayerSpeed;

    /// <summary>Seconds from taking a target to the attack.</summary>
    public const float AttackDelay = EditorValues.PlayerAttackDelay;

    /// <summary>Seconds after each change of element before another can be taken.</summary>
    public const float ElementLockTime = EditorValues.ElementLockTime;

    /// <summary>Full height of the body capsule.</summary>
    public const float BodyHeight = 1.8f;

    /// <summary>Radius of the body capsule.</summary>
    public const float BodyRadius = 0.35f;

    /// <summary>Height of the root above the floor: the capsule's centre, so the feet touch y = 0.</summary>
    public const float RootHeight = BodyHeight / 2f;

    /// <summary>Radius of the hitbox trigger, a little larger than the body.</summary>
    public const float HitboxRadius = 0.45f;

    /// <summary>Height of the hitbox trigger.</summary>
    public const float HitboxHeight = 2f;

    /// <summary>Radius of the target zone around the player.</summary>
    public const float ZoneRadius = 2.5f;

    /// <summary>Name of the skin of each template index.</summary>
    public static readonly string[] SkinNames = ["Scout", "Ember", "Sprout"];

    /// <summary>Colour of the ring on the ground under the player.</summary>
    public static readonly Color RingColor = Color.FromHex("#fff6c8").WithAlpha(0.95f);

    /// <summary>Diameter of the ring on the ground under the player.</summary>
    public const float RingSize = 1.5f;

    /// <summary>Name of the sprite of the player's ground ring.</summary>
    public const string RingSprite = "ring";

    private static readonly Color Skin = Color.FromHex("#f1c9a5");
    private static readonly Color Visor = Color.FromHex("#1c2333");

    /// <summary>Body, trousers and hat colour of each skin, in colours that no element has.</summary>
    public static IReadOnlyList<(Color Body, Color Legs, Color Hat)> Outfits { get; } =
    [
        (Color.FromHex("#8e44d8"), Color.FromHex("#3b2560"), Color.FromHex("#f2c230")),
        (Color.FromHex("#e0408a"), Color.FromHex("#4a1d3a"), Color.FromHex("#222222")),
        (Color.FromHex("#f5b800"), Color.FromHex("#5a4010"), Color.FromHex("#7b3fa0")),
    ];

    /// <summary>
    /// The body's animation: a bob while it runs ("Speed_f"), "Die" (it falls flat on its back, out from under
    /// whoever struck it, so the fall is seen) and "DropToHole" (it sinks and shrinks away).
    /// </summary>
    public static AnimatorController BodyAnimation { get; } = BuildBodyAnimation();

    /// <summary>The three player templates in spawn order.</summary>
    public static Template[] All() => [Player(0), Player(1), Player(2)];

    /// <summary>The player template of a skin index 0 to 2.</summary>
    public static Template Player(int skin)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(skin);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(skin, Outfits.Count - 1);
        return Template.Build("Player." + SkinNames[skin], root =>
        {
            root.Layer = GameLayers.PlayerBody;
            var mover = root.AddComponent<CharacterMover>();
            mover.Height = BodyHeight;
            mover.Radius = BodyRadius;

            CharacterParts.Hitbox(root, GameLayers.Player, HitboxRadius, HitboxHeight);
            CharacterParts.Zone(root, GameLayers.PlayerZone, ZoneRadius).AddComponent<Skill>();

            var model = BuildModel(root, skin);
            var animator = model.AddComponent<Animator>();
            animator.Controller = BodyAnimation;
            GroundRing(root);

            var effects = new SceneObject?[4];
            for (var e = TypeOfElement.Fire; e <= TypeOfElement.Earth; e++)
            {
                effects[(int)e - 1] = ElementAura(root, e);
            }

            var pc = root.AddComponent<PlayerController>();
            pc._controller = mover;
            pc._animator = animator;
            pc._speed = Speed;
            pc._cooldownAttack = AttackDelay;
            pc._cooldownForCanTakeElement = ElementLockTime;
            pc._imElement = TypeOfElement.Empty;
            pc._effects = effects;
            pc.elements = EffectTemplates.SkillVisuals();
            pc.effectDeath = EffectTemplates.PlayerDeath().Root;
            pc.lm = GameLayers.LineOfSightMask;
        });
    }

    // The visible character: feet at local y = −RootHeight, facing +Z.
    private static SceneObject BuildModel(SceneObject root, int skin)
    {
        var (body, legs, hat) = Outfits[skin];
        var model = root.CreateChild("Model");
        model.Layer = 0;
        var feet = -RootHeight;
        Shapes.Add(model, "Legs", ShapeKind.Cylinder, new Vector3(0.5f, 0.6f, 0.5f), legs, new Vector3(0, feet + 0.3f, 0));
        Shapes.Add(model, "Body", ShapeKind.Capsule, new Vector3(0.7f, 0.95f, 0.7f), body, new Vector3(0, feet + 0.95f, 0));
        Shapes.Add(model, "Head", ShapeKind.Sphere, new Vector3(0.55f), Skin, new Vector3(0, feet + 1.5f, 0));
        // Nose and visor point forward, so the facing reads from above.
        Shapes.Add(model, "Nose", ShapeKind.Box, new Vector3(0.12f, 0.12f, 0.22f), Skin, new Vector3(0, feet + 1.47f, 0.3f));
        Shapes.Add(model, "Visor", ShapeKind.Box, new Vector3(0.42f, 0.12f, 0.12f), Visor, new Vector3(0, feet + 1.58f, 0.23f), shadow: false);
        Shapes.Add(model, "Pack", ShapeKind.Box, new Vector3(0.4f, 0.45f, 0.2f), legs, new Vector3(0, feet + 1.05f, -0.38f));
        switch (skin)
        {
            case 0:
                // A cap with a forward brim.
                Shapes.Add(model, "Hat", ShapeKind.Sphere, new Vector3(0.58f, 0.3f, 0.58f), hat, new Vector3(0, feet + 1.7f, 0));
                Shapes.Add(model, "Brim", ShapeKind.Box, new Vector3(0.4f, 0.05f, 0.3f), hat, new Vector3(0, feet + 1.68f, 0.3f), shadow: false);
                break;
            case 1:
                // A top hat.
                Shapes.Add(model, "Hat", ShapeKind.Cylinder, new Vector3(0.42f, 0.45f, 0.42f), hat, new Vector3(0, feet + 1.95f, 0));
                Shapes.Add(model, "Brim", ShapeKind.Cylinder, new Vector3(0.7f, 0.05f, 0.7f), hat, new Vector3(0, feet + 1.74f, 0), shadow: false);
                break;
            default:
                // A pointed wizard's hat.
                Shapes.Add(model, "Hat", ShapeKind.Cone, new Vector3(0.6f, 0.7f, 0.6f), hat, new Vector3(0, feet + 2.05f, 0));
                break;
        }

        return model;
    }

    // The player's own mark on the ground: a light ring, where guards have a disc of their element.
    private static void GroundRing(SceneObject root)
    {
        var holder = root.CreateChild("Ring", new Vector3(0, -RootHeight + 0.01f, 0));
        holder.Layer = 0;
        var ring = holder.AddComponent<SpriteRenderer>();
        ring.Sprite = new Sprite(RingSprite, new Vector2(64, 64), RingColor.WithAlpha(1f));
        ring.Color = RingColor;
        ring.Size = new Vector2(RingSize, RingSize);
        ring.Flat = true;
    }

    private static AnimatorController BuildBodyAnimation()
    {
        var idle = new Clip("Player.Idle", 1.4f, loop: true)
            .Move(null, Ease.InOut, (0f, Vector3.Zero), (0.5f, new Vector3(0, 0.03f, 0)), (1f, Vector3.Zero));
        var run = new Clip("Player.Run", 0.4f, loop: true)
            .Move(null, Ease.InOut, (0f, Vector3.Zero), (0.25f, new Vector3(0, 0.09f, 0)), (0.5f, Vector3.Zero), (0.75f, new Vector3(0, 0.09f, 0)), (1f, Vector3.Zero));

        // Falling backwards and sliding back clears the body from the guard, which stands in front of the player.
        var die = new Clip("Player.Die", 0.6f)
            .Rotate(null, Ease.Out, (0f, Vector3.Zero), (0.25f, new Vector3(15, 0, 0)), (1f, new Vector3(-90, 0, 0)))
            .Move(null, Ease.Out, (0f, Vector3.Zero), (0.25f, new Vector3(0, 0.25f, -0.3f)), (1f, new Vector3(0, -0.55f, -1f)))
            .Tint(Color.White, Color.FromHex("#b0b0b8"));
        var drop = CharacterParts.DropToHole("Player");
        return new AnimatorController("Player")
            .State("Idle", idle)
            .State("Run", run, 1f / Speed, "Speed_f")
            .State("Die", die)
            .State("DropToHole", drop)
            .Transition("Idle", "Run", when: [Condition.Greater("Speed_f", 0.1f)])
            .Transition("Run", "Idle", when: [Condition.Less("Speed_f", 0.1f)])
            .FromAny("Die", "Die")
            .FromAny("DropToHole", "DropToHole");
    }

    // The aura of a carried element: a glowing ring at the feet and the element's symbol above the head.
    private static SceneObject ElementAura(SceneObject root, TypeOfElement element)
    {
        var aura = root.CreateChild("Effect." + element);
        aura.Layer = 0;
        Shapes.Glow(aura, "Ring", ShapeKind.Cylinder, new Vector3(1.2f, 0.04f, 1.2f), Palette.Of(element).WithAlpha(0.6f), new Vector3(0, -RootHeight + 0.03f, 0));
        EffectTemplates.AddSymbol(aura, element, new Vector3(0, RootHeight + 0.65f, 0));
        aura.SetActive(false);
        return aura;
    }
}
