/*
 * Checks which enter, stay and exit callbacks overlapping colliders give, and in what order. Each
 * test builds a World with the PhysicsFixture helpers, hangs logs on the objects it watches, then
 * changes poses or switches between steps and compares the logs with exact lists. An entry names
 * the other object of the pair; with a Shared list the hearer's own name comes first.
 */
using System.Numerics;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using static ElementHeist.Engine.Tests.Physics.PhysicsFixture;

namespace ElementHeist.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// The zone's faces stand at x = -1 and 1. At -2 the ball is still apart, -1 gives enter, 0 and
    /// 1 give stay, 2 gives exit and 3 nothing, so six steps leave four entries.
    /// </summary>
    [Fact]
    public void Enter_on_the_first_step_stay_on_later_ones_exit_when_apart_on_both_objects()
    {
        var world = new World();
        var zone = Box(world, "Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var ball = Sphere(world, "Ball", new Vector3(-3, 0, 0), 0.5f);
        var zoneLog = Log(zone);
        var ballLog = Log(ball);

        world.Step(Step);
        Assert.Empty(zoneLog.Events);

        // Walk the ball through the zone, one unit per step: overlapping at x = -1, 0, 1.
        for (var x = -2; x <= 3; x++)
        {
            ball.Transform.Position = new Vector3(x, 0, 0);
            world.Step(Step);
        }

        Assert.Equal(["enter Ball", "stay Ball", "stay Ball", "exit Ball"], zoneLog.Events);
        Assert.Equal(["enter Zone", "stay Zone", "stay Zone", "exit Zone"], ballLog.Events);
    }

    /// <summary>
    /// The first two switch off the ball's whole object, directly or through its parent; the last
    /// leaves the object active and stops only its collider.
    /// </summary>
    public enum Leaving
    {
        DeactivateObject,
        DeactivateParent,
        DisableCollider,
    }

    [Theory]
    [InlineData(Leaving.DeactivateObject)]
    [InlineData(Leaving.DeactivateParent)]
    [InlineData(Leaving.DisableCollider)]
    public void A_collider_switched_off_inside_leaves_silently_and_enters_again_when_back(Leaving how)
    {
        var world = new World();
        var zone = Box(world, "Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var carrier = world.CreateObject("Carrier");
        var ball = Sphere(world, "Ball", Vector3.Zero, 0.5f);
        ball.Transform.SetParent(carrier.Transform);
        var zoneLog = Log(zone);
        var ballLog = Log(ball);
        Steps(world, 2);
        Assert.Equal(["enter Ball", "stay Ball"], zoneLog.Events);

        void Switch(bool on)
        {
            switch (how)
            {
                case Leaving.DeactivateObject:
                    ball.SetActive(on);
                    break;
                case Leaving.DeactivateParent:
                    carrier.SetActive(on);
                    break;
                default:
                    ball.GetComponent<SphereCollider>()!.Enabled = on;
                    break;
            }
        }

        // Emptied before the switch, so a late exit would stand alone in a log. The zone stays
        // active in all three cases and could hear one.
        zoneLog.Clear();
        ballLog.Clear();
        Switch(false);
        Steps(world, 3);
        Assert.Empty(zoneLog.Events);
        Assert.Empty(ballLog.Events);

        // Coming back counts as a new meeting: enter again, not stay, though nothing has moved.
        Switch(true);
        Steps(world, 2);
        Assert.Equal(["enter Ball", "stay Ball"], zoneLog.Events);
        // A disabled collider's own components still hear their object's triggers once it is back.
        Assert.Equal(["enter Zone", "stay Zone"], ballLog.Events);
    }

    /// <summary>
    /// The step right after Destroy already adds neither stay nor exit, and two more show that no
    /// late exit follows.
    /// </summary>
    [Fact]
    public void A_destroyed_collider_leaves_at_once_without_exit()
    {
        var world = new World();
        var zone = Box(world, "Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var ball = Sphere(world, "Ball", Vector3.Zero, 0.5f);
        var log = Log(zone);
        world.Step(Step);

        // Destroyed during the frame, before its physics step: teardown comes only at the end of that frame.
        world.Destroy(ball.GetComponent<SphereCollider>());
        world.Step(Step);
        Steps(world, 2);

        Assert.Equal(["enter Ball"], log.Events);
    }

    /// <summary>
    /// Switched off before the first step, the trigger has met nobody, so enabling it gives enter
    /// although neither object moved.
    /// </summary>
    [Fact]
    public void A_disabled_trigger_reports_nothing_and_enters_when_enabled_again()
    {
        var world = new World();
        var zone = Box(world, "Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        Sphere(world, "Ball", Vector3.Zero, 0.5f);
        var log = Log(zone);
        var trigger = zone.GetComponent<BoxCollider>()!;
        trigger.Enabled = false;
        Steps(world, 2);
        Assert.Empty(log.Events);

        trigger.Enabled = true;
        Steps(world, 2);
        Assert.Equal(["enter Ball", "stay Ball"], log.Events);
    }

    /// <summary>
    /// Two reasons for silence, far enough apart not to mix: A and B overlap but neither is a
    /// trigger, and C sits inside Zone but their layers are kept from meeting. C needs no log, as
    /// Zone's would show that pair.
    /// </summary>
    [Fact]
    public void Solid_pairs_and_layers_that_do_not_reach_each_other_give_no_callbacks()
    {
        var world = new World();
        world.Physics.Layers.SetReachesTriggers(0, 5, false);
        var a = Box(world, "A", Vector3.Zero, Vector3.One);
        var b = Box(world, "B", new Vector3(0.5f, 0, 0), Vector3.One);
        var zone = Box(world, "Zone", new Vector3(5, 0, 0), Vector3.One, trigger: true, layer: 5);
        Box(world, "C", new Vector3(5, 0, 0), Vector3.One);
        var logs = new[] { Log(a), Log(b), Log(zone) };

        Steps(world, 3);

        Assert.All(logs, log => Assert.Empty(log.Events));
    }

    /// <summary>
    /// A pair of triggers could be found from either side, yet each log takes one entry for it per
    /// step. Zone holds both others, which do not meet each other.
    /// </summary>
    [Fact]
    public void Two_triggers_meet_once_per_step_and_a_mover_enters_like_any_collider()
    {
        var world = new World();
        var zone = Box(world, "Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var other = Box(world, "Other", new Vector3(1, 0, 0), Vector3.One, trigger: true);
        var mover = Mover(world, new Vector3(-1, -1, 0));
        var log = Log(zone);
        var otherLog = Log(other);
        var moverLog = Log(mover.SceneObject);

        Steps(world, 2);

        Assert.Equal(["enter Other", "enter Player", "stay Other", "stay Player"], log.Events);
        Assert.Equal(["enter Zone", "stay Zone"], otherLog.Events);
        Assert.Equal(["enter Zone", "stay Zone"], moverLog.Events);
    }

    [Fact]
    public void Callbacks_come_enters_then_stays_then_exits_each_in_creation_order()
    {
        var world = new World();
        var shared = new List<string>();
        var zone1 = Box(world, "Zone1", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var zone2 = Box(world, "Zone2", new Vector3(10, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var early = Sphere(world, "Early", new Vector3(0, 0, 20), 0.5f);
        var late = Sphere(world, "Late", new Vector3(10, 0, 0), 0.5f);
        // One list for all four, since separate logs cannot show how callbacks of different
        // objects interleave.
        foreach (var obj in new[] { zone1, zone2, early, late })
        {
            Log(obj).Shared = shared;
        }

        world.Step(Step);
        Assert.Equal(["Zone2: enter Late", "Late: enter Zone2"], shared);

        // Swapping the balls starts two pairs and ends one in the same step. Zone1 goes before
        // Zone2, so Late's enter precedes Early's although Early was created first. In each pair
        // the zone hears before the ball.
        shared.Clear();
        early.Transform.Position = new Vector3(10, 0, 0);
        late.Transform.Position = Vector3.Zero;
        world.Step(Step);
        Assert.Equal(
            ["Zone1: enter Late", "Late: enter Zone1", "Zone2: enter Early", "Early: enter Zone2", "Zone2: exit Late", "Late: exit Zone2"],
            shared);
    }

    /// <summary>
    /// Key hears its first enter before the sphere does and switches itself off there. The sphere's
    /// half of that pair and the whole other pair are dropped, and later steps bring no exit.
    /// </summary>
    [Fact]
    public void A_callback_that_switches_its_object_off_cancels_the_rest_of_its_overlaps_silently()
    {
        var world = new World();
        var key = Box(world, "Key", Vector3.Zero, Vector3.One, trigger: true);
        key.AddComponent<DeactivateOnEnter>();
        var first = Sphere(world, "First", Vector3.Zero, 0.3f);
        var second = Sphere(world, "Second", Vector3.Zero, 0.3f);
        var firstLog = Log(first);
        var secondLog = Log(second);

        Steps(world, 3);

        Assert.False(key.ActiveSelf);
        Assert.Empty(firstLog.Events);
        Assert.Empty(secondLog.Events);
    }

    /// <summary>
    /// Changes the active state while the step is still handing out callbacks.
    /// </summary>
    private sealed class DeactivateOnEnter : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => SceneObject.SetActive(false);
    }

    [Fact]
    public void A_collider_switched_between_trigger_and_solid_is_found_as_what_it_is_now()
    {
        // Triggers live outside the simulation's tree and solids inside it: a switch moves it across, both ways.
        var world = new World();
        var box = Box(world, "Box", Vector3.Zero, new Vector3(2, 2, 2));
        var ball = Sphere(world, "Ball", new Vector3(0.5f, 0, 0), 0.4f);
        var ballLog = Log(ball);
        var physics = world.Physics;
        world.Step(Step);
        Assert.Empty(ballLog.Events);
        // The box's near face is at x = -1 and the ball lies inside the box, so this ray reaches
        // the ball only when the box is left out.
        Assert.True(physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out var solid, 10f, LayerMask.Everything, hitTriggers: false));
        Assert.Equal("Box", solid.SceneObject.Name);

        box.GetComponent<BoxCollider>()!.IsTrigger = true;
        world.Step(Step);
        Assert.Equal(["enter Box"], ballLog.Events);
        Assert.True(physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out var hit, 10f, LayerMask.Everything, hitTriggers: false));
        Assert.Equal("Ball", hit.SceneObject.Name);
        // Without the hitTriggers argument triggers count too, so the box in front wins.
        Assert.True(physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out hit, 10f, LayerMask.Everything));
        Assert.Equal("Box", hit.SceneObject.Name);

        // Both colliders are still active and overlapping, yet the ball hears an exit, unlike when
        // a collider is disabled or destroyed.
        box.GetComponent<BoxCollider>()!.IsTrigger = false;
        world.Step(Step);
        Assert.Equal(["enter Box", "exit Box"], ballLog.Events);
        Assert.True(physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out hit, 10f, LayerMask.Everything, hitTriggers: false));
        Assert.Equal("Box", hit.SceneObject.Name);
    }
}
