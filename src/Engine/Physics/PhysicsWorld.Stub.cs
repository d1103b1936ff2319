/*
 * Keeps a list of registered colliders without duplicates and moves characters by plain
 * translation, while the step, frame and notification hooks leave all state as it is.
 */
using System.Numerics;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Engine.Physics;

// Placeholder internals until the Jitter2 world lands: nothing collides and rays hit nothing.
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> _colliders = [];

    /// <summary>Colliders currently in the world.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    internal void Register(Collider c)
    {
        // A repeated registration is ignored, so the single Remove in Unregister is enough to take
        // a collider out.
        if (!_colliders.Contains(c))
        {
            _colliders.Add(c);
        }
    }

    internal void Unregister(Collider c) => _colliders.Remove(c);

    internal void OnBodyChanged(Rigidbody body)
    {
    }

    internal void OnObjectDeactivated(SceneObject obj)
    {
    }

    internal void OnSceneUnloaded()
    {
    }

    internal void BeginFrame()
    {
    }

    internal void Step(float dt)
    {
    }

    internal CollisionFlags MoveCharacter(CharacterMover mover, Vector3 motion)
    {
        mover.Transform.Position += motion;
        var dt = _world.Clock.CurrentDeltaTime;
        // The whole motion was applied, so velocity is motion over the delta: 0.1 units in 0.02 s
        // gives 5 units per second. A delta of zero gives zero velocity instead of a division by
        // zero.
        mover.Velocity = dt > 0 ? motion / dt : Vector3.Zero;
        return CollisionFlags.None;
    }

    private bool RaycastCore(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask, bool hitTriggers)
    {
        hit = default;
        return false;
    }
}
