using System.Numerics;
using ElementHeist.Engine;
using ElementHeist.Engine.Loop;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Ui;
using ElementHeist.Game.Characters;

namespace ElementHeist.Game.Movement;

/// <summary>
/// An enemy's cone of sight: a one-sided fan of rays cast every frame from its object. A ray on the player makes
/// the enemy stand and take it as target; a frame without one hands an enemy with a target to its chase; a ray on
/// a footprint raises the alert icon for a while. Each ray is drawn as a line of its own.
/// </summary>
public sealed class Test : Component
{
    /// <summary>Makes the timers' steps and the lines' settling with the component, so none is made during play.</summary>
    public Test()
    {
        _endAlert = EndAlert;
        _settleLines = SettleLines;
    }

    /// <summary>The enemy; taken from the parent object when the sight starts, if unset.</summary>
    public EnemyController? ec;

    /// <summary>Hit of the latest ray.</summary>
    public RaycastHit hit;

    /// <summary>The latest ray.</summary>
    public Ray ray;

    /// <summary>Layers the rays can hit.</summary>
    public LayerMask lm;

    /// <summary>Length of every ray, in units.</summary>
    public float distance = 6f;

    /// <summary>Number of rays in the fan.</summary>
    public int rays = 10;

    /// <summary>Spread of the fan in degrees, from the forward axis toward the right.</summary>
    public float angle = 20f;

    /// <summary>One line per ray, two points each.</summary>
    public LineRenderer[] trails = [];

    /// <summary>The player found by the latest ray that hit it.</summary>
    public PlayerController? pc;

    /// <summary>The main camera (taken when the sight starts, if unset).</summary>
    public Camera? cam;

    /// <summary>True while a footprint alert runs.</summary>
    public bool iSaw;

    private static readonly Color SeenColor = new(0.2f, 0.9f, 0.3f);
    private readonly TimerStep _endAlert;
    private FanDirections _directions;
    private readonly FanCasts _casts = new();
    private int _alertStep;
    // What the last full pass found, for repeating it: no player, whether footprints, under which casts and hierarchy.
    private bool _quiet;
    private bool _quietFoot;
    private int _quietEpoch;
    private long _quietStructure = -1;
    // The lines' points as the last pass found them, written into the lines only when one is read: a crowd's
    // fans change every frame, and headless nobody draws them, so writing ten lines a guard a frame was memory
    // traffic for nothing.
    private Vector3[] _ends = [];
    private Vector3[] _tips = [];
    private int _pendingCount;
    private bool _linesPending;
    private LineRenderer[]? _lines;
    private readonly Action _settleLines;
    private static readonly Color ClearColor = new(0.95f, 0.2f, 0.2f);

    /// <inheritdoc/>
    protected override void Start()
    {
        ec ??= SceneObject.Parent?.GetComponent<EnemyController>();
        cam ??= World.MainCamera;
        // Worked out while the level loads rather than in the first frame the fan casts.
        _ = _directions.Get(rays, angle);
    }

    /// <inheritdoc/>
    protected override void Update() => DrawLines();

    /// <summary>The fan's casts, kept with the pose they were cast from; an outline casting the same rays reads and keeps them too.</summary>
    internal FanCasts Casts => _casts;

    /// <summary>The direction of ray <paramref name="index"/> in the object's local axes: one step of angle/rays per ray, toward the right.</summary>
    public static Vector3 LocalDirection(int index, float angle, int rays)
    {
        var theta = index * (angle * MathF.PI / 180f / rays);
        return new Vector3(MathF.Sin(theta), 0f, MathF.Cos(theta));
    }

    /// <summary>Casts the fan, draws its lines, and takes or drops the enemy's target.</summary>
    public void DrawLines()
    {
        var found = false;
        var physics = World.Physics;
        var debug = World.Debug;
        var p = Transform.Position;
        var rotation = Transform.Rotation;
        var reuse = _casts.Begin(physics, p, rotation, _directions.Get(rays, angle), distance, lm);
        var directions = _casts.Directions;
        // Set when the handling of a ray may have changed the world, so a kept answer is checked before it is used.
        var acted = false;
        HoldLines();
        var structure = World.StructureStamp;
        if (reuse && CanRepeat(structure))
        {
            RepeatPass(physics, p, directions);
            DelTarget();
            return;
        }

        var sawFoot = false;
        for (var i = 0; i < rays; i++)
        {
            var u = directions[i];
            // A fan with fewer lines than rays fails here, as it always did.
            _ = trails[i];
            ray = new Ray(p, u);
            if (reuse && acted && !_casts.StillValid(physics))
            {
                reuse = false;
                _casts.Forget();
            }

            var got = _casts.Cast(physics, reuse, i, ray, distance, lm, out hit);

            Vector3 end;
            if (got)
            {
                debug.Line(p, hit.Point, SeenColor);
                if (CheckOnPlayer(hit.Transform))
                {
                    // The line runs on through the player, up to the wall behind it.
                    end = p + (u * RaycastManager.ReachBeyond(physics, ray, hit, distance, lm, LooksThrough, _casts, reuse, i));

                    // Released here and stopped again by SetTarget, so the last write of the frame is the hold.
                    if (ec!.agent.Exists() && ec.agent!.IsStopped)
                    {
                        ec.agent.IsStopped = false;
                    }

                    SetTarget();
                    found = true;
                    acted = true;
                }
                else if (CheckOnFoot(hit.Transform))
                {
                    sawFoot = true;
                    end = p + (u * RaycastManager.ReachBeyond(physics, ray, hit, distance, lm, LooksThrough, _casts, reuse, i));
                    if (!iSaw)
                    {
                        acted = true;
                        ec!.pointForLooking?.SetActive(true);
                        StartFootprintAlert();
                    }
                }
                else
                {
                    end = p + (u * hit.Distance);
                }
            }
            else
            {
                debug.Line(p, p + (u * distance), ClearColor);
                end = p + (u * distance);
            }

            // Each line's own points, so a line read while the pass runs shows what it showed before.
            _tips[i] = p;
            _ends[i] = end;
            if (!_linesPending)
            {
                _linesPending = true;
                _pendingCount = 0;
            }

            _pendingCount = Math.Max(_pendingCount, i + 1);
        }

        _casts.End(acted);
        _quiet = !found;
        _quietFoot = sawFoot;
        _quietEpoch = _casts.Epoch;
        _quietStructure = structure;
        if (!found)
        {
            DelTarget();
        }
    }

    // A pass that found no player left nothing behind but its lines and a chase to start. While its casts are read
    // back unchanged and nothing was re-parented, added or destroyed (which could change what a hit belongs to),
    // the next pass would find the same things and draw the same lines: only the footprints' alert could differ,
    // so a pass that saw footprints repeats only while their alert runs.
    private bool CanRepeat(long structure) =>
        _quiet && _casts.Epoch == _quietEpoch && structure == _quietStructure && (!_quietFoot || iSaw)
        && rays <= trails.Length && rays <= _ends.Length;

    // What the pass would leave: the last ray and its hit, and its lines' points (held back as the pass holds them).
    private void RepeatPass(PhysicsWorld physics, Vector3 p, ReadOnlySpan<Vector3> directions)
    {
        var last = rays - 1;
        ray = new Ray(p, directions[last]);
        _ = _casts.Cast(physics, reuse: true, last, ray, distance, lm, out hit);
        if (!_linesPending)
        {
            _linesPending = true;
            _pendingCount = 0;
        }

        _pendingCount = Math.Max(_pendingCount, rays);
    }

    // Readies the held-back points for a pass over the current lines: what an earlier pass held back is written
    // first if these are other lines, and new lines learn to ask before they are read.
    private void HoldLines()
    {
        var lines = trails;
        if (!ReferenceEquals(_lines, lines))
        {
            SettleLines();
            foreach (var line in _lines ?? [])
            {
                line.SettleWith(null);
            }

            foreach (var line in lines)
            {
                line.SettleWith(_settleLines);
            }

            _lines = lines;
        }

        if (_ends.Length < rays)
        {
            SettleLines();
            _ends = new Vector3[rays];
            _tips = new Vector3[rays];
        }
    }

    // Writes the last pass's points into its lines, as the pass itself once did: the far end, then the tip.
    private void SettleLines()
    {
        if (!_linesPending)
        {
            return;
        }

        _linesPending = false;
        var lines = _lines!;
        for (var i = 0; i < _pendingCount; i++)
        {
            lines[i].SetPosition(1, _ends[i]);
            lines[i].SetPosition(0, _tips[i]);
        }
    }

    /// <summary>True when the hit belongs to the player: its parent carries the player character (kept in <see cref="pc"/>).</summary>
    public bool CheckOnPlayer(Transform trans)
    {
        ArgumentNullException.ThrowIfNull(trans);
        if (trans.Parent?.SceneObject.GetComponent<PlayerController>() is { } player)
        {
            pc = player;
            return true;
        }

        return false;
    }

    // What the fan's lines are drawn through: the player and footprints (made once; a lambda per cast allocates).
    private static readonly Func<Transform, bool> LooksThrough = static t =>
        t.Parent?.SceneObject.GetComponent<PlayerController>() is not null || CheckOnFoot(t);

    /// <summary>True when the hit object is a footprint.</summary>
    public static bool CheckOnFoot(Transform trans)
    {
        ArgumentNullException.ThrowIfNull(trans);
        return trans.SceneObject.GetComponent<DisableFoot>() is not null;
    }

    /// <summary>A ray found the player: alert, take it as target if none, and stand.</summary>
    public void SetTarget()
    {
        var enemy = ec!;
        enemy.RaiseAlert();
        if (enemy.Target is null)
        {
            enemy.Target = pc;
        }

        if (enemy.HaltPatrol())
        {
            SetState(false);
        }
    }

    /// <summary>No ray found the player this frame: an enemy with a target goes chasing it.</summary>
    public void DelTarget()
    {
        var enemy = ec!;
        if (enemy.Target is null)
        {
            return;
        }

        if (enemy.ChaseTarget())
        {
            SetState(false);
        }

        enemy.Target = null;
    }

    /// <summary>Shows the icon's second picture at its native size (the sight has one picture, whatever it found).</summary>
    public void SetState(bool found)
    {
        _ = found;
        if (ec!.lookingImage is { } image)
        {
            image.Sprite = ec.spritesLooking[1];
            image.SetNativeSize();
        }
    }

    /// <summary>The footprint alert: the icon shows for 2 s, unless the enemy finds the player meanwhile.</summary>
    public void StartFootprintAlert()
    {
        iSaw = true;
        _alertStep = 0;
        StartTimer(Wait.Seconds(2), _endAlert, 0);
    }

    // A timer rather than a routine: footprints are seen again and again. Step 0 ends the 2 s, step 1 the extra
    // frame a chasing enemy gets before the icon goes.
    private bool EndAlert(int argument, out Wait next)
    {
        var enemy = ec!;
        if (_alertStep == 0)
        {
            if (enemy.agent.Exists() && enemy.agent!.IsStopped)
            {
                enemy.agent.IsStopped = false;
            }

            if (enemy.GetComponent<EnemyMoveFight>() is not null)
            {
                _alertStep = 1;
                next = Wait.NextFrame;
                return true;
            }
        }

        _alertStep = 0;
        if (enemy.pointForLooking is { ActiveInHierarchy: true } icon && enemy.Target is null)
        {
            icon.SetActive(false);
        }

        iSaw = false;
        next = default;
        return false;
    }
}
