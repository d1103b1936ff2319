using System.Numerics;
using ElementHeist.Engine.Loop;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Level;

namespace ElementHeist.Game.Movement;

/// <summary>
/// Walks an enemy back and forth between its two patrol points, standing a while at each end, and turns it back
/// in front of an armed trap. Added by the enemy when the level starts; the agent's stopped flag is its hold.
/// </summary>
public sealed class EnemyMovePatrol : Component, IMovable
{
    /// <summary>Makes the timers' steps with the component, so none is made during play.</summary>
    public EnemyMovePatrol() => _endPause = EndPause;

    /// <summary>World position of the enemy's first patrol point, taken once.</summary>
    public Vector3 _targetStart;

    /// <summary>World position of the enemy's second patrol point, taken once.</summary>
    public Vector3 _targetEnd;

    /// <summary>The enemy being moved.</summary>
    public EnemyController? _ec;

    /// <summary>True while walking toward the second point; the patrol begins toward the first.</summary>
    public bool isMoveForward;

    /// <summary>Takes the enemy and its patrol points, the first time only.</summary>
    public void Init()
    {
        if (_ec is not null)
        {
            return;
        }

        _ec = GetComponent<EnemyController>()!;
        _targetStart = _ec.point_0!.Position;
        _targetEnd = _ec.point_1!.Position;
    }

    /// <inheritdoc/>
    protected override void Start() => Init();

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        Init();

        // Back on patrol: the enemy has stopped looking for the player.
        if (_ec!.pointForLooking is { ActiveInHierarchy: true } icon)
        {
            _ec.animatorLooking?.Enabled = false;
            icon.SetActive(false);
        }
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        if (_ec!.agent is { IsStopped: false })
        {
            Move();
        }
    }

    /// <summary>Heads for the current patrol point and stands on arrival.</summary>
    public void Move()
    {
        var agent = _ec!.agent!;
        agent.SetDestination(isMoveForward ? _targetEnd : _targetStart);
        var position = Transform.Position;
        if (isMoveForward && Vector3.Distance(position, _targetEnd) < 0.2f)
        {
            StartPause(false);
        }
        else if (!isMoveForward && Vector3.Distance(position, _targetStart) < 0.2f)
        {
            StartPause(true);
        }
    }

    private readonly TimerStep _endPause;

    /// <summary>Stands for the enemy's pause, then walks on in the direction <paramref name="value"/>.</summary>
    public void StartPause(bool value)
    {
        // The stopped flag also keeps Move from running, so no second pause starts at the same end.
        _ec!.agent!.IsStopped = true;
        StartTimer(Wait.Seconds(_ec.standPause), _endPause, value ? 1 : 0);
    }

    private bool EndPause(int value, out Wait next)
    {
        if (_ec?.agent is { Enabled: true } agent)
        {
            agent.IsStopped = false;
        }

        isMoveForward = value != 0;
        next = default;
        return false;
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.GetComponent<ITrap>() is not { } trap)
        {
            return;
        }

        World.Log.Log("<color=yellow>I can see a trap</color>");
        if (trap.IsActive)
        {
            Init();
            _ec!.agent!.IsStopped = true;
            StartPause(!isMoveForward);
        }
    }
}
