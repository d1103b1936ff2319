using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Game.Level;

/// <summary>
/// Gives a door leaf's body a slight tip toward its own forward side, kept while the body is kinematic and carried
/// into its first free step. A door standing upright on its edge would otherwise stay standing once it is let go.
/// Once let go, the leaf moves to <see cref="fallenLayer"/>: a fallen door lies on the floor as scenery that the
/// characters walk over, since their movers have no step to climb it.
/// </summary>
public sealed class FallAway : Component
{
    /// <summary>The body that is let go.</summary>
    public Rigidbody? rb;

    /// <summary>Starting spin about the leaf's own right axis, in radians per second.</summary>
    public float tip = 1.2f;

    /// <summary>Layer of the leaf once it is let go (one that meets the floor and walls but no character); negative keeps its layer.</summary>
    public int fallenLayer = -1;

    /// <inheritdoc/>
    protected override void Start()
    {
        rb ??= GetComponent<Rigidbody>();
        if (rb is not null)
        {
            rb.AngularVelocity = Transform.Right * tip;
        }
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        if (rb is not null && !rb.IsKinematic && fallenLayer >= 0 && SceneObject.Layer != fallenLayer)
        {
            SceneObject.Layer = fallenLayer;
        }
    }
}
