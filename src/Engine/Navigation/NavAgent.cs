using System.Numerics;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Engine.Navigation;

/// <summary>
/// Moves its object along a path on the walkable grid toward a destination. Stands still (velocity 0) while
/// stopped, disabled or destroyed.
/// </summary>
public sealed partial class NavAgent : Component
{
    /// <summary>The point the agent heads for.</summary>
    public Vector3 Destination { get; set; }

    /// <summary>Sets the destination; re-plans when it changed. False when no path can be planned at all.</summary>
    public bool SetDestination(Vector3 destination)
    {
        Destination = destination;
        return true;
    }

    /// <summary>While true the agent holds still.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Top speed in units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Acceleration in units per second squared.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>Turn rate in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 360f;

    /// <summary>Distance from the destination at which the agent stops.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Radius of the agent, for keeping clear of walls.</summary>
    public float Radius { get; set; } = 0.4f;

    /// <summary>Current velocity in units per second.</summary>
    public Vector3 Velocity { get; internal set; }
}

/// <summary>Marks a collider as an obstacle that can open (a door): it blocks the walkable grid only while it stands shut.</summary>
public sealed class NavObstacle : Component
{
}

/// <summary>The walkable grid of the scene and the path search on it.</summary>
public sealed partial class NavigationWorld
{
    private readonly World _world;

    internal NavigationWorld(World world) => _world = world;

    internal void OnSceneBuilt()
    {
    }
}
