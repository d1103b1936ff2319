using System.Numerics;
using ElementHeist.Engine.Input;
using ElementHeist.Engine.Loop;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Core;
using ElementHeist.Game.Movement;

namespace ElementHeist.Game.Characters;

/// <summary>
/// The character the user steers: it holds one element pickup at a time, is locked for a moment after each change
/// of element, dies on any enemy hit, and gets its movement when the level starts.
/// </summary>
public sealed class PlayerController : HumanoidModel
{
    /// <summary>Makes the timers' steps with the component, so none is made during play.</summary>
    public PlayerController() => _waitForCanTake = WaitForCanTake;

    /// <summary>The character mover of the body.</summary>
    public CharacterMover? _controller;

    /// <summary>The joystick that steers the player.</summary>
    public Joystick? _joystick;

    /// <summary>The pickup carried (inactive while carried), or none.</summary>
    public SceneObject? _currElement;

    /// <summary>Length of the lock after each change of element, in seconds.</summary>
    public float _cooldownForCanTakeElement = 1f;

    /// <summary>Element effects on the body by element − 1; exactly the carried one is active.</summary>
    public SceneObject?[] _effects = new SceneObject?[4];

    /// <summary>Death effect, instantiated where the player dies.</summary>
    public SceneObject? effectDeath;

    /// <summary>A new element may be taken.</summary>
    public bool canTake = true;

    /// <summary>Moves the player with collisions and reports whether it stands on the floor.</summary>
    public CharacterMover? Controller
    {
        get => _controller;
        set => _controller = value;
    }

    /// <summary>The joystick; filled from the view-model when unset.</summary>
    public Joystick? Joystick
    {
        get
        {
            if (_joystick is null && HasVM)
            {
                _joystick = VM!.GetJoystick();
            }

            return _joystick;
        }
        set => _joystick = value;
    }

    /// <summary>The point on the board under the player: the bottom of its body, where a dropped pickup lies (the
    /// root sits at the body's middle, so a pickup put there would hover).</summary>
    public Vector3 FeetPosition
    {
        get
        {
            var p = Transform.Position;
            if (_controller is not { } body)
            {
                return p;
            }

            return new Vector3(p.X, p.Y + ((body.Center.Y - (body.Height / 2f)) * Transform.LossyScale.Y), p.Z);
        }
    }

    /// <summary>The pickup carried, or none.</summary>
    public SceneObject? CurrentElement => _currElement;

    /// <summary>Changes the carried element; a real element is refused during the lock.</summary>
    public void SetElement(TypeOfElement type, SceneObject? element)
    {
        if (type != TypeOfElement.Empty && !canTake)
        {
            return;
        }

        if (_currElement is not null && element is not null)
        {
            _currElement.Transform.Position = FeetPosition;
            _currElement.SetActive(true);
        }

        canTake = false;
        StartTimer(Wait.Seconds(_cooldownForCanTakeElement), _waitForCanTake);
        ImElement = type;
        _currElement = element;
        element?.SetActive(false);
        foreach (var effect in _effects)
        {
            effect?.SetActive(false);
        }

        if (type is >= TypeOfElement.Fire and <= TypeOfElement.Earth)
        {
            _effects[(int)type - 1]?.SetActive(true);
        }

        VM!.SetNewElement();
    }

    /// <summary>Any enemy hit kills the player, whatever the elements.</summary>
    public override void SetDamage()
    {
        if (IsDie)
        {
            return;
        }

        IsDie = true;
        _animator?.SetTrigger("Die");
        StartWaitForOpenLose();
        if (Movable is not null)
        {
            Movable.Enabled = false;
        }

        if (effectDeath is not null)
        {
            World.Instantiate(effectDeath, Transform.Position, Quaternion.Identity);
        }

        VM!.UsedSkill();
        World.Vibration.Vibrate(500);
    }

    /// <summary>The player has no clean-up of its own; no flow calls this.</summary>
    public override void DisableAfterDie() => throw new NotImplementedException("The player character has no death clean-up.");

    /// <summary>The level started: the player gets its movement (a player already dead stays still).</summary>
    public void OnStarted()
    {
        if (Movable is null && !IsDie)
        {
            Movable = AddComponent<PlayerMove>();
        }
    }

    /// <summary>The level stopped: the player stops moving.</summary>
    public void OnStopped()
    {
        if (Movable is not null)
        {
            Movable.Enabled = false;
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        GameManager.OnStarted += OnStarted;
        GameManager.OnStopped += OnStopped;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        GameManager.OnStarted -= OnStarted;
        GameManager.OnStopped -= OnStopped;
    }

    private readonly TimerStep _waitForCanTake;

    // The end of the pickup cool-down; a timer, as every pickup starts one.
    private bool WaitForCanTake(int unused, out Wait next)
    {
        next = default;
        canTake = true;
        return false;
    }
}
