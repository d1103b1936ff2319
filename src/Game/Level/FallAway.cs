using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Game.Level;

/// <summary>
/// Gives a door leaf's body a slight tip toward its own forward side, kept while the body is kinematic and carried
/// into its first free step. A door standing upright on its edge would otherwise stay standing once it is let go.
/// </summary>
public sealed class FallAway : Component
{
    /// <summary>The body that is let go.</summary>
    public Rigidbody? rb;

    /// <summary>Starting spin about the leaf's own right axis, in radians per second.</summary>
    public float tip = 1.2f;

    /// <inheritdoc/>
    protected override void Start()
    {
        rb ??= GetComponent<Rigidbody>();
        if (rb is not null)
        {
            rb.AngularVelocity = Transform.Right * tip;
        }
    }
}
