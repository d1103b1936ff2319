using ElementHeist.Engine.Physics;
using ElementHeist.Game.Core;

namespace ElementHeist.Game.Level;

/// <summary>
/// A plain door: it checks the held keys whenever any collider (enemies too) enters its volume, and a matching
/// key makes it fall away under physics.
/// </summary>
public sealed class Door : View
{
    /// <summary>The colour of this door.</summary>
    public DoorType doorType;

    /// <summary>The door's own body: kinematic and without gravity while shut.</summary>
    public Rigidbody? rb;

    /// <summary>True once opened; a door may start open.</summary>
    public bool isOpen;

    /// <inheritdoc/>
    protected override void Start()
    {
        if (isOpen)
        {
            Fall();
        }
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (isOpen || !HasVM)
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
        Fall();
        DoorLock.Opened(this, vm);
    }

    private void Fall()
    {
        if (rb is null)
        {
            return;
        }

        rb.UseGravity = true;
        rb.IsKinematic = false;
    }
}
