/*
 * Follows an enemy from its template copy through level start to level stop. The first tests check
 * the wiring of the copied object and its sight fan; the others start the level, which gives
 * movable enemies their patrol, and then end it by a win or a death, which strips the movers.
 * Component changes are checked after a Step, so that pending creation and destruction have taken
 * effect. An enemy's canMove flag decides whether it patrols and is counted at the start, but not
 * whether its death counts.
 */
using System.Numerics;
using ElementHeist.Content.Templates;
using ElementHeist.Engine.Navigation;
using ElementHeist.Engine.Ui;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Core;
using ElementHeist.Game.Movement;

namespace ElementHeist.Game.Tests.Enemies;

public sealed class EnemyLifecycleTests : EnemyTest
{
    [Theory]
    [InlineData(TypeOfElement.Fire)]
    [InlineData(TypeOfElement.Water)]
    [InlineData(TypeOfElement.Wind)]
    [InlineData(TypeOfElement.Earth)]
    [InlineData(TypeOfElement.Empty)]
    public void Template_copy_is_a_complete_enemy(TypeOfElement element)
    {
        Level(new Vector3(8, 0, -8));
        var ec = Enemy(element, Vector3.Zero);
        Step();

        Assert.Equal(element, ec.ImElement);
        Assert.NotNull(ec.GetComponent<NavAgent>());
        Assert.Equal(GameLayers.Enemy, ec.physics!.Layer);
        Assert.Equal(GameLayers.EnemyZone, ec.GetComponentInChildren<TriggerSkill>()!.SceneObject.Layer);
        var sight = SightOf(ec);
        // The fan and the controller refer to each other: the fan reads its owner through ec, and
        // the controller switches the fan off through radius, so a copy must point to its own
        // parts.
        Assert.Same(ec, sight.ec);
        Assert.Same(sight.SceneObject, ec.radius);
        Assert.Equal(EnemyTemplates.SightRays, sight.trails.Length);
        Assert.All(sight.trails, t => Assert.Equal(2, t.PositionCount));
        Assert.False(IconShown(ec));
        Assert.Equal(2, ec.spritesLooking.Length);
        Assert.NotNull(ec.lookingImage);
        Assert.NotNull(ec.GetComponentInChildren<SpriteRenderer>());

        // Its own attack visual sits at its element's index, hidden until it strikes.
        for (var e = TypeOfElement.Fire; e <= TypeOfElement.Earth; e++)
        {
            // Slots are numbered from the enum value less one: fire uses index 0 and earth index
            // 3. Slots of other elements stay null, and an enemy with the Empty element has none
            // filled.
            var visual = ec.elements[(int)e - 1];
            Assert.Equal(e == element, visual is not null);
            Assert.False(visual?.ActiveSelf ?? false);
        }
    }

    [Fact]
    public void Sight_settings_resize_the_lines_and_centre_the_fan_on_the_facing()
    {
        Level(new Vector3(8, 0, -8));
        var ec = Enemy(TypeOfElement.Fire, Vector3.Zero);
        var outline = EnemyTemplates.AddOutline(ec.SceneObject);
        // SetSight takes the number of rays, the angle and the distance, and passes the same three
        // values to the outline, which therefore has to be added first.
        EnemyTemplates.SetSight(ec.SceneObject, 5, 40f, 3f);
        Step();

        var sight = SightOf(ec);
        Assert.Equal(5, sight.trails.Length);
        Assert.Equal((5, 40f, 3f), (outline.rays, outline.angle, outline.distance));

        // The first and last rays lie symmetrically about the enemy's forward axis.
        var first = sight.trails[0].GetPosition(1) - sight.trails[0].GetPosition(0);
        var last = sight.trails[4].GetPosition(1) - sight.trails[4].GetPosition(0);
        // The enemy faces +z, so rays mirrored about its forward axis have opposite X and equal Z.
        // The first ray lies on the -x side.
        Assert.Equal(-first.X, last.X, 3);
        Assert.Equal(first.Z, last.Z, 3);
        Assert.True(first.X < 0);

        EnemyTemplates.SetSight(ec.SceneObject, 12, 40f, 3f);
        Step();
        Assert.Equal(12, SightOf(ec).trails.Length);
        var lines = new List<LineRenderer>();
        SightOf(ec).SceneObject.GetComponentsInChildren(lines);
        // Counting the line objects themselves, and not just the array, shows that the earlier
        // five are gone; leftovers would make 17.
        Assert.Equal(12, lines.Count(l => l.SceneObject.Name.StartsWith("Ray", StringComparison.Ordinal)));
    }

    [Fact]
    public void Level_start_counts_and_patrols_only_enemies_that_can_move()
    {
        Level(new Vector3(8, 0, -8));
        var walker = Patroller(TypeOfElement.Water, new Vector3(-6, 0, 0), new Vector3(-6, 0, 4), new Vector3(-6, 0, -4));
        var guard = Enemy(TypeOfElement.Earth, new Vector3(6, 0, 6));
        // Set before the level starts, because the agent is expected to have taken over this speed
        // once StartLevel returns.
        walker._speed = 3.1f;
        Step();
        // The mover is created by the level start, not by the template, so even a movable enemy
        // has none yet.
        Assert.Null(walker.Movable);

        StartLevel();

        Assert.IsType<EnemyMovePatrol>(walker.Movable);
        Assert.Equal(3.1f, AgentOf(walker).Speed);
        Assert.Null(guard.Movable);
        Assert.Null(guard.GetComponent<EnemyMovePatrol>());
        Assert.Equal(1, VM._data!.CountEnemiesOnScene);

        // The guard that cannot move is not counted, but its death is.
        guard.SetDamageFromTrap(TypeOfTrap.Wall);
        Assert.Equal(1, VM.GetEnemyDie());
        walker.SetDamageFromTrap(TypeOfTrap.Wall);
        // Two deaths against one counted enemy: the number killed can exceed CountEnemiesOnScene
        // when enemies that cannot move die too.
        Assert.Equal(2, VM.GetEnemyDie());
    }

    [Fact]
    public void Running_speed_follows_the_agent_until_the_level_stops()
    {
        Level(new Vector3(8, 0, -8));
        var walker = Patroller(TypeOfElement.Water, new Vector3(-6, 0, 0), new Vector3(-6, 0, 6), new Vector3(-6, 0, -6));
        StartLevel();
        Run(1);
        var speed = walker.Animator!.GetFloat("Speed_f");
        // After one second the walker may still be below full speed, hence the wide lower bound of
        // half; the upper bound allows 1% over.
        Assert.InRange(speed, 0.5f * EnemyTemplates.Speed, 1.01f * EnemyTemplates.Speed);
        Assert.Equal(AgentOf(walker).Velocity.Length(), speed, 3);
        Assert.True(walker.Animator.IsInState("Run"));

        // Alert at the stop: the movers and the agent go, the icon hides, and the enemy stands frozen.
        walker.pointForLooking!.SetActive(true);
        // The agent is fetched before the stop so that its destruction can be checked on the same
        // reference afterwards.
        var agent = AgentOf(walker);
        VM.PlayerWin();
        Step();
        Assert.True(agent.IsDestroyed);
        Assert.Null(walker.GetComponent<EnemyMovePatrol>());
        Assert.False(IconShown(walker));
        var at = walker.Transform.Position;
        Run(1);
        Assert.Equal(at, walker.Transform.Position);
        // The animator parameter keeps its last running value, since nothing updates it once the
        // level has stopped.
        Assert.Equal(speed, walker.Animator!.GetFloat("Speed_f"), 3);
    }

    [Fact]
    public void Level_stop_destroys_the_chase_too_and_listeners_leave_with_the_enemy()
    {
        Level(new Vector3(8, 0, -8));
        var walker = Patroller(TypeOfElement.Water, new Vector3(-6, 0, 0), new Vector3(-6, 0, 6), new Vector3(-6, 0, -6));
        StartLevel();
        // The chase is attached by hand next to the patrol, with its player set, so the stop meets
        // both movers without a spot-and-lose scene.
        var fight = walker.AddComponent<EnemyMoveFight>();
        fight.player = Player.SceneObject;
        Step();
        var listeners = GameManager.StopListenerCount;

        VM.PlayerDie();
        Step();
        Assert.True(fight.IsDestroyed);

        World.Destroy(walker.SceneObject);
        Step();
        // Exactly one listener leaves with the enemy, so each enemy must hold one subscription to
        // the stop event and release it when destroyed.
        Assert.Equal(listeners - 1, GameManager.StopListenerCount);
    }
}
