/*
 * Drives the promotional hand with a simulated pointer and checks where it heads, how fast, and
 * how it tilts and swells. The constructor puts the hand on a bare canvas in the world, and the
 * frame helpers feed it a pointer state and step once per frame. A press sends the hand to the
 * pointer, and two seconds without one send it back to rest. Expected positions come from the same
 * easing formula, written out here.
 */
using System.Numerics;
using ElementHeist.Content.Templates;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Ui;
using ElementHeist.Game.Tests.Support;
using ElementHeist.Game.Ui;

namespace ElementHeist.Game.Tests.Interface;

public sealed class MarketingHandTests : GameTest
{
    private static readonly Vector3 Rest = new(540 + 200, -100, 0);
    private readonly MarketingHand _hand;
    /// <summary>
    /// The last frame's pointer state. It is passed on beside the new one, so that a press or
    /// release shows as a difference between the two; it must be updated after that call.
    /// </summary>
    private bool _pressed;

    public MarketingHandTests()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        _hand = UiTemplates.AddPromoHand(canvas);
        World.Add(canvas);
    }

    private Vector3 Position => _hand.Transform.Position;

    // One frame with the pointer pressed or not at a screen point.
    private void Frame(bool pressed, Vector2 at = default)
    {
        World.Input.SetPointer(pressed, _pressed, at);
        _pressed = pressed;
        Step();
    }

    private void Frames(int count, bool pressed, Vector2 at = default)
    {
        for (var i = 0; i < count; i++)
        {
            Frame(pressed, at);
        }
    }

    /// <summary>
    /// Covers a share of the remaining way, clamped so that a long frame cannot overshoot. With a
    /// frame of 1/60 s, rate 30 gives 0.5: from (740, -100) toward (120, 300) the first frame
    /// reaches (430, 100).
    /// </summary>
    private static Vector3 Toward(Vector3 from, Vector3 to, float factor) => from + ((to - from) * Math.Clamp(factor, 0f, 1f));

    [Fact]
    public void Before_any_touch_the_hand_rests_off_screen()
    {
        Frames(30, false);
        Assert.Equal(Rest, Position);
        Assert.Equal(Rest, _hand._target);
    }

    [Fact]
    public void A_tap_sends_the_hand_at_rate_thirty_and_two_seconds_later_it_returns_at_rate_four()
    {
        Frames(2, false);
        var q = new Vector2(120, 300);
        Frame(true, q);
        Assert.Equal(new Vector3(q, 0), _hand._target);
        Assert.Equal(30f, _hand._speed);
        Assert.Equal(300f, _hand._defaultPos.Y);
        Assert.Equal(Toward(Rest, new Vector3(q, 0), Dt * 30), Position);

        Frame(false, q);
        // 2 s of frames counted from the press: the last one held the target, the next turns back.
        Frames(117, false, q);
        Assert.Equal(30f, _hand._speed);
        Assert.True(Vector3.Distance(Position, new Vector3(q, 0)) < 1f);
        Frames(2, false, q);
        Assert.Equal(4f, _hand._speed);
        Assert.Equal(Rest.X, _hand._target.X);
        // The rest height follows the touch, shifted at random by [−200, 200) on release.
        Assert.InRange(300f - _hand._defaultPos.Y, -200f, 199f);
        Assert.Equal(_hand._defaultPos, _hand._target);
        // Read once the return has begun, so the next frame's move is measured at rate four alone.
        var before = Position;
        Frame(false, q);
        Assert.Equal(Toward(before, _hand._target, Dt * 4), Position);
    }

    [Fact]
    public void A_held_touch_keeps_the_hand_on_the_pointer_and_a_new_press_cancels_the_return()
    {
        var q = new Vector2(200, 600);
        Frame(true, q);
        Frames(300, true, q);
        // While the pointer is held the delay stays near zero, so the two seconds start at the
        // release and not at the press.
        Assert.True(_hand._currentDelay < 0.1f);
        Assert.Equal(30f, _hand._speed);
        Assert.True(Vector3.Distance(Position, new Vector3(q, 0)) < 0.01f);

        Frame(false, q);
        // At 60 frames a second this is 2.5 s, enough for the return to be under way before the
        // new press.
        Frames(150, false, q);
        Assert.Equal(4f, _hand._speed);
        var p = new Vector2(400, 100);
        Frame(true, p);
        Assert.Equal(30f, _hand._speed);
        Assert.Equal(new Vector3(p, 0), _hand._target);
    }

    [Fact]
    public void The_hand_moves_on_unscaled_time()
    {
        World.Clock.TimeScale = 0f;
        Frame(true, new Vector2(100, 100));
        Assert.Equal(0f, World.Clock.DeltaTime);
        Assert.NotEqual(Rest, Position);
    }

    /// <summary>
    /// The corners lie 25 degrees either side of the middle's 10: 10 + 25 = 35 at the origin and 10
    /// - 25 = -15 at the far corner.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 35f)]
    [InlineData(270f, 480f, 10f)]
    [InlineData(540f, 960f, -15f)]
    public void The_tilt_leans_by_where_the_hand_heads(float x, float y, float degrees)
    {
        Frame(true, new Vector2(x, y));
        Frames(240, true, new Vector2(x, y));
        var z = _hand.Transform.LocalEulerAngles.Z;
        // The angle may be read as 345 where -15 is meant, so values above 180 are brought down by
        // a full turn.
        z = z > 180f ? z - 360f : z;
        Assert.Equal(degrees, z, 1);
    }

    [Fact]
    public void The_hand_swells_while_it_may_not_settle()
    {
        Frame(true, new Vector2(100, 100));
        Frame(false, new Vector2(100, 100));
        // A release leaves the hand swelling toward 1.1 of its size until the next press settles it.
        Frames(60, false);
        // The flag is false while the hand is at its larger size, so false does not mean that
        // scaling has stopped.
        Assert.False(_hand._canScale);
        Assert.Equal(1.1f, _hand.Transform.LocalScale.X, 3);
    }
}
