using System.Numerics;

namespace ElementHeist.Engine.Physics;

/// <summary>
/// Colliders, triggers, rigid bodies, ray casts and character movers of one world.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly World _world;

    internal PhysicsWorld(World world) => _world = world;

    /// <summary>Layer names and the collision matrix.</summary>
    public LayerTable Layers { get; } = new();

    /// <summary>Gravity in units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>
    /// The first collider along a ray up to <paramref name="maxDistance"/> on the layers of <paramref name="mask"/>.
    /// Triggers are hit unless <paramref name="hitTriggers"/> is false. Allocates nothing.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, LayerMask mask, bool hitTriggers = true) =>
        RaycastCore(ray.Origin, ray.Direction, out hit, maxDistance, mask, hitTriggers);

    /// <summary>The first collider along a ray from <paramref name="origin"/> along <paramref name="direction"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask, bool hitTriggers = true) =>
        RaycastCore(origin, direction, out hit, maxDistance, mask, hitTriggers);
}
