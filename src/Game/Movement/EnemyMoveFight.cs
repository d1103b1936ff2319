using ElementHeist.Engine.Navigation;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Characters;

namespace ElementHeist.Game.Movement;

/// <summary>
/// Chases the player an enemy has lost sight of: heads for it while it is seen, keeps tracking it unseen for a
/// short budget, then walks to the last destination and, after a wait without seeing it, hands the enemy back to
/// its patrol. Added by the enemy's sight or zone the first time the player gets away.
/// </summary>
public sealed class EnemyMoveFight : Component, IMovable
{
    /// <summary>The enemy being moved.</summary>
    public EnemyController? _ec;

    /// <summary>Seconds out of sight after which the chase ends.</summary>
    public float _cooldownForWait = 2f;

    /// <summary>Seconds for which an unseen player is still tracked, in all, per enabled period.</summary>
    public float _cooldownForMove = 1f;

    /// <summary>The chased character, set by whoever adds the chase.</summary>
    public SceneObject? player;

    /// <summary>Seconds out of sight counted toward the end of the chase; 0 whenever the player is seen.</summary>
    public float _tmpTime;

    /// <summary>Seconds spent tracking an unseen player, summed over the enabled period.</summary>
    public float _tmpTimeForMove;

    /// <summary>The latest line-of-sight answer.</summary>
    public bool canSee;

    /// <summary>The enemy has a navigation agent to chase with.</summary>
    public bool canMove;

    /// <inheritdoc/>
    protected override void Start()
    {
        _ec ??= GetComponent<EnemyController>();
        if (GetComponent<NavAgent>() is not null)
        {
            canMove = true;
            _ec!.agent!.IsStopped = false;
        }
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        if (!canMove)
        {
            return;
        }

        canSee = RaycastManager.GetIsVisibleHuman(Transform.Position, player, _ec!.lm);
        if (canSee)
        {
            Move();
        }
        else if (_tmpTimeForMove < _cooldownForMove)
        {
            MoveToPlayer();
        }
        else
        {
            CheckTime();
        }
    }

    /// <summary>The player is in sight: the wait starts over and the enemy heads for it.</summary>
    public void Move()
    {
        _tmpTime = 0f;
        _ec!.agent!.SetDestination(player!.Transform.Position);
    }

    /// <summary>The player is out of sight but still tracked, spending the tracking budget.</summary>
    public void MoveToPlayer()
    {
        _tmpTimeForMove += World.Clock.FixedDeltaTime;
        _ec!.agent!.SetDestination(player!.Transform.Position);
    }

    /// <summary>The budget is spent: the enemy walks on to the last destination and gives up after the wait.</summary>
    public void CheckTime()
    {
        _tmpTime += World.Clock.FixedDeltaTime;
        if (_tmpTime > _cooldownForWait)
        {
            if (GetComponent<EnemyMovePatrol>() is { } patrol)
            {
                patrol.Enabled = true;
            }

            Enabled = false;
        }
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        // The next chase gets its full tracking and waiting time.
        _tmpTime = 0f;
        _tmpTimeForMove = 0f;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if ((_ec ?? GetComponent<EnemyController>())?.pointForLooking is { ActiveInHierarchy: true } icon)
        {
            icon.SetActive(false);
        }
    }
}
