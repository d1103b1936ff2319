using ElementHeist.Engine.Animation;
using ElementHeist.Engine.Navigation;
using ElementHeist.Engine.Physics;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Core;

namespace ElementHeist.Game.Level;

/// <summary>
/// An iron door: while someone other than an enemy stands at it, it checks the held keys on every physics step,
/// and a matching key plays its opening animation.
/// </summary>
public sealed class IronDoor : View
{
    /// <summary>The colour of this door.</summary>
    public DoorType doorType;

    /// <summary>The opening animation; disabled while the door is shut.</summary>
    public Animator? _animator;

    /// <summary>True once opened; a door may start open.</summary>
    public bool isOpen;

    /// <inheritdoc/>
    protected override void Start()
    {
        _animator ??= GetComponent<Animator>();

        // A door placed open never blocks the way.
        if (isOpen)
        {
            FreeTheWay();
        }
    }

    /// <inheritdoc/>
    protected override void OnTriggerStay(Collider other)
    {
        if (isOpen || other.SceneObject.Root.GetComponent<EnemyController>() is not null || !HasVM)
        {
            return;
        }

        var vm = VM!;
        if (DoorLock.MatchingKey(this, vm, doorType) is not { } key)
        {
            return;
        }

        isOpen = true;
        vm.RemoveKey(key);
        if (_animator is not null)
        {
            _animator.Enabled = true;
        }

        FreeTheWay();
        DoorLock.Opened(this, vm);
    }

    // Agents may plan through the doorway from now on.
    private void FreeTheWay()
    {
        if (GetComponent<NavObstacle>() is { } obstacle)
        {
            obstacle.Blocking = false;
        }
    }
}
