/*
 * Drives Animator through real World steps and checks the states, poses, events, history and
 * allocations that come out. Most tests build a rig with a fixed base pose, set parameters or fire
 * triggers, advance the world by whole frames, and then read both the Animator and the transforms
 * or renderers it animates. Inputs are set between steps and acted on in the next step, while
 * Play, enabling and showing the object take effect at once, so some assertions follow with no
 * step between. Expected poses are the clip's value at the elapsed time applied to the base pose.
 * The seeded test instead compares two animators fed the same inputs.
 */
using System.Numerics;
using ElementHeist.Engine.Animation;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Visuals;

namespace ElementHeist.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Seconds per step. Ten frames are 0.5 s, half of a one-second clip, and many expected values
    /// below are such halfway values.
    /// </summary>
    private const float Frame = 0.05f;

    /// <summary>A character's body: idle, runs while "Speed_f" is up, attacks on "Attack", hides while "Hidden".</summary>
    private static AnimatorController Body() => new AnimatorController("Body")
        .State("Idle", null)
        .State("Run", new Clip("Run", 0.5f, loop: true).Move(Vector3.Zero, new Vector3(0, 0.2f, 0)))
        .State("Attack", new Clip("Attack", 0.4f).Rotate(Vector3.Zero, new Vector3(90, 0, 0)))
        .State("Hide", new Clip("Hide", 0.2f).Scale(Vector3.One, Vector3.Zero))
        .Transition("Idle", "Run", when: [Condition.Greater("Speed_f", 0.1f)])
        .Transition("Run", "Idle", when: [Condition.Less("Speed_f", 0.1f)])
        .FromAny("Attack", "Attack")
        .WhenFinished("Attack", "Idle")
        .Transition(null, "Hide", when: [Condition.IsTrue("Hidden")])
        .Transition("Hide", "Idle", when: [Condition.IsFalse("Hidden")]);

    /// <summary>
    /// The build callback runs before the Animator is added and its controller assigned, so
    /// children that a clip targets by name already exist by then. The model stands at (1, 2, 3),
    /// not at the origin, so a clip's offset can be told apart from an absolute position.
    /// </summary>
    private static (World World, Animator Animator) Rig(AnimatorController controller, Action<SceneObject>? build = null)
    {
        var world = new World();
        var obj = world.CreateObject("Model", new Vector3(1, 2, 3));
        build?.Invoke(obj);
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        return (world, animator);
    }

    /// <summary>
    /// Advances the world by count * 0.05 s. The frame that takes a transition also advances the
    /// new state, so ten frames after a trigger a clip stands at 0.5 s.
    /// </summary>
    private static void Frames(World world, int count)
    {
        for (var i = 0; i < count; i++)
        {
            world.Step(Frame);
        }
    }

    /// <summary>
    /// The seed fixes which inputs come on which frame, so a failure can be replayed with the same
    /// seed.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_look_for_a_transition_skipped_while_nothing_it_reads_changed_chooses_as_a_fresh_look_would(int seed)
    {
        // Two bodies given the same inputs; the second is made to look afresh every frame. Long quiet stretches
        // come between the changes.
        var world = new World();
        var kept = world.CreateObject("Kept").AddComponent<Animator>();
        var fresh = world.CreateObject("Fresh").AddComponent<Animator>();
        kept.Controller = Body();
        fresh.Controller = Body();
        var random = new Random(seed);
        string[] states = ["Idle", "Run", "Attack", "Hide"];
        // 0.05 and 0.2 lie on either side of the 0.1 threshold that both Speed_f transitions use,
        // and 0.1 lies exactly on it.
        float[] speeds = [0f, 0.05f, 0.1f, 0.2f, 3f];
        for (var frame = 0; frame < 1500; frame++)
        {
            var both = new[] { kept, fresh };
            // Picks 0 to 9 change something and 10 to 39 do nothing, so on average three frames in
            // four leave the inputs alone.
            var pick = random.Next(40);
            foreach (var a in both)
            {
                // Seeded afresh for each animator from the frame and the pick, so both draw the
                // same values. Drawing from the shared generator here would hand the second
                // animator different inputs.
                var r = new Random(frame * 7919 + pick);
                switch (pick)
                {
                    case 0 or 1 or 2:
                        a.SetFloat("Speed_f", speeds[r.Next(speeds.Length)]);
                        break;
                    case 3 or 4:
                        a.SetBool("Hidden", r.Next(3) == 0);
                        break;
                    case 5 or 6:
                        a.SetTrigger("Attack");
                        break;
                    case 7:
                        a.ResetTrigger("Attack");
                        break;
                    case 8:
                        // Both start enabled and are toggled on the same frames, so their flags
                        // stay equal.
                        a.Enabled = !a.Enabled;
                        break;
                    case 9:
                        _ = a.Play(states[r.Next(states.Length)]);
                        break;
                    default:
                        break;
                }
            }

            // Raising the version makes what this animator remembers of its inputs out of date.
            // The other one is left alone, so it may skip the look, and the assertions below show
            // whether skipping changed its choice.
            fresh.TransitionInputs.Version++;
            world.Step(Frame);
            // Uses a message instead of Assert.Equal so that a failure tells the frame on which
            // the two first parted.
            Assert.True(kept.CurrentState == fresh.CurrentState, $"frame {frame}");
            Assert.Equal(fresh.NormalizedTime, kept.NormalizedTime);
            Assert.Equal(fresh.IsTriggerPending("Attack"), kept.IsTriggerPending("Attack"));
            Assert.Equal(fresh.EnteredStates, kept.EnteredStates);
            Assert.Equal(fresh.Transform.LocalPosition, kept.Transform.LocalPosition);
            Assert.Equal(fresh.Transform.LocalRotation, kept.Transform.LocalRotation);
            Assert.Equal(fresh.Transform.LocalScale, kept.Transform.LocalScale);
        }
    }

    /// <summary>
    /// Idle is current before any step, because assigning the controller enters the default state.
    /// The test then walks through Run, Attack and Hide, and checks at the end that the recorded
    /// history holds the whole path.
    /// </summary>
    [Fact]
    public void Parameters_and_triggers_move_the_state_machine_and_tests_can_follow_it()
    {
        var (world, animator) = Rig(Body());
        Assert.Equal("Idle", animator.CurrentState);

        animator.SetFloat("Speed_f", 3f);
        Frames(world, 1);
        Assert.True(animator.IsInState("Run"));

        animator.SetTrigger("Attack");
        Frames(world, 1);
        Assert.Equal("Attack", animator.CurrentState);
        Assert.False(animator.IsTriggerPending("Attack"));

        // Fired again mid-attack, the attack starts over; it then runs out into Idle, and Speed_f takes it to Run.
        Frames(world, 3);
        animator.SetTrigger("Attack");
        Frames(world, 1);
        // The attack had reached 0.2 s of its 0.4 s. A restart puts the time back to at most one
        // frame, and the small margin absorbs float rounding.
        Assert.InRange(animator.StateTime, 0f, Frame + 1e-4f);
        // Nine more frames are 0.45 s, which covers the rest of the 0.4 s attack, its finish into
        // Idle and the step from there to Run.
        Frames(world, 9);
        Assert.Equal("Run", animator.CurrentState);

        animator.SetBool("Hidden", true);
        Frames(world, 1);
        Assert.Equal("Hide", animator.CurrentState);
        animator.SetBool("Hidden", false);
        // Speed_f drops before Hide is left; if it stayed at 3, Idle would pass straight on to Run
        // and the next assertion would fail.
        animator.SetFloat("Speed_f", 0f);
        Frames(world, 2);

        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal(["Attack", "Attack"], animator.FiredTriggers);
        Assert.Equal(2, animator.CountFired("Attack"));
        // A restart counts as an entry, hence Attack twice in a row, and the brief Idle after the
        // attack is listed although no assertion above saw it.
        Assert.Equal(["Idle", "Run", "Attack", "Attack", "Idle", "Run", "Hide", "Idle"], animator.EnteredStates);
    }

    [Fact]
    public void Keys_given_out_of_order_are_sorted_by_time_and_keys_at_one_time_keep_their_order()
    {
        // Two keys at 0.5 make a jump: the value before it, then the value after it.
        var clip = new Clip("Jump", 1f).Move(null, Ease.Linear, (1f, new Vector3(4, 0, 0)), (0.5f, new Vector3(1, 0, 0)), (0f, Vector3.Zero), (0.5f, new Vector3(3, 0, 0)));
        var keys = clip.Tracks[0].Keys;

        Assert.Equal([0f, 0.5f, 0.5f, 1f], keys.Select(k => k.Time));
        // The X values tell the two keys at 0.5 apart: the one with 1 was given before the one
        // with 3. An unstable sort could swap them and turn the jump around.
        Assert.Equal([0f, 1f, 3f, 4f], keys.Select(k => k.Value.X));
    }

    [Fact]
    public void The_trigger_history_keeps_the_latest_names_and_stops_allocating_once_full()
    {
        var (_, animator) = Rig(Body());
        // Switched off so that the triggers are recorded without driving the state machine.
        animator.Enabled = false;
        // The strings are built before anything is measured, so their allocation does not count
        // against SetTrigger.
        var names = Enumerable.Range(0, Animator.HistoryLength + 3).Select(i => $"t{i}").ToArray();
        // This first loop fills the history to its limit; the second loop then has to overwrite
        // the oldest entries. Walking a span allocates nothing in either loop.
        foreach (var name in names.AsSpan(0, Animator.HistoryLength))
        {
            animator.SetTrigger(name);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var name in names.AsSpan(Animator.HistoryLength))
        {
            animator.SetTrigger(name);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Three names too many push out indexes 0, 1 and 2, leaving the rest oldest first. That is
        // why names[2] counts zero below while the last name counts one.
        Assert.Equal(names[3..], animator.FiredTriggers);
        Assert.Equal(1, animator.CountFired(names[^1]));
        Assert.Equal(0, animator.CountFired(names[2]));
    }

    /// <summary>
    /// Disabling keeps the pose and state as they were, while enabling goes back to the default
    /// state and the base pose at once, before any step.
    /// </summary>
    [Fact]
    public void A_disabled_animator_freezes_and_enabling_plays_the_default_state_from_the_start()
    {
        var (world, animator) = Rig(Body());
        var t = animator.Transform;
        animator.SetFloat("Speed_f", 1f);
        Frames(world, 3);
        Assert.Equal("Run", animator.CurrentState);
        var frozen = t.LocalPosition;
        // Run lifts the model by up to 0.2 from its base Y of 2 over 0.5 s. After 0.15 s it must
        // be visibly off the base, or the freeze below would prove nothing.
        Assert.True(frozen.Y > 2.01f);

        animator.Enabled = false;
        animator.SetTrigger("Attack");
        Frames(world, 5);
        Assert.Equal(frozen, t.LocalPosition);
        Assert.Equal("Run", animator.CurrentState);

        // Cleared before enabling so that Idle has no reason to leave for Run in the frame stepped
        // below.
        animator.SetFloat("Speed_f", 0f);
        animator.Enabled = true;
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition);
        // The trigger fired while it was off is remembered but does not play.
        Frames(world, 1);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal(["Attack"], animator.FiredTriggers);
    }

    /// <summary>
    /// Offsets add to the base position, scale and tint multiply the base, and Color replaces it.
    /// The base values differ from the neutral ones so that these rules give different results.
    /// </summary>
    [Fact]
    public void A_clip_drives_offsets_scale_and_colours_of_its_targets_and_hides_them_at_the_end()
    {
        var clip = new Clip("Open", 1f)
            .Move(Vector3.Zero, new Vector3(0, -2, 0), target: "Leaf")
            .Rotate(Vector3.Zero, new Vector3(0, 90, 0), target: "Leaf")
            .Scale(Vector3.One, new Vector3(3, 1, 1), target: "Leaf")
            .Color(new Color(1, 0, 0), new Color(0, 0, 1), target: "Lamp")
            .Tint(Color.White, new Color(0.5f, 0.5f, 0.5f, 0f), target: "Shell")
            .ActivateAtStart("Treasure")
            .DeactivateAtEnd("Leaf");
        var controller = new AnimatorController("Door").State("Shut", null).State("Open", clip).FromAny("Open", "Open");
        // Assigned inside the build callback, which has run by the time Rig returns.
        SceneObject leaf = null!;
        SceneObject treasure = null!;
        ShapeRenderer lamp = null!;
        ShapeRenderer body = null!;
        var (world, animator) = Rig(controller, root =>
        {
            body = root.CreateChild("Shell").AddComponent<ShapeRenderer>();
            body.Color = new Color(0.8f, 0.6f, 0.4f);
            leaf = root.CreateChild("Leaf", new Vector3(0, 1, 0));
            leaf.Transform.LocalScale = new Vector3(2, 2, 2);
            lamp = root.CreateChild("Lamp").AddComponent<ShapeRenderer>();
            treasure = root.CreateChild("Treasure");
            treasure.SetActive(false);
        });

        animator.SetTrigger("Open");
        Frames(world, 10);

        Assert.True(treasure.ActiveSelf);
        // Halfway, the leaf's base Y of 1 plus half of -2 gives 0. Its X scale is the base 2 times
        // the factor 2, so 4, while Y and Z keep 2.
        Assert.Equal(new Vector3(0, 0, 0), leaf.Transform.LocalPosition, new Physics.Vector3Comparer(1e-4f));
        Assert.Equal(45f, leaf.Transform.LocalEulerAngles.Y, 0.01f);
        Assert.Equal(new Vector3(4, 2, 2), leaf.Transform.LocalScale, new Physics.Vector3Comparer(1e-4f));
        Assert.Equal(0.5f, lamp.Color.R, 1e-4f);
        Assert.Equal(0.5f, lamp.Color.B, 1e-4f);
        // The tint is halfway from 1 to 0.5, so 0.75, and 0.8 * 0.75 = 0.6. Alpha is halfway from
        // 1 to 0, so 0.5.
        Assert.Equal(0.6f, body.Color.R, 1e-4f);
        Assert.Equal(0.5f, body.Color.A, 1e-4f);
        Assert.True(leaf.ActiveSelf);

        Frames(world, 10);
        Assert.False(leaf.ActiveSelf);
        // At the full second the leaf is switched off but keeps the end pose: base 1 minus 2 gives
        // -1.
        Assert.Equal(new Vector3(0, -1, 0), leaf.Transform.LocalPosition, new Physics.Vector3Comparer(1e-4f));

        // Back to a state that animates nothing: every channel returns to the base pose.
        animator.Play("Shut");
        // Compared without tolerance, since the base pose has to come back exactly and not by
        // undoing the offsets.
        Assert.Equal(new Vector3(0, 1, 0), leaf.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), leaf.Transform.LocalScale);
        Assert.Equal(new Color(0.8f, 0.6f, 0.4f), body.Color);
        // The lamp was given no colour of its own, so its base is the renderer's default white.
        Assert.Equal(Color.White, lamp.Color);
    }

    // An icon placed hidden: it joins the world inactive and is first shown during play.
    private static (World World, SceneObject Icon, ShapeRenderer Badge) HiddenIcon(AnimatorController controller)
    {
        var world = new World();
        // Built outside the world so that it can be switched off before it joins; CreateObject
        // would have put it in the world while still active.
        var icon = new SceneObject("Icon");
        var badge = icon.CreateChild("Badge").AddComponent<ShapeRenderer>();
        badge.Color = new Color(0.2f, 0.4f, 0.6f);
        icon.AddComponent<Animator>().Controller = controller;
        icon.SetActive(false);
        world.Add(icon);
        world.Step(Frame);
        return (world, icon, badge);
    }

    /// <summary>
    /// Halfway through its one-second loop the clip gives an offset of 0.5 in Y and a tint of 0.75.
    /// </summary>
    private static AnimatorController Bob() => new AnimatorController("Bob")
        .State("Bob", new Clip("Bob", 1f, loop: true).Move(Vector3.Zero, new Vector3(0, 1, 0)).Tint(Color.White, new Color(0.5f, 0.5f, 0.5f), target: "Badge"));

    [Fact]
    public void An_object_placed_hidden_is_first_shown_without_allocating_and_animates_from_where_it_is_then()
    {
        var (world, icon, badge) = HiddenIcon(Bob());
        // Moved and recoloured while hidden: the base pose is the one it has when shown, as ever.
        icon.Transform.LocalPosition = new Vector3(5, 0, 0);
        badge.Color = new Color(0.8f, 0.8f, 0.8f);

        // Only the call that shows the icon is measured; the frames that follow lie outside the
        // measurement.
        var before = GC.GetAllocatedBytesForCurrentThread();
        icon.SetActive(true);
        var used = GC.GetAllocatedBytesForCurrentThread() - before;
        Frames(world, 10);

        Assert.Equal(0, used);
        Assert.Equal(new Vector3(5, 0.5f, 0), icon.Transform.LocalPosition, new Physics.Vector3Comparer(1e-4f));
        // The tint works on the colour set while hidden: 0.8 * 0.75 = 0.6. Had the base been taken
        // on joining, 0.2 * 0.75 = 0.15 would come out.
        Assert.Equal(0.6f, badge.Color.R, 1e-4f);
    }

    [Fact]
    public void What_changed_below_a_hidden_animator_before_it_is_shown_is_animated_as_it_stands_then()
    {
        // Each change returns the renderer that must now carry the tint (none when the target is gone).
        var cases = new (string What, Func<SceneObject, ShapeRenderer, ShapeRenderer?> Change)[]
        {
            ("a renderer added below the target", (_, badge) => badge.SceneObject.CreateChild("Shine").AddComponent<ShapeRenderer>()),
            ("the target's renderer replaced", (icon, badge) =>
            {
                icon.World!.Destroy(badge);
                return badge.SceneObject.AddComponent<ShapeRenderer>();
            }),
            ("the target renamed away", (_, badge) =>
            {
                badge.SceneObject.Name = "Other";
                return null;
            }),
        };
        foreach (var (what, change) in cases)
        {
            var (world, icon, badge) = HiddenIcon(Bob());
            var tinted = change(icon, badge);
            // Destroying a component is completed in a later step, so one step runs before the
            // icon is shown.
            world.Step(Frame);

            icon.SetActive(true);
            Frames(world, 10);

            // Checked in all three cases: a missing tint target must not stop the clip from moving
            // the icon itself.
            Assert.True(icon.Transform.LocalPosition.Y > 0.4f, what);
            if (tinted is null)
            {
                // With no object of that name left, the old badge keeps its colour and the log
                // names the target that was not found.
                Assert.Equal(new Color(0.2f, 0.4f, 0.6f), badge.Color);
                Assert.Contains(world.Log.Lines, l => l.Text.Contains("animates \"Badge\"", StringComparison.Ordinal));
            }
            else
            {
                // The new renderers have the default white colour, so the halfway tint shows up
                // unchanged as 0.75.
                Assert.True(Math.Abs(tinted.Color.R - 0.75f) < 1e-3f, what);
            }
        }
    }

    [Fact]
    public void A_looping_clip_fires_its_events_once_per_cycle_and_an_object_hidden_by_its_clip_starts_over_when_shown()
    {
        var calls = 0;
        // The event time is a fraction of the clip, so 0.5 means 0.1 s into each 0.2 s cycle.
        var pulse = new Clip("Pulse", 0.2f, loop: true).Event(0.5f, _ => calls++);
        var pop = new Clip("Pop", 0.1f).Scale(new Vector3(0.5f), Vector3.One).DeactivateAtEnd();
        var (world, animator) = Rig(new AnimatorController("Icon").State("Pulse", pulse).State("Pop", pop).FromAny("Pop", "Pop"));

        Frames(world, 20);
        // Twenty frames are one second, or five cycles of 0.2 s with one event each.
        Assert.Equal(5, calls);

        animator.SetTrigger("Pop");
        // Pop lasts 0.1 s, two frames, so four are enough for it to end and hide the animator's
        // own object.
        Frames(world, 4);
        Assert.False(animator.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.One, animator.Transform.LocalScale);

        animator.SceneObject.SetActive(true);
        // Showing the object enters the default state at once; Pop is not resumed.
        Assert.Equal("Pulse", animator.CurrentState);
        Assert.Equal(["Pulse", "Pop", "Pulse"], animator.EnteredStates);
    }

    [Fact]
    public void Template_copies_play_on_their_own()
    {
        var controller = Body();
        var template = Template.Build("Model", root => root.AddComponent<Animator>().Controller = controller);
        var world = new World();
        var animator = world.Instantiate(template).GetComponent<Animator>()!;
        animator.SetFloat("Speed_f", 1f);
        animator.SetTrigger("Attack");
        // The copy is made from the live object while its speed and trigger are still waiting, so
        // any leak of parameters would push the copy out of Idle.
        var copy = world.Instantiate(animator.SceneObject).GetComponent<Animator>()!;
        Frames(world, 2);

        // Both share one controller instance, so what differs between them, such as state,
        // parameters and history, has to live in the Animator.
        Assert.Same(animator.Controller, copy.Controller);
        Assert.Equal("Attack", animator.CurrentState);
        Assert.Equal("Idle", copy.CurrentState);
        Assert.Empty(copy.FiredTriggers);
    }
}
