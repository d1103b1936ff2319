using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Movement;

namespace ElementHeist.Game.Characters;

/// <summary>
/// The player's target zone: a character standing in it and in sight becomes the player's target, which starts
/// the player's attack when it carries an element.
/// </summary>
public sealed class Skill : Component
{
    /// <summary>The owner; taken from the zone's parent when the zone starts, if unset.</summary>
    public HumanoidModel? _hm;

    private HumanoidModel? Owner => _hm ??= SceneObject.Parent?.GetComponent<HumanoidModel>();

    /// <inheritdoc/>
    protected override void Start() => _hm ??= SceneObject.Parent?.GetComponent<HumanoidModel>();

    /// <inheritdoc/>
    protected override void OnTriggerStay(Collider other)
    {
        var character = other.SceneObject.Parent?.GetComponent<HumanoidModel>();
        var owner = Owner;
        if (character is null || owner is null)
        {
            return;
        }

        if (!RaycastManager.GetIsVisibleHuman(Transform.Position, character.SceneObject, owner.lm))
        {
            return;
        }

        SetTarget(character);
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other) => DelTarget();

    /// <summary>Takes the character as target, unless the owner has one already or the character is dead.</summary>
    public void SetTarget(HumanoidModel character)
    {
        ArgumentNullException.ThrowIfNull(character);
        var owner = Owner!;
        if (owner.Target is null && !character.IsDie)
        {
            owner.Target = character;
        }
    }

    /// <summary>Drops the owner's target, whichever collider left.</summary>
    public void DelTarget()
    {
        if (Owner is { } owner)
        {
            owner.Target = null;
        }
    }
}
