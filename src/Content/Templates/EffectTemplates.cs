using System.Numerics;
using ElementHeist.Engine;
using ElementHeist.Engine.Animation;
using ElementHeist.Engine.Loop;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Ui;
using ElementHeist.Engine.Visuals;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Level;

namespace ElementHeist.Content.Templates;

/// <summary>
/// Effects: the player's skill bursts (one per element), the five clash effects shared by the level's
/// <see cref="PooledElements"/>, the player's death puff and the pickup sparkle.
/// </summary>
public static class EffectTemplates
{
    /// <summary>Diameter of a skill burst's core, in units.</summary>
    public const float SkillBurstSize = 1.1f;

    /// <summary>Diameter of the ring a skill burst lays on the floor.</summary>
    public const float SkillRingSize = 2.2f;

    /// <summary>Alpha of a skill burst's core.</summary>
    public const float SkillBurstAlpha = 0.75f;

    /// <summary>Size of the element symbol floating in a burst, in units.</summary>
    public const float SymbolSize = 0.8f;

    /// <summary>Diameter of a clash effect's flash.</summary>
    public const float ClashSize = 1.4f;

    /// <summary>How long a clash effect plays before it hides itself again, in seconds.</summary>
    public const float ClashLifetime = 0.8f;

    /// <summary>Seconds the death puff stays.</summary>
    public const float DeathLifetime = 2f;

    /// <summary>Seconds the pickup sparkle stays.</summary>
    public const float PickupLifetime = 0.6f;

    /// <summary>Colour of the death puff.</summary>
    public static readonly Color DeathSmoke = Color.FromHex("#d8d8e0").WithAlpha(0.8f);

    /// <summary>Colour of the pickup sparkle.</summary>
    public static readonly Color Sparkle = Color.FromHex("#fff3a0").WithAlpha(0.9f);

    /// <summary>
    /// The five clash effects in the order of the effect table: 0 water on wind, 1 fire and water, 2 wind on
    /// fire, 3 wind on earth and earth on fire, 4 fire on earth. Each pair of colours is what meets.
    /// </summary>
    public static readonly (string Name, TypeOfElement A, TypeOfElement B)[] Clashes =
    [
        ("Clash.Spray", TypeOfElement.Water, TypeOfElement.Wind),
        ("Clash.Steam", TypeOfElement.Fire, TypeOfElement.Water),
        ("Clash.Flare", TypeOfElement.Wind, TypeOfElement.Fire),
        ("Clash.Dust", TypeOfElement.Wind, TypeOfElement.Earth),
        ("Clash.Magma", TypeOfElement.Fire, TypeOfElement.Earth),
    ];

    /// <summary>The skill burst of an element: a glowing core in the element's colour, a floor ring and its symbol.</summary>
    public static Template SkillVisual(TypeOfElement element)
    {
        if (element is < TypeOfElement.Fire or > TypeOfElement.Earth)
        {
            throw new ArgumentOutOfRangeException(nameof(element), element, "A skill visual needs a real element.");
        }

        return Template.Build("Skill." + element, root =>
        {
            var colour = Palette.Of(element);
            var core = Shapes.On(root, ShapeKind.Sphere, new Vector3(SkillBurstSize), colour.WithAlpha(SkillBurstAlpha));
            core.Unlit = true;
            core.CastsShadow = false;
            Shapes.Glow(root, "Ring", ShapeKind.Cylinder, new Vector3(SkillRingSize, 0.04f, SkillRingSize), colour.WithAlpha(0.45f), new Vector3(0, -0.55f, 0));
            AddSymbol(root, element, new Vector3(0, 0.9f, 0));
            root.AddComponent<Animator>();
        });
    }

    /// <summary>The four skill bursts in element order (index = element − 1), as the player's attack visuals.</summary>
    public static SceneObject[] SkillVisuals() =>
    [
        SkillVisual(TypeOfElement.Fire).Root,
        SkillVisual(TypeOfElement.Water).Root,
        SkillVisual(TypeOfElement.Wind).Root,
        SkillVisual(TypeOfElement.Earth).Root,
    ];

    /// <summary>
    /// Builds the scene object of the clash effects: a <see cref="PooledElements"/> with its five shared effects as
    /// inactive children. Each effect flashes where a hit lands and hides itself at the end of its clip.
    /// </summary>
    public static SceneObject ClashEffects()
    {
        var holder = new SceneObject("ClashEffects");
        var pool = holder.AddComponent<PooledElements>();
        foreach (var (name, a, b) in Clashes)
        {
            var effect = holder.CreateChild(name);
            var flash = Shapes.On(effect, ShapeKind.Sphere, new Vector3(ClashSize), Color.Lerp(Palette.Of(a), Palette.Of(b), 0.5f).WithAlpha(0.8f));
            flash.Unlit = true;
            flash.CastsShadow = false;
            Shapes.Glow(effect, "SparkA", ShapeKind.Sphere, new Vector3(0.45f), Palette.Of(a), new Vector3(0.6f, 0.3f, 0));
            Shapes.Glow(effect, "SparkB", ShapeKind.Sphere, new Vector3(0.45f), Palette.Of(b), new Vector3(-0.6f, 0.3f, 0));
            effect.AddComponent<Animator>();
            // A clash object is shared and shown again and again, so it hides itself after every showing, not
            // only after the first (a self-disabling prop arms its timer once).
            effect.AddComponent<EffectLifetime>().time = ClashLifetime;
            effect.SetActive(false);
            pool.pooledObjects.Add(effect);
        }

        return holder;
    }

    /// <summary>
    /// The player's death: a ring of smoke that bursts outward along the floor and fades, and a skull that pops up
    /// high over the spot, above any guard standing there; it hides itself after a while. The puff stays low and
    /// away from the body, so the fall itself stays in view.
    /// </summary>
    public static Template PlayerDeath() => Template.Build("Effect.Death", root =>
    {
        var puffs = root.CreateChild("Puffs", new Vector3(0, -0.7f, 0));
        for (var i = 0; i < 8; i++)
        {
            var angle = i * MathF.PI / 4f;
            var p = new Vector3(MathF.Cos(angle) * 0.8f, 0.1f * (i % 2), MathF.Sin(angle) * 0.8f);
            Shapes.Add(puffs, "Puff" + i, ShapeKind.Sphere, new Vector3(0.38f), DeathSmoke, p, shadow: false);
        }

        var skull = root.CreateChild("Skull", new Vector3(0, 1.7f, 0));
        var picture = skull.AddComponent<SpriteRenderer>();
        // Red, so it reads on the pale floor as well as on the walls.
        picture.Sprite = new Sprite("skull", new Vector2(64, 64), Color.FromHex("#e34234"));
        picture.Color = Color.White;
        picture.Size = new Vector2(DeathSkullSize, DeathSkullSize);
        SelfDisabling(root, DeathLifetime);
        root.GetComponent<Animator>()!.Controller = DeathAnimation;
    });

    /// <summary>Size of the skull over a dead player, in units.</summary>
    public const float DeathSkullSize = 1.1f;

    // The smoke bursts outward and fades; the skull pops up and stays.
    private static AnimatorController DeathAnimation { get; } = new AnimatorController("Effect.Death")
        .State("Burst", new Clip("Effect.Death", 0.9f)
            .Scale("Puffs", Ease.Out, (0f, new Vector3(0.5f)), (1f, new Vector3(1.7f)))
            .Tint("Puffs", Ease.In, (0f, Color.White), (0.5f, Color.White), (1f, Color.White.WithAlpha(0f)))
            .Scale("Skull", Ease.OutBack, (0f, new Vector3(0.2f)), (0.45f, Vector3.One), (1f, Vector3.One))
            .Move("Skull", Ease.Out, (0f, new Vector3(0, -0.8f, 0)), (0.45f, Vector3.Zero), (1f, Vector3.Zero)));

    /// <summary>The sparkle shown where an element or key is taken.</summary>
    public static Template PickupEffect() => Template.Build("Effect.Pickup", root =>
    {
        for (var i = 0; i < 4; i++)
        {
            var angle = i * MathF.PI / 2f;
            var p = new Vector3(MathF.Cos(angle) * 0.35f, 0.3f + (0.2f * i), MathF.Sin(angle) * 0.35f);
            Shapes.Glow(root, "Spark" + i, ShapeKind.Sphere, new Vector3(0.18f), Sparkle, p);
        }

        SelfDisabling(root, PickupLifetime);
    });

    /// <summary>
    /// Makes an effect or prop hide itself: an animator and a <see cref="DisableMe"/> that deactivates the object
    /// <paramref name="time"/> seconds after it starts when <paramref name="withStart"/>, else when asked.
    /// </summary>
    internal static void SelfDisabling(SceneObject root, float time, bool withStart = true)
    {
        root.AddComponent<Animator>();
        var disable = root.AddComponent<DisableMe>();
        disable.isDisableWithStart = withStart;
        disable.time = time;
    }

    /// <summary>Adds the element's symbol as an upright picture facing the camera.</summary>
    public static SpriteRenderer AddSymbol(SceneObject parent, TypeOfElement element, Vector3 localPosition)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var holder = parent.CreateChild("Symbol", localPosition);
        var sprite = holder.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite(Palette.SymbolOf(element), new Vector2(64, 64), Palette.Of(element));
        sprite.Color = Color.White;
        sprite.Size = new Vector2(SymbolSize, SymbolSize);
        sprite.Flat = false;
        return sprite;
    }
}

/// <summary>
/// Hides a reusable effect <see cref="time"/> seconds after each time it is shown (activated), so an effect that
/// is shown again plays again and then goes away.
/// </summary>
public sealed class EffectLifetime : Component
{
    /// <summary>Makes the timers' steps with the component, so none is made during play.</summary>
    public EffectLifetime() => _hideInTime = HideInTime;

    /// <summary>Seconds the effect stays visible after it is shown.</summary>
    public float time = EffectTemplates.ClashLifetime;

    /// <inheritdoc/>
    protected override void OnEnable() => StartTimer(Wait.Seconds(time), _hideInTime);

    private readonly TimerStep _hideInTime;

    private bool HideInTime(int unused, out Wait next)
    {
        next = default;
        SceneObject.SetActive(false);
        return false;
    }
}
