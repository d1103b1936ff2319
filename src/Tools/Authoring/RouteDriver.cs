using System.Numerics;
using ElementHeist.Content.Loading;

namespace ElementHeist.Tools.Authoring;

/// <summary>
/// Steers a character along a route, one frame at a time, the way a player's thumb would: every frame it looks at
/// where the character really is and pushes the joystick toward the current point, easing off on the last frame
/// so it stops on the point instead of overshooting. Closed loop, so walls that make the character slide, or a
/// step that took longer than planned, do not throw the rest of the route off.
/// </summary>
public sealed class RouteDriver
{
    /// <summary>Distance at which a point counts as reached, in units.</summary>
    public const float ArriveRadius = 0.1f;

    /// <summary>Seconds without getting closer to the point after which the walk counts as stuck.</summary>
    public const float StuckSeconds = 2f;

    private readonly Route _route;
    private readonly Vector3[] _points;
    private int _index;
    private float _waited;
    private float _bestDistance = float.MaxValue;
    private float _sinceBetter;

    /// <summary>Creates a driver for a route whose points lie on <paramref name="map"/>.</summary>
    public RouteDriver(Route route, BoardMap map, string routeName = "route")
        : this(route, step => Resolve(map, step, routeName))
    {
    }

    /// <summary>Creates a driver for a route whose points are placed by <paramref name="resolve"/>.</summary>
    public RouteDriver(Route route, Func<RouteStep, Vector3> resolve)
    {
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(resolve);
        _route = route;
        _points = new Vector3[route.Steps.Count];
        for (var i = 0; i < _points.Length; i++)
        {
            if (route.Steps[i].Kind == RouteStepKind.Go)
            {
                _points[i] = resolve(route.Steps[i]);
            }
        }
    }

    /// <summary>The step being walked, or none once the route is done.</summary>
    public RouteStep? Current => _index < _route.Steps.Count ? _route.Steps[_index] : null;

    /// <summary>Index of the current step.</summary>
    public int StepIndex => _index;

    /// <summary>True once every step is done (the character then stands still).</summary>
    public bool Finished => _index >= _route.Steps.Count;

    /// <summary>True when the current walk has not got any closer for <see cref="StuckSeconds"/>.</summary>
    public bool Stuck => _sinceBetter > StuckSeconds;

    /// <summary>The world point of a walk step (on the floor).</summary>
    public Vector3 PointOf(int stepIndex) => _points[stepIndex];

    /// <summary>
    /// The joystick axes for this frame, given where the character stands, how fast it walks at full deflection
    /// and how long the frame is. Advances through reached points and finished waits first.
    /// </summary>
    public Vector2 NextAxes(Vector3 position, float speed, float dt)
    {
        while (_index < _route.Steps.Count)
        {
            var step = _route.Steps[_index];
            switch (step.Kind)
            {
                case RouteStepKind.End:
                    return Vector2.Zero;
                case RouteStepKind.Wait:
                    if (_waited + (dt * 0.5f) < step.Seconds)
                    {
                        _waited += dt;
                        return Vector2.Zero;
                    }

                    Advance();
                    continue;
                default:
                    var delta = new Vector2(_points[_index].X - position.X, _points[_index].Z - position.Z);
                    var distance = delta.Length();
                    if (distance <= ArriveRadius)
                    {
                        Advance();
                        continue;
                    }

                    if (distance < _bestDistance - 0.02f)
                    {
                        _bestDistance = distance;
                        _sinceBetter = 0;
                    }
                    else
                    {
                        _sinceBetter += dt;
                    }

                    // One frame at full deflection covers speed × dt; ease off so the last frame lands on the point.
                    var reach = MathF.Max(speed * dt, 1e-4f);
                    var push = MathF.Min(step.Pace, distance / reach);
                    return delta / distance * push;
            }
        }

        return Vector2.Zero;
    }

    /// <summary>Places a walk step on a board map: an anchor's cell, the spawn for 'P', or a column and row.</summary>
    public static Vector3 Resolve(BoardMap map, RouteStep step, string routeName = "route")
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(step);
        if (step.Anchor is not { } anchor)
        {
            return map.ToWorld(step.Column, step.Row);
        }

        if (anchor == BoardMap.SpawnChar)
        {
            return map.ToWorld(map.Spawn.Col, map.Spawn.Row);
        }

        if (!map.Anchors.TryGetValue(anchor, out var cells))
        {
            throw new RouteFormatException(routeName, step.Line, $"the map has no anchor '{anchor}'");
        }

        if (step.AnchorIndex > cells.Count)
        {
            throw new RouteFormatException(routeName, step.Line, $"the map has {cells.Count} cell(s) marked '{anchor}', not {step.AnchorIndex}");
        }

        var (col, row) = cells[step.AnchorIndex - 1];
        return map.ToWorld(col, row);
    }

    private void Advance()
    {
        _index++;
        _waited = 0;
        _bestDistance = float.MaxValue;
        _sinceBetter = 0;
    }
}
