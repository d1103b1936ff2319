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
    private Vector3 _center;
    private bool _isTrigger;

    /// <summary>Offset of the shape's centre in local units.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>A trigger reports overlaps and blocks nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body on the same object, if any.</summary>
    public Rigidbody? AttachedRigidbody => GetComponent<Rigidbody>();

    /// <summary>Engine-private handle of the physics shape.</summary>
    internal ColliderEntry? Handle { get; set; }

    /// <summary>Bumped whenever a setting that shapes the collider changes, so physics rebuilds it on the next sync.</summary>
    internal int ShapeVersion { get; private set; }

    /// <summary>Call from setters of shape settings: a collider in the world is reshaped at once.</summary>
    protected void ShapeChanged()
    {
        ShapeVersion++;
        // Set up before it joins an object, a collider has none yet.
        if (SceneObject is not { World: { } world })
        {
            return;
        }

        if (Handle is { Live: true })
        {
            world.Physics.OnShapeChanged(this);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => World.Physics.Register(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => SceneObject.World?.Physics.Unregister(this);
}

/// <summary>A box-shaped solid or trigger volume: walls, floors, doors, pickups and trap zones.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Size in local units.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }
}

/// <summary>A ball-shaped solid or trigger volume, for round zones such as a target zone's reach.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }
}

/// <summary>A capsule collider along local y.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    /// <summary>Radius in local units.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Full height including the caps, in local units.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }
}

/// <summary>
/// A rigid body. Kinematic bodies follow their transform; dynamic ones are simulated and write their pose back to
/// their object after each step. Without a rigid body (or with a disabled one) an object's colliders are static.
/// </summary>
/// <remarks>The first solid collider on the object carries the simulated body; further solid colliders on the
/// same object follow the object's pose.</remarks>
public sealed class Rigidbody : Component
{
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _mass = 1f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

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

    /// <summary>Mass in kilograms (positive).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value;
            SceneObject?.World?.Physics.OnBodyChanged(this);
        }
    }

    /// <summary>Linear velocity in units per second (the simulated one while dynamic).</summary>
    public Vector3 Velocity
    {
        get => Handle is { } e && e.IsDynamic ? e.Body.Velocity : _velocity;
        set
        {
            _velocity = value;
            Handle?.SetVelocity(value, _angularVelocity);
        }
    }

    /// <summary>Angular velocity in radians per second around world axes (the simulated one while dynamic).</summary>
    public Vector3 AngularVelocity
    {
        get => Handle is { } e && e.IsDynamic ? e.Body.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            Handle?.SetVelocity(Velocity, value);
        }
    }

    /// <summary>True while the body is dynamic and simulated (not kinematic, enabled, with a solid collider).</summary>
    public bool IsSimulated => Handle is { } e && e.IsDynamic;

    /// <summary>
    /// Gives a dynamic body an instant push (units: kilogram units per second) at a world point, or through its
    /// centre when <paramref name="atPoint"/> is none. Ignored while the body is kinematic.
    /// </summary>
    public void AddImpulse(Vector3 impulse, Vector3? atPoint = null) => Handle?.AddImpulse(impulse, atPoint);

    internal Vector3 StoredVelocity => _velocity;

    internal Vector3 StoredAngularVelocity => _angularVelocity;

    /// <summary>The collider entry whose body this component drives while dynamic.</summary>
    internal ColliderEntry? Handle { get; set; }

    /// <inheritdoc/>
    protected internal override void OnEnable() => World.Physics.OnBodyChanged(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => SceneObject.World?.Physics.OnBodyChanged(this);
}

/// <summary>
/// A capsule moved by a displacement with collisions: slides along walls, stands on floors, falls off ledges.
/// It is a collider too, so it enters triggers like any other, and rays hit it. It is blocked by solid colliders of
/// the layers its own layer collides with, other movers included; to dynamic bodies it is a solid capsule that
/// does not give way (they land on it or roll off), though its moves never push them.
/// </summary>
public sealed class CharacterMover : Collider
{
    private float _radius = 0.4f;
    private float _height = 1.8f;

    /// <summary>Capsule radius.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Capsule full height.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth { get; set; } = 0.01f;

    /// <summary>Steepest slope it stands on, in degrees; steeper ground counts as wall.</summary>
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
