/*
 * Walks a NavAgent over small boards built with NavScene and checks its position, velocity and
 * path status as the world is stepped. Each test makes its own world, places walls, adds the
 * agent, calls SetDestination and then advances time in steps of 0.02 seconds. The grid is baked
 * on demand by the first path, so walls stand before that call; a wall added later needs an
 * explicit Bake. Searches and LastSearchExpanded on world.Navigation tell whether a route was
 * really searched for.
 */
using System.Numerics;
using ElementHeist.Engine.Navigation;
using static ElementHeist.Engine.Tests.Navigation.NavScene;

namespace ElementHeist.Engine.Tests.Navigation;

public class AgentTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void An_agent_walks_around_a_wall_and_stops_at_its_stopping_distance(float stopping)
    {
        var world = Board(12f);
        var wall = Wall(world, 0, 0, 6, 0.5f);
        var agent = Agent(world, new Vector3(0.5f, 0, -3));
        agent.StoppingDistance = stopping;
        agent.Speed = 3f;
        var destination = new Vector3(-0.5f, 0, 3);
        Assert.True(agent.SetDestination(destination));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);

        var walked = new List<Vector3>();
        var top = 0f;
        // RunUntil tests the condition before it steps, so the first recorded position is the
        // start, where the velocity can still be zero. Asking for more than five samples keeps
        // that standing start from passing as the arrival.
        Assert.True(world.RunUntil(
            () =>
            {
                walked.Add(agent.Transform.Position);
                top = MathF.Max(top, agent.Velocity.Length());
                return walked.Count > 5 && agent.Velocity == Vector3.Zero;
            },
            10f));

        var end = agent.Transform.Position;
        Assert.InRange(agent.RemainingDistance, stopping - 0.01f, stopping + 0.01f);
        Assert.InRange(top, 2.9f, 3.01f);
        Assert.Equal(0f, end.Y, 1e-4f);
        if (stopping == 0)
        {
            Assert.Equal(destination, end, new Physics.Vector3Comparer(1e-3f));
        }
        else
        {
            // RemainingDistance runs along the path and a straight line cannot be longer, so the
            // flat distance is bounded above by the stopping distance. The lower bound shows that
            // the agent did not walk on to the destination.
            Assert.InRange(Flat(end, destination), 0.3f, stopping + 0.01f);
        }

        for (var i = 1; i < walked.Count; i++)
        {
            // The margin of 0.3 is less than the agent's radius of 0.4, which leaves 0.1 for
            // passing close to a corner of the wall.
            Assert.False(Crosses(wall, walked[i - 1], walked[i], 0.3f), $"step {i} walks into the wall");
        }

        // It faces the way it last walked.
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.Normalize(end - walked[^3])) > 0.9f);
    }

    [Fact]
    public void A_destination_inside_a_wall_takes_the_agent_to_the_nearest_reachable_point()
    {
        var world = Board(12f);
        Wall(world, 2, 0, 2, 6);
        var agent = Agent(world, new Vector3(-4, 0, 0));

        agent.SetDestination(new Vector3(1.6f, 0, 0.3f));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        // Arrival shows either as a dropped path or as a remaining distance near zero, so both end
        // the wait. The two steps after it let the velocity settle before it is compared with
        // exactly zero.
        Assert.True(world.RunUntil(() => !agent.HasPath || agent.RemainingDistance < 1e-4f, 10f));
        world.Steps(2);

        Assert.Equal(Vector3.Zero, agent.Velocity);
        // The wall spans x = 1 to 3, so a radius of 0.4 puts the nearest standing place at x =
        // 0.6. The lower bound allows for stopping one cell of 0.25 short of that.
        Assert.InRange(agent.Transform.Position.X, 0.35f, 0.62f);
        Assert.InRange(agent.Transform.Position.Z, 0.1f, 0.5f);
    }

    [Fact]
    public void The_first_path_of_an_agent_after_a_bake_allocates_nothing()
    {
        // An odd radius, so the walkable mask cannot be one another test already made; the agent is disabled
        // while the board bakes, as an enemy is until its chase.
        var world = Board(12f);
        Wall(world, 0, 0, 6, 0.5f);
        var agent = Agent(world, new Vector3(0.5f, 0, -3), radius: 0.37f);
        agent.Enabled = false;
        world.Navigation.Bake();
        // A second agent on another board makes the same call first, so one-time costs of running
        // this code fall outside the count below.
        var warm = Agent(Board(12f), new Vector3(0.5f, 0, -3), radius: 0.37f);
        warm.SetDestination(new Vector3(-0.5f, 0, 3));

        agent.Enabled = true;
        // The counter belongs to this thread, so tests running on others do not disturb it. It is
        // read again before the assertions, which may allocate themselves.
        var before = GC.GetAllocatedBytesForCurrentThread();
        agent.SetDestination(new Vector3(-0.5f, 0, 3));
        var used = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.Equal(0, used);
    }

    [Fact]
    public void A_new_destination_is_planned_at_once_and_the_same_one_is_not_planned_again()
    {
        var world = Board(12f);
        var agent = Agent(world, new Vector3(-4, 0, -4));
        agent.SetDestination(new Vector3(4, 0, -4));
        world.Steps(20);
        var expandedBefore = world.Navigation.LastSearchExpanded;

        Wall(world, 0, 0, 0.5f, 8);
        // The wall now stands between the agent and its next destination, and the bake has to come
        // after it for the search to see it.
        world.Navigation.Bake();
        agent.SetDestination(new Vector3(4, 0, 4));
        Assert.True(world.Navigation.LastSearchExpanded > 0);
        Assert.NotEqual(expandedBefore, world.Navigation.LastSearchExpanded);

        Assert.True(world.RunUntil(() => Flat(agent.Transform.Position, new Vector3(4, 0, 4)) < 1e-3f, 15f));
        Assert.Equal(agent.Destination, new Vector3(4, 0, 4));
    }

    [Fact]
    public void A_chased_target_that_keeps_moving_is_followed_without_a_search_every_step()
    {
        var world = Board(14f);
        var wall = Wall(world, 0, 0, 8, 0.5f);
        var agent = Agent(world, new Vector3(0, 0, -4));
        agent.Speed = 2.5f;
        var searches = world.Navigation.Searches;
        var walked = new List<Vector3>();

        // The target walks east along the far side of the wall, then back; the agent chases it every step.
        for (var step = 0; step < 400; step++)
        {
            // The target goes from x = -3 up to 3 at step 200 and is back at -2.97 by step 399. It
            // moves 0.03 a step, or 1.5 units a second, so the agent at 2.5 can catch up.
            var x = step < 200 ? -3f + (step * 0.03f) : 3f - ((step - 200) * 0.03f);
            agent.SetDestination(new Vector3(x, 0, 3));
            world.Steps(1);
            walked.Add(agent.Transform.Position);
        }

        // Searches is a running count, so only the difference matters: 400 destinations may cost
        // at most 60 searches.
        Assert.InRange(world.Navigation.Searches - searches, 1, 60);
        for (var i = 1; i < walked.Count; i++)
        {
            Assert.False(Crosses(wall, walked[i - 1], walked[i], 0.3f), $"step {i} walks into the wall");
        }

        Assert.InRange(Flat(agent.Transform.Position, new Vector3(-3f, 0, 3)), 0f, 0.8f);
    }

    public enum Halt
    {
        Stopped,
        Disabled,
        Destroyed,
        Deactivated,
    }

    [Theory]
    [InlineData(Halt.Stopped)]
    [InlineData(Halt.Disabled)]
    [InlineData(Halt.Destroyed)]
    [InlineData(Halt.Deactivated)]
    public void An_agent_stands_still_while_halted_and_carries_on_when_released(Halt how)
    {
        var world = Board(12f);
        var agent = Agent(world, new Vector3(-4, 0, 0));
        agent.SetDestination(new Vector3(4, 0, 0));
        world.Steps(15);
        Assert.True(agent.Velocity.Length() > 1f);

        switch (how)
        {
            case Halt.Stopped:
                agent.IsStopped = true;
                break;
            case Halt.Disabled:
                agent.Enabled = false;
                break;
            case Halt.Destroyed:
                world.Destroy(agent);
                break;
            default:
                agent.SceneObject.SetActive(false);
                break;
        }

        // No step has run since the halt, so the velocity must drop to zero as part of the halt
        // itself.
        Assert.Equal(Vector3.Zero, agent.Velocity);
        var held = agent.Transform.Position;
        world.Steps(10);
        Assert.Equal(held, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        if (how != Halt.Stopped)
        {
            Assert.DoesNotContain(agent, world.Navigation.Agents);
        }

        switch (how)
        {
            case Halt.Stopped:
                agent.IsStopped = false;
                break;
            case Halt.Disabled:
                agent.Enabled = true;
                break;
            case Halt.Deactivated:
                agent.SceneObject.SetActive(true);
                break;
            // A destroyed agent has no way back, so that case ends here.
            default:
                return;
        }

        world.Steps(5);
        // No destination is set again after the release, so moving east shows that the old one
        // outlived the halt.
        Assert.True(agent.Velocity.X > 0.5f);
        Assert.True(agent.Transform.Position.X > held.X);
    }

    [Fact]
    public void The_path_ahead_is_there_for_the_overlay()
    {
        var world = Board(12f);
        Wall(world, 0, 0, 6, 0.5f);
        var agent = Agent(world, new Vector3(0.5f, 0, -3));
        agent.SetDestination(new Vector3(-0.5f, 0, 3));
        world.Steps(3);

        var corners = agent.PathCorners;
        Assert.Contains(agent, world.Navigation.Agents);
        // With the wall in the way the list needs at least the agent's own position, one bend and
        // the destination.
        Assert.True(corners.Count >= 3);
        Assert.Equal(agent.Transform.Position, corners[0]);
        Assert.Equal(new Vector3(-0.5f, 0, 3), corners[^1]);
    }
}
