using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Movement;

namespace ElementHeist.Game.Characters;

/// <summary>
/// An enemy's target zone: a character in it and in sight raises the alert icon, halts the patrol and becomes the
/// enemy's target on every physics step; when someone leaves, an enemy with a target goes chasing it.
/// </summary>
public sealed class TriggerSkill : Component
{
    /// <summary>The owner; taken from the zone's parent when the zone starts, if unset.</summary>
    public EnemyController? _ec;

    /// <summary>Projects the zone to the screen for the alert icon; the main camera when unset.</summary>
    public Camera? _cam;

    private EnemyController? Owner => _ec ??= SceneObject.Parent?.GetComponent<EnemyController>();

    /// <inheritdoc/>
    protected override void Start()
    {
        _ec ??= SceneObject.Parent?.GetComponent<EnemyController>();
        _cam ??= World.MainCamera;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var icon = Owner?.pointForLooking;
        if (icon is { ActiveInHierarchy: true } && _cam.Exists())
        {
            icon.Transform.Position = _cam!.WorldToScreenPoint(Transform.Position);
        }
    }

    /// <inheritdoc/>
    protected override void OnTriggerStay(Collider other)
    {
        var character = other.SceneObject.Parent?.GetComponent<HumanoidModel>();
        if (character is not null)
        {
            SetTarget(character);
        }
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (Owner?.Target is not null)
        {
            DelTarget();
        }
    }

    /// <summary>A character in the zone: if in sight, alert, target it (again) and halt the patrol.</summary>
    public void SetTarget(HumanoidModel character)
    {
        ArgumentNullException.ThrowIfNull(character);
        var ec = Owner!;
        if (!RaycastManager.GetIsVisibleHuman(Transform.Position, character.SceneObject, ec.lm))
        {
            return;
        }

        ec.RaiseAlert();

        // Repeated on every step on purpose: each accepted assignment turns the enemy again and queues one more attack.
        ec.Target = character;
        if (ec.HaltPatrol())
        {
            SetState(true);
        }
    }

    /// <summary>The target got away: the enemy chases it (first time: gets its chase) and drops the target.</summary>
    public void DelTarget()
    {
        var ec = Owner!;
        if (ec.ChaseTarget())
        {
            SetState(false);
        }

        ec.Target = null;
    }

    /// <summary>The icon's picture: the first sprite when the player is found, the second once it got away.</summary>
    public void SetState(bool found)
    {
        var ec = Owner!;
        if (ec.lookingImage is { } image)
        {
            image.Sprite = ec.spritesLooking[found ? 0 : 1];
        }
    }
}
