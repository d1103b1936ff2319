/*
 * Drives the player with joystick axes over simulated frames and checks walking, gravity and
 * footprints. PlayerMove moves the character and, on a timer, takes a free footprint from the
 * Pooled list; DisableFoot fades that footprint and switches it off, which makes it free again.
 * Tests build a level and start the game before they touch Move, because the movement object
 * appears with the start. Several checks allow a frame or two of slack, since timers are read once
 * per frame.
 */
using System.Numerics;
using ElementHeist.Content.Templates;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Movement;
using ElementHeist.Game.Tests.Support;

namespace ElementHeist.Game.Tests.Spine;

/// <summary>The player walks by the joystick with gravity and facing, and leaves pooled footprints that fade.</summary>
public sealed class PlayerMoveTests : GameTest
{
    private SpineLevel _level = null!;

    /// <summary>
    /// Valid only after StartGame; before that Movable is null.
    /// </summary>
    private PlayerMove Move => (PlayerMove)_level.Player.Movable!;

    private Pooled Pool => Pooled.current!;

    private Transform Body => _level.Player.Transform;

    private void StartOn(Vector3 floorPosition)
    {
        _level = SpineLevel.Build(World, spawnAt: floorPosition);
        _level.Transfer.StartGame();
        // Half a second lets the player settle on the floor, so later position checks see no
        // vertical movement.
        Run(0.5);
    }

    private int FootprintsInUse()
    {
        var n = 0;
        foreach (var f in Pool.pooledObjects)
        {
            // An object counts as in use while it is active, which is also how the pool tells free
            // ones from taken ones.
            n += f.ActiveInHierarchy ? 1 : 0;
        }

        return n;
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, -0.25f)]
    public void The_joystick_moves_the_player_along_world_axes_and_turns_it_to_face_the_way(float h, float v)
    {
        StartOn(Vector3.Zero);
        World.Input.Axes = new Vector2(h, v);
        // One frame to take up the new input; the next is the one measured.
        Step();
        var before = Body.Position;
        Step();

        // The input isn't normalised for speed: (1, 1) moves about 1.41 times as far per frame as
        // (0, 1), and (0.5, −0.25) moves less. Only the facing uses the unit direction.
        var d = new Vector3(h, 0, v);
        var moved = Body.Position - before;
        Assert.True(Vector3.Distance(d * (PlayerTemplates.Speed * Dt), moved with { Y = 0 }) < 1e-4f, $"moved {moved}");
        Assert.True(MathF.Abs(moved.Y) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.Normalize(d), Body.Forward) < 1e-4f, $"facing {Body.Forward}");
        Assert.True(Vector3.Distance(Vector3.UnitY, Body.Up) < 1e-4f);
        Assert.Equal(_level.Player.Controller!.Velocity.Length(), _level.PlayerAnimator.GetFloat("Speed_f"));
        Assert.True(_level.PlayerAnimator.GetFloat("Speed_f") > 0f);
    }

    [Fact]
    public void Without_input_the_player_keeps_its_facing_and_lays_no_footprint_but_the_cadence_keeps_counting()
    {
        StartOn(Vector3.Zero);
        World.Input.Axes = new Vector2(1, 0);
        Run(0.2);
        World.Input.Axes = Vector2.Zero;
        Run(1);
        var facing = Body.Rotation;
        var laid = FootprintsInUse();
        Run(1);

        Assert.Equal(facing, Body.Rotation);
        // Older footprints may fade during the rest, so the count can fall but must not rise.
        Assert.True(FootprintsInUse() <= laid);
        Assert.Equal(0f, _level.Player.Controller!.Velocity.Length());
        Assert.Equal(0f, _level.PlayerAnimator.GetFloat("Speed_f"));
        // The timer runs on through two seconds of rest, far past the 0.3 second spacing, which is
        // why the first moving frame can lay a footprint.
        Assert.True(Move._tmpTime > 1.9f);

        // The first moving frame after the rest lays a footprint at once.
        var inUse = FootprintsInUse();
        World.Input.Axes = new Vector2(0, 1);
        Step();
        Assert.Equal(inUse + 1, FootprintsInUse());
        Assert.Equal(0f, Move._tmpTime);
    }

    [Fact]
    public void Walking_lays_footprints_a_little_over_three_tenths_apart_under_the_player_with_its_turn()
    {
        StartOn(Vector3.Zero);
        World.Input.Axes = new Vector2(0.6f, -0.8f);
        var times = new List<double>();
        var free = new List<SceneObject>();
        for (var frame = 0; frame < 120; frame++)
        {
            free.Clear();
            // Remembering which footprints were free before the frame lets the test pick out the
            // one laid in it, even if another fades at the same time.
            free.AddRange(Pool.pooledObjects.Where(f => !f.ActiveInHierarchy));
            Step();
            var laid = free.Where(f => f.ActiveInHierarchy).ToList();
            Assert.True(laid.Count <= 1);
            if (laid.Count == 1)
            {
                times.Add(World.Clock.TimeExact);
                var newest = laid[0];
                // Footprints are placed 0.8 below the player's position, and they stay children of
                // the pool, so they don't move with the player.
                Assert.Equal(Body.Position - new Vector3(0, 0.8f, 0), newest.Transform.Position);
                Assert.Equal(Body.Rotation, newest.Transform.Rotation);
                Assert.Same(Pool.SceneObject, newest.Parent);
            }
        }

        Assert.True(times.Count >= 5);
        for (var i = 1; i < times.Count; i++)
        {
            // The spacing can't be shorter than 0.3 seconds, and it runs over because the timer is
            // only looked at once per frame.
            Assert.InRange(times[i] - times[i - 1], 0.3, 0.3 + (2 * Dt));
        }
    }

    [Fact]
    public void A_footprint_stands_at_its_colour_then_fades_step_by_step_and_returns_to_the_pool()
    {
        StartOn(Vector3.Zero);
        var foot = Pool.GetPooledObject()!;
        var fade = foot.GetComponent<DisableFoot>()!;
        var sprite = fade.sprites[0];
        // A colour other than the footprint's own shows that switching it on resets the colour.
        sprite.Color = Engine.Color.White;
        foot.SetActive(true);
        var shown = World.Clock.TimeExact;
        Assert.Equal(fade.defColor, sprite.Color);

        Run(fade.time - 0.05);
        Assert.Equal(fade.defColor, sprite.Color);

        RunUntil(() => !foot.ActiveSelf, 10);

        Assert.True(sprite.Color.A <= 0.2f);
        // The footprint is switched off at the first step that brings alpha to 0.2 or below. The
        // step before was above 0.2, so the last value can't be under 0.2 times the share kept per
        // step.
        Assert.True(sprite.Color.A > 0.2f * (1 - (fade.speed * World.Clock.FixedDeltaTime)) - 1e-4f);
        // Each physics step closes the same share of the way to the faded colour.
        var keep = 1 - (fade.speed * World.Clock.FixedDeltaTime);
        var steps = 0;
        // Replays the fade to count its steps. For instance, with a share of 0.1 and a target
        // alpha of 0, alpha 1 goes to 0.9, then 0.81. The loop ends only if the target alpha is
        // below 0.2.
        var a = fade.defColor.A;
        while (a > 0.2f)
        {
            a = (a * keep) + (fade.toTransperentColor.A * (1 - keep));
            steps++;
        }

        // Full lifetime: the standing time plus one physics interval for each fade step.
        var expected = fade.time + (steps * World.Clock.FixedDeltaTime);
        Assert.InRange(World.Clock.TimeExact - shown, expected - (2 * Dt), expected + (2 * Dt));

        // Taken into use again, it starts from its own colour.
        Assert.Same(foot, Pool.GetPooledObject());
        foot.SetActive(true);
        Assert.Equal(fade.defColor, sprite.Color);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pool_in_full_use_grows_only_when_allowed_and_never_shrinks(bool willGrow)
    {
        StartOn(Vector3.Zero);
        Pool.willGrow = willGrow;
        Assert.Equal(20, Pool.pooledObjects.Count);
        var first = Pool.pooledObjects[0];
        // Asking for an object doesn't reserve it; the first free one is offered until it is made
        // active.
        Assert.Same(first, Pool.GetPooledObject());
        foreach (var f in Pool.pooledObjects)
        {
            f.SetActive(true);
        }

        // All 20 are taken now. A pool that may grow adds a 21st at the end and returns it already
        // active; otherwise the result is null.
        var extra = Pool.GetPooledObject();
        if (willGrow)
        {
            Assert.NotNull(extra);
            Assert.True(extra.ActiveSelf);
            Assert.Same(Pool.SceneObject, extra.Parent);
            Assert.Equal(21, Pool.pooledObjects.Count);
            Assert.Same(extra, Pool.pooledObjects[20]);
        }
        else
        {
            Assert.Null(extra);
            Assert.Equal(20, Pool.pooledObjects.Count);

            // Walking on: no footprint is laid, the cadence timer is reset all the same.
            Move._tmpTime = 1f;
            World.Input.Axes = new Vector2(1, 0);
            Step();
            Assert.Equal(0f, Move._tmpTime);
        }

        World.Input.Axes = Vector2.Zero;
        // Long enough for the footprints to fade. The grown pool keeps its 21st object, and the
        // search starts from the first one again.
        Run(10);
        Assert.Equal(willGrow ? 21 : 20, Pool.pooledObjects.Count);
        Assert.Equal(0, FootprintsInUse());
        Assert.Same(first, Pool.GetPooledObject());
    }

    [Fact]
    public void Falling_speeds_up_by_gravity_until_grounded_then_snaps_back()
    {
        _level = SpineLevel.Build(World, spawnAt: new Vector3(0, 4, 0));
        _level.Transfer.StartGame();
        Step();
        Step();
        var first = Move._gravityVelocity.Y;
        Run(0.25);
        var later = Move._gravityVelocity.Y;
        Assert.True(first < 0);
        // Compares the gain in downward speed over 0.25 seconds with gravity: about 2.45 is
        // expected, within 5 percent.
        Assert.InRange((first - later) / 0.25, 9.81 * 0.95, 9.81 * 1.05);

        RunUntil(() => _level.Player.Controller!.IsGrounded, 3);
        Step();
        // On the ground the velocity is held at a fixed downward 9.81 rather than zero, and the
        // speed gathered in the fall is dropped.
        Assert.Equal(new Vector3(0, -9.81f, 0), Move._gravityVelocity);
        Assert.True(Body.Position.Y > PlayerTemplates.RootHeight - 0.05f);
    }

    [Fact]
    public void The_stop_event_freezes_the_player_and_laid_footprints_still_fade()
    {
        StartOn(Vector3.Zero);
        World.Input.Axes = new Vector2(0, 1);
        Run(1);
        Assert.True(FootprintsInUse() > 0);
        _level.Transfer.PlayerWin();
        // Checked with no Step in between, so the stop event itself must zero the animator speed.
        Assert.Equal(0f, _level.PlayerAnimator.GetFloat("Speed_f"));
        var at = Body.Position;
        Run(1);
        // The joystick is still pushed forward, so the player stands still because of the stop and
        // not for lack of input.
        Assert.Equal(at, Body.Position);
        Run(6);
        Assert.Equal(0, FootprintsInUse());
    }
}
