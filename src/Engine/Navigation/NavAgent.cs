using System.Collections;
using System.Numerics;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Engine.Navigation;

/// <summary>
/// Moves its object along a path on the walkable grid toward a destination, turning it to face its motion and
/// keeping it on the floor. Stands still (velocity 0) while stopped, disabled or destroyed, and carries on toward
/// its destination when released.
/// </summary>
/// <remarks>
/// The agent moves in its physics step (<c>FixedUpdate</c>), by exactly Clock.FixedDeltaTime, so runs are
/// deterministic; the game sets destinations from its own physics steps as well. A destination that did not move
/// by more than a hundredth of a unit is not planned again, so setting the same one every step costs nothing;
/// the agent re-plans when the destination moves (a destination that moved less than <see cref="RetargetReach"/>
/// from the last full plan only re-aims the path's last leg, when that leg stays walkable), when an obstacle
/// opens or closes, and when something else moved its object. The path follows grid lines of sight, so the agent never walks into walls; it speeds up by
/// <see cref="Acceleration"/>, brakes to stop at <see cref="StoppingDistance"/> (measured along the path) and,
/// with a stopping distance of 0, ends exactly on a reachable destination.
/// </remarks>
public sealed partial class NavAgent : Component
{
    /// <summary>How far a destination may move before it is planned again.</summary>
    public const float DestinationTolerance = 0.01f;

    /// <summary>How far a destination may wander from the last full plan while only the path's last leg follows it.</summary>
    public const float RetargetReach = 1f;

    private const float DisplacedTolerance = 0.001f;

    private readonly Motion _run = new();
    private readonly CornerView _view;
    private Vector3 _destination;
    private bool _isStopped;

    /// <summary>Creates an agent with default settings.</summary>
    public NavAgent() => _view = new CornerView(this);

    /// <summary>The point the agent heads for; setting it plans as <see cref="SetDestination"/> does.</summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>
    /// Sets the destination and plans a path when it changed. False when no path can be planned at all (no floor
    /// near the agent, or a destination that is not a finite point); a destination that cannot be reached still
    /// plans, toward the nearest reachable point.
    /// </summary>
    public bool SetDestination(Vector3 destination)
    {
        if (!float.IsFinite(destination.X) || !float.IsFinite(destination.Y) || !float.IsFinite(destination.Z))
        {
            return false;
        }

        var run = _run;
        var unchanged = run.HasDestination && Vector3.DistanceSquared(destination, run.Planned) <= DestinationTolerance * DestinationTolerance;
        _destination = destination;
        run.HasDestination = true;
        var world = SceneObject?.World;
        if (world is null || IsDestroyed)
        {
            run.NeedsPlan = true;
            return true;
        }

        var nav = world.Navigation;
        nav.SyncObstacles();
        if (unchanged && !run.NeedsPlan && run.PlannedVersion == nav.Version && !Displaced())
        {
            return run.Status != NavPathStatus.Invalid;
        }

        if (!unchanged && Retarget(nav, destination))
        {
            return true;
        }

        return Replan(nav);
    }

    /// <summary>Forgets the destination and the path; the agent stands.</summary>
    public void ResetPath()
    {
        var run = _run;
        run.HasDestination = false;
        run.NeedsPlan = false;
        run.Corners.Clear();
        run.Next = 0;
        run.Status = NavPathStatus.Invalid;
        run.Velocity = Vector3.Zero;
        run.Speed = 0;
    }

    /// <summary>While true the agent holds still, keeping its path; cleared, it carries on.</summary>
    public bool IsStopped
    {
        get => _isStopped;
        set
        {
            _isStopped = value;
            if (value)
            {
                _run.Velocity = Vector3.Zero;
                _run.Speed = 0;
            }
        }
    }

    /// <summary>Top speed in units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Acceleration in units per second squared; 0 or less reaches full speed at once and stops dead.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>Turn rate in degrees per second while it faces its motion; 0 or less does not turn the object.</summary>
    public float AngularSpeed { get; set; } = 360f;

    /// <summary>Distance from the destination, along the path, at which the agent stops.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Radius of the agent: its path keeps this far from walls, closed doors and floor edges.</summary>
    public float Radius { get; set; } = 0.4f;

    /// <summary>Height of the object's origin above the floor it walks on.</summary>
    public float BaseOffset { get; set; }

    /// <summary>Whether the agent turns its object to face its motion.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Current velocity in units per second; zero while stopped, disabled or destroyed.</summary>
    public Vector3 Velocity
    {
        get => _isStopped || !IsActiveAndEnabled ? Vector3.Zero : _run.Velocity;
        internal set => _run.Velocity = value;
    }

    /// <summary>Whether the agent has a path to follow (it keeps it while stopped).</summary>
    public bool HasPath => _run.Corners.Count > 0 && _run.Next < _run.Corners.Count;

    /// <summary>How the latest plan ended: complete, partial (toward the nearest reachable point) or invalid.</summary>
    public NavPathStatus PathStatus => _run.Status;

    /// <summary>Distance left along the path, in units; 0 without a path.</summary>
    public float RemainingDistance => HasPath ? Remaining(Transform.Position) : 0f;

    /// <summary>The path still ahead: the agent's position, then each corner up to the end (for the debug overlay).</summary>
    public IReadOnlyList<Vector3> PathCorners => _view;

    /// <summary>
    /// Moves the object to a point at once (onto the floor there), dropping its speed, and re-plans toward the
    /// destination if it has one. False when the point is not one the agent can stand on.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
        {
            return false;
        }

        var nav = World.Navigation;
        var grid = nav.EnsureGrid();
        if (grid is not null && grid.TryGetFloorHeight(position, out var floor))
        {
            position.Y = floor + BaseOffset;
        }

        Transform.Position = position;
        var run = _run;
        run.Velocity = Vector3.Zero;
        run.Speed = 0;
        run.Expected = position;
        run.HasExpected = true;
        if (run.HasDestination)
        {
            Replan(nav);
        }

        return grid is not null && grid.IsWalkable(position, Radius);
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => World.Navigation.Register(this);

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        SceneObject.World?.Navigation.Unregister(this);
        _run.Velocity = Vector3.Zero;
        _run.Speed = 0;
    }

    /// <inheritdoc/>
    protected internal override void FixedUpdate()
    {
        var nav = World.Navigation;
        nav.SyncObstacles();
        var run = _run;
        if (_isStopped || !run.HasDestination)
        {
            run.Velocity = Vector3.Zero;
            run.Speed = 0;
            return;
        }

        if (run.NeedsPlan || run.PlannedVersion != nav.Version || Displaced())
        {
            Replan(nav);
        }

        if (!HasPath)
        {
            run.Velocity = Vector3.Zero;
            run.Speed = 0;
            return;
        }

        Advance(nav.Grid, World.Clock.FixedDeltaTime);
    }

    /// <summary>
    /// A destination that moved a little (a chased target) keeps the path: only its last leg is aimed at the new
    /// point, when that leg stays walkable. Past <see cref="RetargetReach"/> from the last full plan, or when the
    /// grid changed, it is planned afresh, so the path never drifts far from the best one.
    /// </summary>
    private bool Retarget(NavigationWorld nav, Vector3 destination)
    {
        var run = _run;
        if (run.NeedsPlan || run.Status != NavPathStatus.Complete || run.PlannedVersion != nav.Version || !HasPath
            || Vector3.DistanceSquared(destination, run.FullPlan) > RetargetReach * RetargetReach || Displaced())
        {
            return false;
        }

        var corners = run.Corners;
        var position = Transform.Position;
        var anchor = run.Next >= corners.Count - 1 ? position with { Y = position.Y - BaseOffset } : corners[^2];
        if (!nav.TryStraightLeg(anchor, destination, Radius, out var end))
        {
            return false;
        }

        corners[^1] = end;
        run.Planned = destination;
        return true;
    }

    private bool Replan(NavigationWorld nav)
    {
        var run = _run;
        run.FullPlan = _destination;
        var position = Transform.Position;
        var feet = position with { Y = position.Y - BaseOffset };
        run.Status = nav.Plan(feet, _destination, Radius, run.Corners);
        run.Next = run.Corners.Count > 1 ? 1 : run.Corners.Count;
        run.Planned = _destination;
        run.PlannedVersion = nav.Version;
        run.NeedsPlan = false;
        run.Expected = position;
        run.HasExpected = true;
        return run.Status != NavPathStatus.Invalid;
    }

    private bool Displaced()
    {
        var run = _run;
        if (!run.HasExpected)
        {
            return false;
        }

        var p = Transform.Position;
        var dx = p.X - run.Expected.X;
        var dz = p.Z - run.Expected.Z;
        return (dx * dx) + (dz * dz) > DisplacedTolerance * DisplacedTolerance;
    }

    private void Advance(NavGrid? grid, float dt)
    {
        var run = _run;
        var start = Transform.Position;
        var remaining = Remaining(start);
        var stop = MathF.Max(0f, StoppingDistance);
        var left = remaining - stop;
        if (left <= 1e-5f || dt <= 0)
        {
            Arrive();
            return;
        }

        var top = MathF.Max(0f, Speed);
        float speed;
        if (Acceleration > 0)
        {
            // Brake so as to stop exactly at the stopping distance, never overshooting it.
            var brake = MathF.Sqrt(2f * Acceleration * left);
            speed = MathF.Min(MathF.Min(top, run.Speed + (Acceleration * dt)), brake);
        }
        else
        {
            speed = top;
        }

        var travel = MathF.Min(speed * dt, left);
        if (travel <= 0)
        {
            run.Velocity = Vector3.Zero;
            run.Speed = 0;
            return;
        }

        if (left - travel < 1e-4f)
        {
            travel = left;
        }

        var x = start.X;
        var z = start.Z;
        var corners = run.Corners;
        var budget = travel;
        while (budget > 0 && run.Next < corners.Count)
        {
            var target = corners[run.Next];
            var dx = target.X - x;
            var dz = target.Z - z;
            var d = MathF.Sqrt((dx * dx) + (dz * dz));
            if (d <= budget)
            {
                x = target.X;
                z = target.Z;
                budget -= d;
                run.Next++;
            }
            else
            {
                x += dx / d * budget;
                z += dz / d * budget;
                budget = 0;
            }
        }

        var y = start.Y;
        var here = new Vector3(x, y, z);
        if (grid is not null && grid.TryGetFloorHeight(here, out var floor))
        {
            y = floor + BaseOffset;
        }

        var end = new Vector3(x, y, z);
        // A step and a turn are one change of the object, so its tree is told of them once.
        if (UpdateRotation && Facing(end - start, dt) is { } facing)
        {
            Transform.SetPositionAndRotation(end, facing);
        }
        else
        {
            Transform.Position = end;
        }

        run.Expected = end;
        run.HasExpected = true;
        run.Velocity = (end - start) / dt;
        run.Speed = speed;

        if (run.Next >= corners.Count || left - travel <= 1e-5f)
        {
            // Arrived this step: the motion shows in this step's velocity, the next one stands.
            run.Speed = 0;
        }
    }

    private void Arrive()
    {
        var run = _run;
        run.Velocity = Vector3.Zero;
        run.Speed = 0;
    }

    /// <summary>The rotation that turns the object toward its motion as far as its turn rate allows; none when it does not turn.</summary>
    private Quaternion? Facing(Vector3 motion, float dt)
    {
        if ((motion.X * motion.X) + (motion.Z * motion.Z) < 1e-12f || !(AngularSpeed > 0))
        {
            return null;
        }

        var forward = Transform.Forward;
        var current = MathF.Atan2(forward.X, forward.Z);
        var wanted = MathF.Atan2(motion.X, motion.Z);
        var delta = wanted - current;
        while (delta > MathF.PI)
        {
            delta -= 2f * MathF.PI;
        }

        while (delta < -MathF.PI)
        {
            delta += 2f * MathF.PI;
        }

        var most = AngularSpeed * (MathF.PI / 180f) * dt;
        var yaw = current + Math.Clamp(delta, -most, most);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    private float Remaining(Vector3 position)
    {
        var run = _run;
        var corners = run.Corners;
        if (run.Next >= corners.Count)
        {
            return 0f;
        }

        var total = 0f;
        var x = position.X;
        var z = position.Z;
        for (var i = run.Next; i < corners.Count; i++)
        {
            var c = corners[i];
            var dx = c.X - x;
            var dz = c.Z - z;
            total += MathF.Sqrt((dx * dx) + (dz * dz));
            x = c.X;
            z = c.Z;
        }

        return total;
    }

    /// <summary>Path and motion of the agent at run time; a copied agent starts without any.</summary>
    private sealed class Motion
    {
        // Room for a path round a few corners, so an agent's first plan does not grow it.
        public readonly List<Vector3> Corners = new(16);
        public int Next;
        public bool HasDestination;
        public bool NeedsPlan;
        public Vector3 Planned;
        public Vector3 FullPlan;
        public int PlannedVersion = -1;
        public NavPathStatus Status;
        public Vector3 Velocity;
        public float Speed;
        public Vector3 Expected;
        public bool HasExpected;
    }

    /// <summary>A live view of the path ahead, without copying it.</summary>
    private sealed class CornerView(NavAgent agent) : IReadOnlyList<Vector3>
    {
        public int Count => agent.HasPath ? 1 + agent._run.Corners.Count - agent._run.Next : 0;

        public Vector3 this[int index]
        {
            get
            {
                ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)Count, nameof(index));
                return index == 0 ? agent.Transform.Position : agent._run.Corners[agent._run.Next + index - 1];
            }
        }

        public IEnumerator<Vector3> GetEnumerator()
        {
            for (var i = 0; i < Count; i++)
            {
                yield return this[i];
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
