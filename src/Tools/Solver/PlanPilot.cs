using System.Numerics;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Movement;
using ElementHeist.Tools.Authoring;

namespace ElementHeist.Tools.Solver;

/// <summary>
/// Steers the player through a plan's goals, one frame at a time and closed loop, as the route author steers a
/// route: each leg is a path over the board's cells to the goal's thing, re-planned every few frames from where the
/// player really is and what the board holds now (doors, armed traps, guards' fans), walked by a
/// <see cref="RouteDriver"/>. It knows when a goal is done by asking the live board, and gives up a goal that
/// cannot be done, saying why.
/// </summary>
public sealed class PlanPilot
{
    /// <summary>Frames between two path plans of a leg (guards move, doors open).</summary>
    public const int ReplanFrames = 12;

    /// <summary>Seconds a goal may take, its wait apart, before it is given up.</summary>
    public const float GoalSeconds = 20f;

    // Seconds to stand at a goal's thing waiting for it to act (a pickup's lock, a strike's delay, a gate's opening).
    private const float HoldSeconds = 2.5f;

    // Distance from a guard at which a strike holds: inside the player's reach, outside the guard's zone.
    private const float StrikeReachMax = 2.7f;

    private const float Clearance = 0.42f;

    // How close a strike follows a guard it has in its sights.
    private const float FollowDistance = 1.9f;

    // Distance from a guard at which a strike from behind holds.
    private const float BehindReach = 1.5f;

    // Seconds a bait waits out of sight for its guard to come after it into the trap.
    private const float BaitSeconds = 6f;

    private readonly LiveBoard _board;
    private readonly Plan _plan;
    private RouteDriver? _driver;
    private int _replanAt;
    private float _waited;
    private float _elapsed;
    private float _held;
    private float _settle;
    private bool _sawUp;
    private bool _leaveFirst;
    private bool _luring;
    private float _baited;
    private Vector3? _lureAt;
    private Vector3? _stepOff;
    private Vector3? _besideAt;
    private bool _beside;
    private Vector3 _goalStart;
    private bool _started;

    /// <summary>Creates a pilot for a plan on a live board, starting at goal <paramref name="firstGoal"/> (the ones before are done).</summary>
    public PlanPilot(LiveBoard board, Plan plan, int firstGoal = 0)
    {
        _board = board ?? throw new ArgumentNullException(nameof(board));
        _plan = plan ?? throw new ArgumentNullException(nameof(plan));
        GoalIndex = firstGoal;
    }

    /// <summary>Index of the goal being worked on.</summary>
    public int GoalIndex { get; private set; }

    /// <summary>True once every goal is done.</summary>
    public bool Finished => GoalIndex >= _plan.Goals.Count;

    /// <summary>Why the current goal was given up, or none.</summary>
    public string? Failure { get; private set; }

    /// <summary>The joystick axes for this frame (zero once finished or failed).</summary>
    public Vector2 Steer(PlayerController player, int frame, float dt)
    {
        ArgumentNullException.ThrowIfNull(player);
        while (!Finished && Failure is null)
        {
            var goal = _plan.Goals[GoalIndex];
            if (!_started)
            {
                _started = true;
                _goalStart = player.Transform.Position;
                _sawUp = !_board.Pressed(Math.Max(goal.Thing, 0));

                // A button that rose under a player standing on it (it rises a while after anything steps off it)
                // takes no press until the player has stepped off it.
                _leaveFirst = goal.Kind == GoalKind.Press && _sawUp && Flat(player.Transform.Position - _board.Level.Map.ToWorld(_board.Level.Things[goal.Thing].Cell.Col, _board.Level.Things[goal.Thing].Cell.Row)) < 0.75f;
            }

            // A timed press is waited for beside the button, as a person waits for the moment, not where the last
            // goal ended.
            if (goal.Kind == GoalKind.Press && goal.Wait > 0 && _waited == 0 && !_beside)
            {
                _besideAt ??= Beside(goal.Thing, player.Transform.Position);
                if (_besideAt is { } spot && Flat(player.Transform.Position - spot) > 0.2f)
                {
                    return WalkTo(goal, player, spot, frame, dt);
                }

                _beside = true;
                _driver = null;
                _replanAt = 0;
            }

            if (_waited + (dt * 0.5f) < goal.Wait)
            {
                _waited += dt;
                return Vector2.Zero;
            }

            if (_settle > 0)
            {
                _settle -= dt;
                if (_settle <= 0)
                {
                    NextGoal();
                    continue;
                }

                return Vector2.Zero;
            }

            if (IsDone(goal, player))
            {
                if (goal.Kind == GoalKind.Door)
                {
                    // A gate slides down and a door's leaf falls: give it a moment before walking through.
                    _settle = _board.Level.Things[goal.Thing].Iron ? 1.2f : 0.5f;
                    return Vector2.Zero;
                }

                NextGoal();
                continue;
            }

            _elapsed += dt;
            if (_elapsed > GoalSeconds)
            {
                Failure = $"{goal.Describe(_board.Level)} took longer than {GoalSeconds:0} s";
                return Vector2.Zero;
            }

            return Walk(goal, player, frame, dt);
        }

        return Vector2.Zero;
    }

    private bool IsDone(Goal goal, PlayerController player)
    {
        var b = _board;
        switch (goal.Kind)
        {
            case GoalKind.Take:
                return !b.OnBoard(goal.Thing) && player.ImElement == b.Level.Things[goal.Thing].Element;
            case GoalKind.Strike:
                return b.Dead(goal.Thing);
            case GoalKind.Key:
                return !b.OnBoard(goal.Thing);
            case GoalKind.Door:
                return b.Open(goal.Thing);
            case GoalKind.Press:
                _sawUp |= !b.Pressed(goal.Thing);
                return _sawUp && b.Pressed(goal.Thing);
            case GoalKind.Lure or GoalKind.Bait:
                if (!_luring && b.Enemy(goal.Thing) is { } e && (e.Target == player || e.GetComponent<EnemyMoveFight>() is not null || (e.pointForLooking?.ActiveInHierarchy ?? false)))
                {
                    // Seen: now out of its sight, round the nearest corner, so that it comes looking (or on to where
                    // it is to be led).
                    _luring = true;
                    _driver = null;
                    _lureAt = goal.Kind == GoalKind.Lure && (goal.Col, goal.Row) != (0, 0)
                        ? b.Level.Map.ToWorld(goal.Col, goal.Row)
                        : OutOfSight(goal.Thing, player.Transform.Position);
                }

                if (goal.Kind == GoalKind.Bait)
                {
                    return _luring && b.Dead(goal.Thing);
                }

                return _luring && (_lureAt is not { } hide || Flat(player.Transform.Position - hide) < 0.25f);
            case GoalKind.Hide:
                return Flat(player.Transform.Position - b.Level.Map.ToWorld(goal.Col, goal.Row)) < 0.2f;
            default:
                return b.ChestReached;
        }
    }

    // Walks toward a point on the way to a goal (not the goal's thing itself).
    private Vector2 WalkTo(Goal goal, PlayerController player, Vector3 point, int frame, float dt)
    {
        _elapsed += dt;
        if (_elapsed > GoalSeconds)
        {
            Failure = $"{goal.Describe(_board.Level)} took longer than {GoalSeconds:0} s";
            return Vector2.Zero;
        }

        return Steer(goal, player, point, 0f, frame, dt);
    }

    // The cell next to a thing on the player's way to it.
    private Vector3? Beside(int thing, Vector3 position)
    {
        var grid = _board.Level.Grid;
        var cell = _board.Level.Things[thing].Cell;
        var path = grid.FindPath(grid.CellOf(position), cell, _board.Blocked);
        return path is { Count: >= 2 } ? _board.Level.Map.ToWorld(path[^2].Col, path[^2].Row) : null;
    }

    private Vector2 Walk(Goal goal, PlayerController player, int frame, float dt)
    {
        if (goal.Kind == GoalKind.Bait && _luring && (_lureAt is not { } hide || Flat(player.Transform.Position - hide) < 0.25f))
        {
            // Out of sight: stand and let the chase run its course.
            _baited += dt;
            if (_baited > BaitSeconds)
            {
                Failure = $"{_board.Level.Things[goal.Thing]} did not come after the player into a trap";
            }

            return Vector2.Zero;
        }

        var (target, holdAt) = TargetOf(goal, player.Transform.Position);
        return Steer(goal, player, target, holdAt, frame, dt);
    }

    private Vector2 Steer(Goal goal, PlayerController player, Vector3 target, float holdAt, int frame, float dt)
    {
        var position = player.Transform.Position;
        var grid = _board.Level.Grid;
        var distance = Flat(target - position);
        if (holdAt > 0 && distance <= holdAt && grid.SightClear(grid.CellPoint(position), grid.CellPoint(target)))
        {
            // A guard already in the player's sights that walks on is followed, so it stays within reach until the
            // strike lands; one that stands (or comes closer) is waited for.
            var following = goal.Kind == GoalKind.Strike && player.Target is { } aimed && aimed == _board.Enemy(goal.Thing) && distance > FollowDistance;
            if (!following)
            {
                return HoldStill(goal, dt);
            }
        }

        if (frame >= _replanAt || _driver is { Stuck: true })
        {
            _replanAt = frame + ReplanFrames;
            if (!PlanLeg(position, target))
            {
                // An open trapdoor shuts again: stand and wait for it rather than give the goal up.
                if (!_board.HasOpenHole())
                {
                    Failure = $"no way to {goal.Describe(_board.Level)} from column {grid.CellOf(position).Col}, row {grid.CellOf(position).Row}";
                }

                _driver = null;
                return Vector2.Zero;
            }
        }

        if (_driver is null)
        {
            return Vector2.Zero;
        }

        if (_driver.Finished)
        {
            return HoldStill(goal, dt);
        }

        return _driver.NextAxes(position, player.Speed, dt);
    }

    private Vector2 HoldStill(Goal goal, float dt)
    {
        _held += dt;
        if (_held > HoldSeconds)
        {
            Failure = goal.Kind switch
            {
                GoalKind.Strike => $"the strike on {_board.Level.Things[goal.Thing]} did not land",
                GoalKind.Lure or GoalKind.Bait => $"{_board.Level.Things[goal.Thing]} did not notice the player",
                _ => $"{goal.Describe(_board.Level)} did not happen on arrival",
            };
        }

        return Vector2.Zero;
    }

    private (Vector3 Target, float HoldAt) TargetOf(Goal goal, Vector3 position)
    {
        var level = _board.Level;
        var map = level.Map;
        switch (goal.Kind)
        {
            case GoalKind.Strike:
            {
                var e = _board.Enemy(goal.Thing);
                var zone = level.Things[goal.Thing].Plan.Settings.Number("zone") ?? 1.8f;
                var hold = Math.Clamp(zone + 0.75f, 1.2f, StrikeReachMax);
                if (e is not null && IsBehind(e, position))
                {
                    // Behind a guard its zone is harmless (only its fan kills): close in, so that a guard walking
                    // away stays inside the player's own zone until the strike lands.
                    hold = Math.Min(hold, BehindReach);
                }

                return (e?.Transform.Position ?? position, hold);
            }

            case GoalKind.Lure or GoalKind.Bait when !_luring:
                _lureAt ??= InSight(goal.Thing, position);
                return (_lureAt ?? _board.Enemy(goal.Thing)?.Transform.Position ?? position, 0.05f);
            case GoalKind.Lure or GoalKind.Bait:
                return (_lureAt ?? position, 0f);
            case GoalKind.Hide:
                return (map.ToWorld(goal.Col, goal.Row), 0f);
            case GoalKind.Press when !_sawUp || _leaveFirst:
            {
                // Still down under the player: step off beside it and let it rise first.
                var (bc, br) = level.Things[goal.Thing].Cell;
                _stepOff ??= level.Grid.Nearest((bc, br), _board.Blocked, (c, r) => (c, r) != (bc, br) && _board.TrapAt(c, r) < 0) is { } off
                    ? map.ToWorld(off.Col, off.Row)
                    : position;
                _leaveFirst &= Flat(position - _stepOff.Value) > 0.25f;
                return (_stepOff.Value, 0f);
            }
            case GoalKind.Take when _board.Position(goal.Thing) is { } at:
                // A swap leaves the element carried before where the new one lay, not where it first lay.
                return (at, 0f);
            default:
            {
                var (c, r) = level.Things[goal.Thing].Cell;
                return (map.ToWorld(c, r), 0f);
            }
        }
    }

    // Whether the player stands behind a guard: the guard faces away from it.
    private static bool IsBehind(EnemyController e, Vector3 position)
    {
        var away = e.Transform.Position - position;
        var forward = e.Transform.Forward;
        var a = new Vector2(away.X, away.Z);
        var f = new Vector2(forward.X, forward.Z);
        return a.LengthSquared() > 1e-4f && f.LengthSquared() > 1e-4f && Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(f)) > 0.3f;
    }

    // The nearest cell a guard's fan covers: where to show yourself to it.
    private Vector3? InSight(int enemy, Vector3 position)
    {
        var grid = _board.Level.Grid;
        var costs = _board.DangerCosts(enemy);
        var width = _board.Level.Map.Width;
        var cell = grid.Nearest(grid.CellOf(position), _board.Blocked, (c, r) => costs[(r * width) + c] >= LiveBoard.SeenCost);
        return cell is { } at ? _board.Level.Map.ToWorld(at.Col, at.Row) : null;
    }

    // The nearest cell out of every fan and zone, preferably hidden from the guard by a wall.
    private Vector3? OutOfSight(int enemy, Vector3 position)
    {
        var grid = _board.Level.Grid;
        var costs = _board.DangerCosts();
        var width = _board.Level.Map.Width;
        var from = grid.CellPoint(_board.Enemy(enemy)?.Transform.Position ?? position);
        var cell = grid.Nearest(grid.CellOf(position), _board.Blocked, (c, r) => costs[(r * width) + c] < 1f && grid.Hidden(from, new Vector2(c, r), 0.5f))
            ?? grid.Nearest(grid.CellOf(position), _board.Blocked, (c, r) => costs[(r * width) + c] < 1f);
        return cell is { } at ? _board.Level.Map.ToWorld(at.Col, at.Row) : null;
    }

    private bool PlanLeg(Vector3 position, Vector3 target)
    {
        var grid = _board.Level.Grid;
        var from = grid.CellOf(position);
        var to = grid.CellOf(target);
        var costs = _board.DangerCosts();
        var width = _board.Level.Map.Width;
        var path = grid.FindPath(from, to, _board.Blocked, (c, r) => costs[(r * width) + c]);
        if (path is null)
        {
            return false;
        }

        var points = grid.Straighten(grid.CellPoint(position), path, _board.Blocked, Clearance);
        var tp = grid.CellPoint(target);
        if (points.Count == 0)
        {
            points.Add(tp);
        }
        else
        {
            // The last point is the target itself, not its cell's centre (a guard stands anywhere).
            points[^1] = tp;
        }

        var steps = new List<RouteStep>(points.Count);
        foreach (var p in points)
        {
            steps.Add(new RouteStep(RouteStepKind.Go, 0) { Column = p.X, Row = p.Y });
        }

        _driver = new RouteDriver(Route.Of(steps), _board.Level.Map);
        return true;
    }

    private void NextGoal()
    {
        GoalIndex++;
        _driver = null;
        _replanAt = 0;
        _waited = 0;
        _elapsed = 0;
        _held = 0;
        _settle = 0;
        _luring = false;
        _baited = 0;
        _lureAt = null;
        _stepOff = null;
        _leaveFirst = false;
        _besideAt = null;
        _beside = false;
        _started = false;
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
