/*
 * Runs a loaded level on simulated clicks, stick axes and time to pin down the life of the arrow
 * over the player. Each test loads the level, presses the start button, then steps frames and
 * reads the arrow's state. The level has to be loaded first, because the arrow and the player are
 * looked up in its world.
 */
using System.Numerics;
using ElementHeist.Game.Ui;

namespace ElementHeist.Game.Tests.Interface;

public sealed class ArrowTests : UiTest
{
    private Arrow Arrow => World.FindComponent<Arrow>(includeInactive: true)!;

    private Vector3 PlayerOnScreen => World.MainCamera!.WorldToScreenPoint(VM.GetPlayer()!.Transform.Position);

    [Fact]
    public void The_arrow_waits_for_the_start_then_marks_the_player()
    {
        LoadLevel();
        var arrow = Arrow;
        Assert.False(arrow.canCheck);
        Assert.False(arrow._arrow!.ActiveSelf);
        Click("BtnStart");
        Assert.True(arrow.canCheck);
        Assert.True(arrow._arrow.ActiveSelf);
        Assert.Same(VM.GetJoystick(), arrow._joystick);
        Assert.Equal(PlayerOnScreen, arrow.Transform.Position);
    }

    /// <summary>
    /// A push counts when x or y is above zero: (-1, 0.1) removes the arrow though it points mostly
    /// left, while (-0.7, -0.7) does not.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, false)]
    [InlineData(0f, -1f, false)]
    [InlineData(-0.7f, -0.7f, false)]
    [InlineData(1f, 0f, true)]
    [InlineData(0f, 0.3f, true)]
    [InlineData(-1f, 0.1f, true)]
    public void Only_a_push_up_or_right_removes_the_arrow_half_a_second_later(float x, float y, bool removed)
    {
        LoadLevel();
        Click("BtnStart");
        Step();
        var arrow = Arrow;
        World.Input.Axes = new Vector2(x, y);
        Step();
        // One pushed frame is enough, so the removal must still come with the axes back at zero.
        World.Input.Axes = Vector2.Zero;
        Run(0.45);
        Assert.False(arrow.SceneObject.IsDestroyed);
        // It keeps following the player while it waits.
        Assert.Equal(PlayerOnScreen, arrow.Transform.Position);
        Run(0.1);
        Assert.Equal(removed, arrow.SceneObject.IsDestroyed);
        Assert.Equal(!removed, arrow.canCheck);
    }

    [Fact]
    public void A_push_held_for_long_still_removes_the_arrow_half_a_second_after_it_began()
    {
        LoadLevel();
        Click("BtnStart");
        Step();
        var arrow = Arrow;
        // The axes stay up, so a wait that restarted on every pushed frame would leave the arrow
        // alive at 0.55 s.
        World.Input.Axes = new Vector2(0, 1);
        Step();
        Run(0.45);
        Assert.False(arrow.SceneObject.IsDestroyed);
        Run(0.1);
        Assert.True(arrow.SceneObject.IsDestroyed);
    }
}
