using ElementHeist.Engine.Animation;
using ElementHeist.Engine.Loop;
using ElementHeist.Engine.Navigation;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Services;
using ElementHeist.Engine.Ui;
using ElementHeist.Game.Core;
using ElementHeist.Game.Movement;

namespace ElementHeist.Game.Characters;

/// <summary>
/// An enemy of the level: carries a fixed element, patrols on its navigation agent once the level starts (when it
/// may move), stands and fights when its zone or sight finds the player, chases a player it has lost, and drops
/// rubies when the player kills it.
/// </summary>
public sealed class EnemyController : HumanoidModel
{
    /// <summary>Makes the timers' steps with the component, so none is made during play.</summary>
    public EnemyController() => _createRuby = CreateRuby;

    /// <summary>Moves the enemy; taken from the enemy's own object when it starts, if unset.</summary>
    public NavAgent? agent;

    /// <summary>One end of the patrol route.</summary>
    public Transform? point_0;

    /// <summary>The other end of the patrol route.</summary>
    public Transform? point_1;

    /// <summary>Seconds the enemy stands at each end of its route.</summary>
    public float standPause = 2f;

    /// <summary>The enemy patrols; otherwise it stands still and is not counted among the level's enemies.</summary>
    public bool canMove = true;

    /// <summary>The enemy's own effects, all switched off when the player kills it.</summary>
    public SceneObject?[] effects = [];

    /// <summary>Switched off when the enemy dies (its body collider, so nothing meets a corpse).</summary>
    public SceneObject? physics;

    /// <summary>Template of a flying ruby, instantiated four times on the canvas when the player kills the enemy.</summary>
    public SceneObject? _rubyTemplate;

    /// <summary>Animates the alert icon.</summary>
    public Animator? animatorLooking;

    /// <summary>The alert icon (a screen element); active while the enemy has noticed the player.</summary>
    public SceneObject? pointForLooking;

    /// <summary>The alert icon's image.</summary>
    public Image? lookingImage;

    /// <summary>The icon's two pictures: 0 when the zone finds the player, 1 once the player got away.</summary>
    public Sprite[] spritesLooking = [];

    /// <inheritdoc/>
    protected override void Start() => agent ??= GetComponent<NavAgent>();

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        GameManager.OnStarted += OnStarted;
        GameManager.OnStopped += OnStopped;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        GameManager.OnStarted -= OnStarted;
        GameManager.OnStopped -= OnStopped;
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        if (agent.Exists())
        {
            _animator?.SetFloat("Speed_f", agent!.Velocity.Length());
        }
    }

    /// <summary>The level started: an enemy that may move sets its pace, begins its patrol and counts itself.</summary>
    public void OnStarted()
    {
        if (!canMove)
        {
            return;
        }

        agent!.Speed = _speed;
        Movable = AddComponent<EnemyMovePatrol>();
        VM!.SetEnemy();
    }

    /// <summary>The level stopped: movement and navigation go away and the icon hides; the enemy stands as it is.</summary>
    public void OnStopped()
    {
        var world = World;
        world.Destroy(GetComponent<EnemyMovePatrol>());
        world.Destroy(GetComponent<EnemyMoveFight>());
        world.Destroy(agent);
        pointForLooking?.SetActive(false);
    }

    /// <summary>The player's attack lands: the element rule decides; a kill also switches the effects off and drops rubies.</summary>
    public override void SetDamage()
    {
        // A second hit on a corpse must not drop a second set of rubies.
        var wasDead = IsDie;
        base.SetDamage();
        if (wasDead || !IsDie)
        {
            return;
        }

        foreach (var effect in effects)
        {
            effect?.SetActive(false);
        }

        StartCreateRuby();
        if (pointForLooking is { ActiveInHierarchy: true })
        {
            pointForLooking.SetActive(false);
        }
    }

    /// <summary>Death clean-up, by a hit or a trap: counted as a kill, movement and navigation off, parts switched off.</summary>
    /// <inheritdoc/>
    public override void DisableAfterDie()
    {
        VM!.EnemyDie();
        if (GetComponent<EnemyMovePatrol>() is { } patrol)
        {
            patrol.Enabled = false;
        }

        if (GetComponent<EnemyMoveFight>() is { } fight)
        {
            fight.Enabled = false;
        }

        if (agent.Exists())
        {
            agent!.IsStopped = true;
            agent.Enabled = false;
        }

        radius?.SetActive(false);
        physics?.SetActive(false);
        pointForLooking?.SetActive(false);
        foreach (var visual in elements)
        {
            if (visual is { ActiveInHierarchy: true })
            {
                visual.SetActive(false);
            }
        }
    }

    /// <summary>The player is noticed: the alert icon comes up with its animation and its cue, unless it is up already.</summary>
    internal void RaiseAlert()
    {
        if (pointForLooking is { ActiveInHierarchy: false } icon)
        {
            icon.SetActive(true);
            animatorLooking?.Enabled = true;
            World.Sound.Play(SoundCues.Alert);
        }
    }

    /// <summary>Makes a patrolling enemy stand: its patrol off and its agent stopped. False for an enemy without a patrol.</summary>
    internal bool HaltPatrol()
    {
        if (GetComponent<EnemyMovePatrol>() is not { } patrol)
        {
            return false;
        }

        if (patrol.Enabled)
        {
            patrol.Enabled = false;
        }

        agent?.IsStopped = true;
        return true;
    }

    /// <summary>
    /// The target got away: the first time, the enemy gets its chase after the target (whose start releases the
    /// agent); later, the agent is released and the chase enabled again. True when an existing chase was resumed.
    /// </summary>
    internal bool ChaseTarget()
    {
        var fight = GetComponent<EnemyMoveFight>();
        if (fight is null)
        {
            fight = (EnemyMoveFight)SceneObject.AddComponent(_spareChase.TryPop(out var spare) ? spare : new EnemyMoveFight());
            Movable = fight;
            fight.player = Target?.SceneObject;
            return false;
        }

        agent?.IsStopped = false;
        if (!fight.Enabled)
        {
            fight.Enabled = true;
        }

        return true;
    }

    // The chase made while the level loads and attached, as ever, when the player first gets away: attached then,
    // it wakes, starts and ticks where a chase made then would (readonly, so copies make their own).
    private readonly Stack<EnemyMoveFight> _spareChase = new();

    /// <summary>Makes the chase ahead, so the first chase of the level allocates nothing.</summary>
    public void KeepSpareChase()
    {
        if (_spareChase.Count == 0 && GetComponent<EnemyMoveFight>() is null)
        {
            _spareChase.Push(new EnemyMoveFight());
            SceneObject.KeepRoomForComponents(1);
        }
    }

    private readonly TimerStep _createRuby;
    private int _rubiesDropped;

    /// <summary>Drops four rubies, 0.2 s apart, from where the enemy stands into the progress bar.</summary>
    public void StartCreateRuby()
    {
        _rubiesDropped = 0;
        StartTimer(Wait.Seconds(0.2), _createRuby);
    }

    private bool CreateRuby(int unused, out Wait next)
    {
        // Each ruby starts where the enemy is now and heads for the ruby icon of the "Progress" panel.
        FlyingLoot.Launch(VM!, _rubyTemplate!, Transform.Position);
        next = Wait.Seconds(0.2);
        return ++_rubiesDropped < 4;
    }
}
