/*
 * Checks what an enemy does after losing sight of the player: it tracks the player for a short
 * budget, keeps heading for the last destination, waits, then resumes its patrol or stays where it
 * arrived. SpotAndLose sets up each scenario, leaving the enemy without a target and the player
 * behind the wall, and the tests then advance the simulated clock with Run, Step and RunUntil. Two
 * timers on EnemyMoveFight carry the checks: _tmpTimeForMove for the tracking budget and _tmpTime
 * for the wait after it.
 */
using System.Numerics;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Movement;

namespace ElementHeist.Game.Tests.Enemies;

public sealed class ChaseTests : EnemyTest
{
    // A long wall at x = 3 hides the player standing east of it from an enemy west of it.
    private static readonly Vector3 Hidden = new(5, 0, 3);

    /// <summary>
    /// The enemy faces +z, so the player at (0, 0, 3) is in view until the jump to x = 5 puts the
    /// wall between them. The 60 s attack delay outlasts these scenarios, so no blow ends them
    /// early.
    /// </summary>
    private EnemyController SpotAndLose(bool patrol = true)
    {
        Level(new Vector3(9, 0, -9));
        Wall(new Vector3(3, 0, 0), new Vector3(0.4f, 2.5f, 22f));
        var ec = patrol
            ? Patroller(TypeOfElement.Fire, Vector3.Zero, new Vector3(0, 0, 6), new Vector3(0, 0, -6))
            : Enemy(TypeOfElement.Fire, Vector3.Zero);
        ec._cooldownAttack = 60f;
        StartLevel();
        PutPlayer(new Vector3(0, 0, 3));
        Run(0.1);
        Assert.Same(Player, ec.Target);
        PutPlayer(Hidden);
        // A single step keeps the loss next to the caller's first clock reading, on which the time
        // ranges depend.
        Step();
        Assert.Null(ec.Target);
        return ec;
    }

    [Fact]
    public void Tracks_an_unseen_player_for_one_second_then_goes_to_the_last_place_and_back_to_patrol()
    {
        var ec = SpotAndLose();
        var lost = World.Clock.TimeExact;
        var fight = ec.GetComponent<EnemyMoveFight>()!;
        var patrol = ec.GetComponent<EnemyMovePatrol>()!;
        var agent = AgentOf(ec);

        // Within the budget the destination follows the player.
        Run(0.5);
        Assert.True(fight.canMove);
        var moved = new Vector3(6, 0, -2);
        PutPlayer(moved);
        Run(0.1);
        Assert.Equal(Player.Transform.Position, agent.Destination);
        Assert.False(fight.canSee);

        // The budget spent, the destination stays where it was.
        Run(0.6);
        // By now 0.5 + 0.1 + 0.6 = 1.2 s have passed since the loss, beyond the one-second budget.
        Assert.True(fight._tmpTimeForMove >= fight._cooldownForMove);
        var last = agent.Destination;
        PutPlayer(new Vector3(7, 0, 5));
        Run(1);
        Assert.Equal(last, agent.Destination);
        Assert.True(IconShown(ec));

        // More than 2 s after the budget ran out: back on patrol, icon hidden, chase off with its timers reset.
        RunUntil(() => patrol.Enabled, 3);
        var resumed = World.Clock.TimeExact - lost;
        // One second of tracking plus two of waiting make 3 s; the extra 0.1 s leaves room for
        // step granularity.
        Assert.InRange(resumed, 3f, 3.1f);
        Assert.False(fight.Enabled);
        Assert.Equal((0f, 0f), (fight._tmpTime, fight._tmpTimeForMove));
        Assert.False(IconShown(ec));
        Assert.False(ec.animatorLooking!.Enabled);
        Run(0.5);
        Assert.True(agent.Velocity.Length() > 0.1f);
    }

    [Fact]
    public void Seeing_the_player_again_restarts_the_wait_but_not_the_tracking_budget()
    {
        var ec = SpotAndLose();
        var fight = ec.GetComponent<EnemyMoveFight>()!;
        var patrol = ec.GetComponent<EnemyMovePatrol>()!;
        Run(1.5);
        // The budget took the first second, so about 0.5 s is on the wait timer, enough to make
        // the later zero a real reset.
        Assert.True(fight._tmpTime > 0.3f);

        // In the chase's line of sight (behind the enemy, out of its fan) for a moment.
        var behind = ec.Transform.Position - (ec.Transform.Forward * 2.5f);
        PutPlayer(behind with { Y = 0 });
        Run(0.1);
        Assert.True(fight.canSee);
        Assert.Equal(0f, fight._tmpTime, 2);
        PutPlayer(Hidden);
        var hidden = World.Clock.TimeExact;
        Run(0.1);
        Assert.True(fight._tmpTimeForMove >= fight._cooldownForMove);

        RunUntil(() => patrol.Enabled, 3);
        // About 2 s, not 3: a restarted budget would add another second of tracking before the
        // wait.
        Assert.InRange(World.Clock.TimeExact - hidden, 1.95f, 2.15f);
    }

    [Fact]
    public void Without_a_patrol_the_chase_ends_and_the_enemy_stands_at_the_last_place_it_headed_for()
    {
        var ec = SpotAndLose(patrol: false);
        var fight = ec.GetComponent<EnemyMoveFight>()!;
        var agent = AgentOf(ec);
        Run(1.2);
        var last = agent.Destination;
        PutPlayer(new Vector3(10, 0, -10));
        RunUntil(() => !fight.Enabled, 4);
        Assert.Equal(last, agent.Destination);
        Assert.Null(ec.GetComponent<EnemyMovePatrol>());
        // Ending the chase leaves the agent's destination in place, so the enemy still walks there
        // after the component is disabled.
        RunUntil(() => agent.Velocity == Vector3.Zero, 20);
        Assert.InRange(FlatDistance(ec.Transform.Position, last), 0f, 0.3f);
        Assert.False(fight.Enabled);
    }

    [Fact]
    public void A_second_loss_reuses_the_chase()
    {
        var ec = SpotAndLose();
        var fight = ec.GetComponent<EnemyMoveFight>()!;
        RunUntil(() => !fight.Enabled, 4);

        // Found again and lost again: the same chase comes back, with the icon's second picture.
        PutPlayer(ec.Transform.Position with { Y = 0 } + (ec.Transform.Forward * 2.5f));
        Run(0.1);
        Assert.Same(Player, ec.Target);
        PutPlayer(Hidden);
        Step();
        Assert.Same(fight, ec.GetComponent<EnemyMoveFight>());
        Assert.True(fight.Enabled);
        Assert.False(AgentOf(ec).IsStopped);
        Assert.Same(ec.spritesLooking[1], ec.lookingImage!.Sprite);
    }
}
