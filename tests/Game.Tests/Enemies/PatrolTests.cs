/*
 * Checks how a patrolling enemy walks between two points: which end comes first, how long it
 * stands there, and what a trap, a moved point or an unreachable one does to the walk. The tests
 * set up a level with the player off at (8, 0, -8), create the patroller and start the level, then
 * step the simulated clock. Two signals are read: the agent's IsStopped tells standing from
 * walking, and isMoveForward tells the leg, false on the way to A and true on the way back to B.
 */
using System.Numerics;
using ElementHeist.Content.Templates;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Movement;

namespace ElementHeist.Game.Tests.Enemies;

public sealed class PatrolTests : EnemyTest
{
    private const string TrapLine = "<color=yellow>I can see a trap</color>";

    /// <summary>
    /// Ten units apart on a line along z, so the enemy's z alone shows which way it has gone.
    /// </summary>
    private static readonly Vector3 A = new(-6, 0, 5);
    private static readonly Vector3 B = new(-6, 0, -5);

    [Fact]
    public void Walks_to_the_first_point_first_and_stands_its_pause_at_each_end()
    {
        Level(new Vector3(8, 0, -8));
        var ec = Patroller(TypeOfElement.Water, new Vector3(-6, 0, 0), A, B);
        ec.standPause = 1.5f;
        StartLevel();
        var patrol = ec.GetComponent<EnemyMovePatrol>()!;
        var agent = AgentOf(ec);

        // Toward point_0 (+z) first.
        Run(0.5);
        Assert.True(ec.Transform.Position.Z > 0.3f);
        Assert.False(patrol.isMoveForward);

        foreach (var (end, forwardAfter) in new[] { (A, true), (B, false), (A, true) })
        {
            RunUntil(() => agent.IsStopped, 10);
            Assert.InRange(FlatDistance(FloorOf(ec), end), 0f, 0.2f);
            var arrived = World.Clock.TimeExact;

            // Stands the whole pause, then walks on in the other direction.
            RunUntil(() => !agent.IsStopped, 5);
            // Compared to one decimal, because a stop or a start is only noticed at the end of a
            // step.
            Assert.Equal(ec.standPause, World.Clock.TimeExact - arrived, 1);
            Assert.Equal(forwardAfter, patrol.isMoveForward);
            Run(0.3);
            Assert.True(FlatDistance(FloorOf(ec), end) > 0.2f);
        }
    }

    [Fact]
    public void Points_are_read_once()
    {
        Level(new Vector3(8, 0, -8));
        var ec = Patroller(TypeOfElement.Water, new Vector3(-6, 0, 0), A, B);
        StartLevel();
        // The point shifts 5 units after the start, yet the stop is expected at the old A: the
        // walk follows the position taken at the start, not the live transform.
        ec.point_0!.Position += new Vector3(5, 0, 0);
        RunUntil(() => AgentOf(ec).IsStopped, 10);
        Assert.InRange(FlatDistance(FloorOf(ec), A), 0f, 0.2f);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)] // the board's fire wall: its flames would kill the enemy that walked in
    [InlineData(false, true)]
    public void A_trap_ahead_is_logged_and_only_an_armed_one_turns_the_enemy_back(bool armed, bool fireWall)
    {
        Level(new Vector3(8, 0, -8));
        var ec = Patroller(TypeOfElement.Water, new Vector3(-6, 0, -2), A, B);
        ec.standPause = 1f;
        if (fireWall)
        {
            World.Instantiate(BoardTemplates.FireWall(armed), new Vector3(-6, 0, 1.75f), Quaternion.Identity);
        }
        else
        {
            TrapStub.Place(World, new Vector3(-6, 0, 2), armed);
        }

        // The enemy starts at z = -2 heading for A, so the trap near z = 2 lies across its first
        // leg.
        StartLevel();
        var patrol = ec.GetComponent<EnemyMovePatrol>()!;
        var agent = AgentOf(ec);

        RunUntil(() => Log.Contains(TrapLine), 5);
        Assert.Equal(1, Log.CountOf(TrapLine));
        if (!armed)
        {
            // Walked through, on to point_0.
            RunUntil(() => agent.IsStopped, 10);
            Assert.InRange(FlatDistance(FloorOf(ec), A), 0f, 0.2f);
            return;
        }

        // Stopped before the trap (the look-ahead meets it before the body), stands, then heads back.
        Assert.True(agent.IsStopped);
        var stoppedAt = ec.Transform.Position.Z;
        Assert.True(stoppedAt < 1.5f - 0.45f, $"the body reached the trap at z = {stoppedAt}");
        // Brackets the 1 s standPause: still standing at 0.9 s, walking again at 1.1 s.
        Run(0.9);
        Assert.True(agent.IsStopped);
        Assert.Equal(stoppedAt, ec.Transform.Position.Z, 3);
        Run(0.2);
        Assert.False(agent.IsStopped);
        Assert.True(patrol.isMoveForward);
        RunUntil(() => agent.IsStopped, 10);
        Assert.InRange(FlatDistance(FloorOf(ec), B), 0f, 0.2f);
        Assert.False(ec.IsDie);
    }

    [Fact]
    public void A_point_out_of_reach_is_never_arrived_at()
    {
        Level(new Vector3(8, 0, -8));
        var ec = Patroller(TypeOfElement.Water, new Vector3(-6, 0, 0), A, B);
        StartLevel();

        // Lifted a metre: the agent stands right under it but never within 0.2 of it.
        ec.GetComponent<EnemyMovePatrol>()!._targetStart += new Vector3(0, 1, 0);
        Run(6);
        Assert.False(AgentOf(ec).IsStopped);
        // Flat distance is nearly zero here, so it is the metre of height that keeps the arrival
        // from counting, and the leg never flips.
        Assert.InRange(FlatDistance(FloorOf(ec), A), 0f, 0.3f);
        Assert.False(ec.GetComponent<EnemyMovePatrol>()!.isMoveForward);
    }
}
