using System.Numerics;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It follows its object's world pose every physics step. A collider whose
/// object is deactivated, or that is disabled or destroyed, leaves the world and its overlaps silently (no exit
/// callback), and enters again when it comes back.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Offset of the shape's centre in local units.</summary>
    public Vector3 Center { get; set; }

    /// <summary>A trigger reports overlaps and blocks nothing.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The rigid body on the same object, if any.</summary>
    public Rigidbody? AttachedRigidbody => GetComponent<Rigidbody>();

    /// <summary>Engine-private handle of the physics shape.</summary>
    internal object? Handle { get; set; }

    /// <inheritdoc/>
    protected internal override void OnEnable() => World.Physics.Register(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => SceneObject.World?.Physics.Unregister(this);
}

/// <summary>A box collider.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Size in local units.</summary>
    public Vector3 Size { get; set; } = Vector3.One;
}

/// <summary>A sphere collider.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Radius in local units.</summary>
    public float Radius { get; set; } = 0.5f;
}

/// <summary>A capsule collider along local y.</summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>Radius in local units.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Full height including the caps, in local units.</summary>
    public float Height { get; set; } = 2f;
}

/// <summary>
/// A rigid body. Kinematic bodies follow their transform; dynamic ones are simulated and write their pose back to
/// their object after each step.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic;
    private bool _useGravity = true;

    /// <summary>Moved by its transform, not by forces.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            SceneObject?.World?.Physics.OnBodyChanged(this);
        }
    }

    /// <summary>Falls under gravity while dynamic.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            SceneObject?.World?.Physics.OnBodyChanged(this);
        }
    }

    /// <summary>Mass in kilograms.</summary>
    public float Mass { get; set; } = 1f;

    /// <summary>Linear velocity in units per second.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Engine-private handle of the physics body.</summary>
    internal object? Handle { get; set; }

    /// <inheritdoc/>
    protected internal override void OnEnable() => World.Physics.OnBodyChanged(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => SceneObject.World?.Physics.OnBodyChanged(this);
}

/// <summary>
/// A capsule moved by a displacement with collisions: slides along walls, stands on floors, falls off ledges.
/// It is a collider too, so it enters triggers like any other.
/// </summary>
public sealed class CharacterMover : Collider
{
    /// <summary>Capsule radius.</summary>
    public float Radius { get; set; } = 0.4f;

    /// <summary>Capsule full height.</summary>
    public float Height { get; set; } = 1.8f;

    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth { get; set; } = 0.01f;

    /// <summary>Steepest slope it walks up, in degrees.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>Highest ledge it steps onto.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>True when the last move ended on the ground.</summary>
    public bool IsGrounded { get; internal set; }

    /// <summary>The last move's displacement over its frame time.</summary>
    public Vector3 Velocity { get; internal set; }

    /// <summary>What the last move touched.</summary>
    public CollisionFlags LastFlags { get; internal set; }

    /// <summary>Moves by a world displacement with collisions; the frame time for the velocity is the current callback's.</summary>
    public CollisionFlags Move(Vector3 motion) => World.Physics.MoveCharacter(this, motion);
}
