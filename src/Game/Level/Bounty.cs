using ElementHeist.Engine.Animation;
using ElementHeist.Engine.Loop;
using ElementHeist.Engine.Physics;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Core;
using ElementHeist.Game.Movement;

namespace ElementHeist.Game.Level;

/// <summary>
/// The treasure chest, the goal of a level: reaching it pays 10 money, stops the player, opens the lid, and wins
/// the level two seconds later. Enemies do not open it, and it pays once.
/// </summary>
public sealed class Bounty : View
{
    /// <summary>Makes the timers' steps with the component, so none is made during play.</summary>
    public Bounty() => _waitForOpen = WaitForOpen;

    private const int Reward = 10;
    private const float WinDelay = 2f;

    /// <summary>The opening animation; disabled until the chest is reached.</summary>
    public Animator? _animator;

    /// <summary>True once the chest has been reached.</summary>
    public bool flag;

    /// <inheritdoc/>
    protected override void Start() => _animator ??= GetComponent<Animator>();

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (flag || other.GetComponent<EnemyController>() is not null || !HasVM)
        {
            return;
        }

        var vm = VM!;
        flag = true;
        vm.AddMoney(Reward);
        World.Log.Log("<color=#59a83d>Clear!</color>");
        StartTimer(Wait.Seconds(WinDelay), _waitForOpen);
        var move = vm.GetPlayer()?.GetComponent<PlayerMove>();
        if (move is not null)
        {
            move.Enabled = false;
        }

        if (_animator is not null)
        {
            _animator.Enabled = true;
        }

        // The routine runs on to the win; later contacts are refused by the flag anyway.
        Enabled = false;
    }

    private readonly TimerStep _waitForOpen;

    private bool WaitForOpen(int unused, out Wait next)
    {
        next = default;
        VM!.PlayerWin();
        return false;
    }
}
