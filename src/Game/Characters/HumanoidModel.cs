using System.Numerics;
using ElementHeist.Engine.Animation;
using ElementHeist.Engine.Loop;
using ElementHeist.Engine.Navigation;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Services;
using ElementHeist.Game.Core;
using ElementHeist.Game.Level;
using ElementHeist.Game.Movement;

namespace ElementHeist.Game.Characters;

/// <summary>
/// What every character shares: the element it carries, its attack target and attack cycle, its death by a hit
/// or a trap. There are no health points: one hit decides.
/// </summary>
public abstract class HumanoidModel : View
{
    /// <summary>Makes the timers' steps with the component, so none is made during play.</summary>
    protected HumanoidModel()
    {
        _waitForUseSkill = WaitForUseSkill;
        _waitForUseAttack = WaitForUseAttack;
        _waitForOpenLose = WaitForOpenLose;
    }

    /// <summary>Stored per character; no rule reads it.</summary>
    public int _hp;

    /// <summary>Movement speed in units per second.</summary>
    public float _speed = 3f;

    /// <summary>The character this one attacks.</summary>
    public HumanoidModel? _target;

    /// <summary>Seconds from taking a target to the attack.</summary>
    public float _cooldownAttack = 1f;

    /// <summary>The element carried.</summary>
    public TypeOfElement _imElement;

    /// <summary>The body animation.</summary>
    public Animator? _animator;

    /// <summary>Attack visuals by element − 1: templates for the player (instantiated per attack), the enemy's own objects for an enemy.</summary>
    public SceneObject?[] elements = new SceneObject?[4];

    /// <summary>Deactivated when an enemy dies.</summary>
    public SceneObject? radius;

    /// <summary>Layers the line-of-sight rays of this character's zone and chase may hit.</summary>
    public LayerMask lm = LayerMask.Everything;

    /// <summary>Stored per character; no rule reads it.</summary>
    public int HP
    {
        get => _hp;
        set => _hp = value;
    }

    /// <summary>Movement speed.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = value;
    }

    /// <summary>The attack target. Ignored while the character carries no element; setting one starts an attack wait.</summary>
    public HumanoidModel? Target
    {
        get => _target;
        set
        {
            if (_imElement == TypeOfElement.Empty)
            {
                return;
            }

            _target = value;
            InZone();
        }
    }

    /// <summary>The element carried.</summary>
    public TypeOfElement ImElement
    {
        get => _imElement;
        set => _imElement = value;
    }

    /// <summary>The body animation.</summary>
    public Animator? Animator
    {
        get => _animator;
        set => _animator = value;
    }

    /// <summary>The component that moves the character, or none.</summary>
    public IMovable? Movable { get; set; }

    /// <summary>Dead; once true it stays true. The death cue (the player's own, or an enemy's) sounds when it first does.</summary>
    public bool IsDie
    {
        get => _isDie;
        set
        {
            if (value && !_isDie && SceneObject?.World is { } world)
            {
                world.Sound.Play(this is PlayerController ? SoundCues.Lose : SoundCues.Death);
            }

            _isDie = value;
        }
    }

    private bool _isDie;

    /// <summary>The character is hit by another character: the element rule decides.</summary>
    public virtual void SetDamage()
    {
        if (IsDie)
        {
            return;
        }

        ShowMashEffect();
        var player = VM!.GetPlayer();
        IsDie = BattleElements.CheckElement(ImElement, player?.ImElement ?? TypeOfElement.Empty);
        if (IsDie)
        {
            VM.UsedSkill();
            DisableAfterDie();
            _animator?.SetTrigger("Die");
        }
        else
        {
            Target = player;
        }

        World.Vibration.Vibrate(500);
        World.Log.Log("<color=#e34234>Get hit!</color>\n", Name);
    }

    /// <summary>The character is caught by a trap: it dies at once, by the trap's kind of death.</summary>
    public void SetDamageFromTrap(TypeOfTrap trap)
    {
        if (IsDie)
        {
            return;
        }

        IsDie = true;
        if (GetComponent<NavAgent>() is not null)
        {
            DisableAfterDie();
        }

        // The player is known by its controller, not by its movement, which it gets only at the start: a trap
        // that kills it before PLAY must still end the level.
        if (this is PlayerController player)
        {
            if (player.effectDeath is { } effect)
            {
                World.Instantiate(effect, Transform.Position, Quaternion.Identity);
            }

            if (GetComponent<PlayerMove>() is { } move)
            {
                move.Enabled = false;
            }

            StartWaitForOpenLose();
        }

        switch (trap)
        {
            case TypeOfTrap.Wall:
                _animator?.SetTrigger("Die");
                break;
            case TypeOfTrap.Hole:
                _animator?.SetTrigger("DropToHole");
                break;
            default:
                break;
        }
    }

    /// <summary>The attack itself, when its wait ends with a target set.</summary>
    public void UseSkill()
    {
        if (_target is null || _target.IsDie || IsDie)
        {
            return;
        }

        if (this is PlayerController player)
        {
            _target.SetDamage();
            Target = null;
            player.SetElement(TypeOfElement.Empty, null);
        }
        else
        {
            _animator?.SetTrigger("Attack");
            StartTimer(Wait.Seconds(0.3), _waitForUseAttack);
        }
    }

    /// <summary>Clean-up of a dead character.</summary>
    public abstract void DisableAfterDie();

    /// <summary>Start of an attack cycle against the current target.</summary>
    protected void InZone()
    {
        if (_target is null)
        {
            return;
        }

        var fromPlayer = GetComponent<PlayerController>() is not null;
        if (fromPlayer)
        {
            _animator?.SetTrigger("Attack");
        }
        else
        {
            // Turn toward the target on the board plane, so the body stays upright when heights differ.
            var p = _target.Transform.Position;
            Transform.LookAt(new Vector3(p.X, Transform.Position.Y, p.Z));
        }

        // A timer rather than a routine: a zone sets its target on every physics step, and each start must not allocate.
        StartTimer(Wait.Seconds(_cooldownAttack), _waitForUseSkill, fromPlayer ? 1 : 0);
    }

    /// <summary>Shows the clash effect of this hit at the character, if the pair of elements has one.</summary>
    protected void ShowMashEffect()
    {
        var pool = PooledElements.current;
        if (!pool.Exists())
        {
            return;
        }

        var playerElement = VM!.GetPlayer()?.ImElement ?? TypeOfElement.Empty;
        var effect = pool!.GetEffect(playerElement, ImElement);
        if (effect is null)
        {
            return;
        }

        effect.Transform.Position = Transform.Position;
        effect.SetActive(true);
    }

    private readonly TimerStep _waitForUseSkill;
    private readonly TimerStep _waitForUseAttack;
    private readonly TimerStep _waitForOpenLose;

    /// <summary>After the attack delay (argument 1 when the player attacks): shows the player's skill visual, then attacks if a target is still set.</summary>
    protected bool WaitForUseSkill(int fromPlayer, out Wait next)
    {
        next = default;
        if (fromPlayer != 0)
        {
            ShowSkillVisual();
        }

        if (_target is not null)
        {
            UseSkill();
        }

        return false;
    }

    /// <summary>The enemy's blow lands 0.3 s after its "Attack".</summary>
    protected bool WaitForUseAttack(int unused, out Wait next)
    {
        next = default;
        if (_target is null)
        {
            return false;
        }

        var target = _target;
        target.SetDamage();
        var shown = ImElement switch
        {
            TypeOfElement.Fire => ShowAt(elements[0], target.Transform.Position),
            TypeOfElement.Water => Show(elements[1]),
            TypeOfElement.Wind => ShowAt(elements[2], target.Transform.Position),
            TypeOfElement.Earth => Show(elements[3]),
            _ => false,
        };
        // A blow sounds when its visual comes up, not again while it is still showing.
        if (shown)
        {
            World.Sound.Play(SoundCues.Attack);
        }

        return false;
    }

    /// <summary>Starts the wait that reports the loss 2.5 s after the player's death.</summary>
    protected void StartWaitForOpenLose() => StartTimer(Wait.Seconds(2.5), _waitForOpenLose);

    /// <summary>Reports the loss 2.5 s after the player's death.</summary>
    protected bool WaitForOpenLose(int unused, out Wait next)
    {
        next = default;
        VM!.PlayerDie();
        return false;
    }

    // Both return whether the visual came up (it was not showing already).
    private static bool ShowAt(SceneObject? visual, Vector3 position)
    {
        if (visual is null)
        {
            return false;
        }

        visual.Transform.Position = position;
        return Show(visual);
    }

    private static bool Show(SceneObject? visual)
    {
        if (visual is null)
        {
            return false;
        }

        var was = visual.ActiveSelf;
        visual.SetActive(true);
        return !was;
    }

    private void ShowSkillVisual()
    {
        var element = ImElement;
        if (element == TypeOfElement.Empty || (int)element > elements.Length || elements[(int)element - 1] is not { } template)
        {
            return;
        }

        var visual = World.Instantiate(template, Transform.Position, Quaternion.Identity);
        visual.Transform.LocalScale = element == TypeOfElement.Wind ? new Vector3(1.5f) : Vector3.One;
        visual.Transform.Position = Transform.Position - (Vector3.UnitY * 0.3f);
        visual.SetActive(true);
        var disable = (DisableMe)visual.AddComponent(_spareDisables.TryPop(out var spare) ? spare : new DisableMe());
        disable.isDisableWithStart = true;
    }

    // Self-disabling parts for skill visuals, made while the level loads (readonly, so copies of the character
    // make their own instead of sharing these).
    private readonly Stack<DisableMe> _spareDisables = new();

    /// <summary>
    /// The attack waits the character can have at once: its zone queues one on every physics step it holds a target,
    /// each lasting the attack delay (and the blow after it). Their room is made now, so a fight grows no list.
    /// </summary>
    public int KeepRoomForAttacks(float physicsStep)
    {
        var waits = (int)MathF.Ceiling((_cooldownAttack + 0.5f) / Math.Max(physicsStep, 1e-3f)) + 4;
        KeepRoomForRoutines(waits);
        return waits;
    }

    /// <summary>Makes the self-disabling parts of <paramref name="count"/> skill visuals ahead, so an attack makes none.</summary>
    public void KeepSpareDisables(int count)
    {
        for (var i = _spareDisables.Count; i < count; i++)
        {
            _spareDisables.Push(new DisableMe());
        }
    }
}
