using System.Numerics;
using ElementHeist.Engine;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Ui;
using ElementHeist.Game.Characters;

namespace ElementHeist.Game.Movement;

/// <summary>
/// Draws a fan of sight as one outline through the ends of its rays, every physics step. The outline looks
/// through the player only; anything else on its layers cuts a ray short.
/// </summary>
public sealed class Radius : Component
{
    /// <summary>Hit of the latest ray.</summary>
    public RaycastHit hit;

    /// <summary>The latest ray.</summary>
    public Ray ray;

    /// <summary>Layers the rays can hit.</summary>
    public LayerMask lm;

    /// <summary>The outline; point i belongs to ray i.</summary>
    public LineRenderer? lr;

    /// <summary>How far each point is pulled back from its ray's end, in units.</summary>
    public float linePos = 0.1f;

    /// <summary>Length of every ray, in units.</summary>
    public float distance = 6f;

    /// <summary>Number of rays.</summary>
    public int rays = 10;

    /// <summary>Spread of the fan in degrees.</summary>
    public float angle = 20f;

    /// <summary>The outline point being written.</summary>
    public Vector3 _point;

    private static readonly Func<Transform, bool> LooksThrough = CheckOnPlayer;

    private static readonly Color SeenColor = new(0.2f, 0.9f, 0.3f);
    private static readonly Color ClearColor = new(0.95f, 0.2f, 0.2f);
    private FanDirections _directions;
    private readonly FanCasts _casts = new();
    private Test? _fan;
    // The points of the last pass, and the casts and hierarchy they were made from.
    private Vector3[] _kept = [];
    private FanCasts? _keptCasts;
    private int _keptEpoch;
    private long _keptStructure = -1;
    private float _keptLinePos;

    /// <inheritdoc/>
    protected override void Start()
    {
        _ = _directions.Get(rays, angle);
        _fan = SceneObject.Parent?.GetComponent<Test>();
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        var physics = World.Physics;
        var debug = World.Debug;
        var p = Transform.Position;
        var rotation = Transform.Rotation;
        // The fan this outline draws casts the same rays from the same place a moment later (after the step, in
        // the frame), so the outline casts for both, and reads back what the fan cast while the guard stands.
        var fan = _fan;
        var shared = fan is not null && fan.rays == rays && fan.angle.Equals(angle) && fan.distance.Equals(distance) && fan.lm == lm;
        var casts = shared ? fan!.Casts : _casts;
        // Nothing here changes the world between rays, so kept answers hold for the whole pass.
        var reuse = casts.Begin(physics, p, rotation, _directions.Get(rays, angle), distance, lm, shared);
        var directions = casts.Directions;
        var structure = World.StructureStamp;
        if (reuse && ReferenceEquals(casts, _keptCasts) && casts.Epoch == _keptEpoch && structure == _keptStructure && _kept.Length >= rays
            && BitConverter.SingleToInt32Bits(linePos) == BitConverter.SingleToInt32Bits(_keptLinePos))
        {
            // The same answers over the same hierarchy make the same outline: nothing here acts on what it finds.
            for (var i = 0; i < rays; i++)
            {
                _point = _kept[i];
                DrawLine(i);
            }

            ray = new Ray(p, directions[rays - 1]);
            _ = casts.Cast(physics, reuse: true, rays - 1, ray, distance, lm, out hit);
            ClearLineRenderer();
            return;
        }

        if (_kept.Length < rays)
        {
            _kept = new Vector3[rays];
        }

        for (var i = 0; i < rays; i++)
        {
            var u = directions[i];
            ray = new Ray(p, u);
            var length = distance;
            var got = casts.Cast(physics, reuse, i, ray, distance, lm, out hit);

            if (got)
            {
                debug.Line(p, hit.Point, SeenColor);
                // Through the player the outline reaches on to the wall behind it, never across that wall.
                length = CheckOnPlayer(hit.Transform)
                    ? RaycastManager.ReachBeyond(physics, ray, hit, distance, lm, LooksThrough, casts, reuse, i)
                    : hit.Distance;
            }
            else
            {
                debug.Line(p, p + (u * distance), ClearColor);
            }

            _point = p + (u * (length - linePos));
            _kept[i] = _point;
            DrawLine(i);
        }

        casts.End(acted: false);
        _keptCasts = casts;
        _keptEpoch = casts.Epoch;
        _keptStructure = structure;
        _keptLinePos = linePos;
        ClearLineRenderer();
    }

    /// <summary>True when the hit belongs to the player (its parent carries the player character).</summary>
    public static bool CheckOnPlayer(Transform trans)
    {
        ArgumentNullException.ThrowIfNull(trans);
        return trans.Parent?.SceneObject.GetComponent<PlayerController>() is not null;
    }

    /// <summary>Writes point <paramref name="index"/> of the outline, growing it by one point when needed.</summary>
    public void DrawLine(int index)
    {
        var line = lr!;
        if (line.PositionCount <= index)
        {
            line.PositionCount += 1;
        }

        line.SetPosition(index, _point);
    }

    /// <summary>Trims the outline to one point per ray.</summary>
    public void ClearLineRenderer()
    {
        var line = lr!;
        if (line.PositionCount != rays)
        {
            line.PositionCount = rays;
        }
    }
}
