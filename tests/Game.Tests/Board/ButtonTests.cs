/*
 * Drives a ButtonTrap by walking characters on and off it, then reads its flag, the height of its
 * cap and the state of the wired traps. PlaceButton sets the button up for each test, and Walk and
 * Leave supply the press and the release. Time moves on by explicit runs, so the checks can sit
 * just before and just after the wait time ends.
 */
using System.Numerics;
using ElementHeist.Content.Templates;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Level;

namespace ElementHeist.Game.Tests.Board;

/// <summary>Pressure buttons: one press switches every trap once, the cap sinks and rises again after the wait.</summary>
public sealed class ButtonTests : BoardTest
{
    private static readonly Vector3 ButtonAt = new(0, 0, 3);

    private ButtonTrap PlaceButton(float waitTime, params SceneObject[] traps)
    {
        // The traps are assigned before the first step, because the button's _traps list, which
        // the presses act on, is expected to be filled from them once that step has run.
        var button = Place<ButtonTrap>(BoardTemplates.Button(waitTime), ButtonAt);
        button.traps = traps;
        Step();
        return button;
    }

    [Fact]
    public void Presses_arm_and_disarm_a_fire_wall_and_open_a_hole_each_time()
    {
        var wall = Place<FireWall>(BoardTemplates.FireWall(armed: false), new Vector3(4, 0, 0));
        var hole = Place<Hole>(BoardTemplates.Hole(), new Vector3(6, 0, 0));
        var button = PlaceButton(1f, wall.SceneObject, hole.SceneObject);
        Assert.Equal([wall, (ITrap)hole], button._traps);

        Walk(Player, ButtonAt);
        Assert.True(button.flag);
        Assert.True(wall.IsActive);
        Assert.True(hole.IsActive);

        // Leaving takes 0.05 s and the run 1.05 s, past the 1 s wait, so the button is ready
        // again. The wall is still armed: a release switches nothing.
        Leave(Player);
        Run(1.05);
        Assert.False(button.flag);
        Assert.True(wall.IsActive);

        Walk(Player, ButtonAt);
        Assert.False(wall.IsActive);
        Assert.True(hole.IsActive);
        // About 1.2 s separate the presses, less than the hole's four seconds, so the second
        // "Open" is fired on a hole that is still open, while the wall has been toggled back.
        Assert.Equal(2, hole._animators[0].CountFired("Open"));
    }

    [Fact]
    public void The_cap_sinks_once_while_pressed_and_rises_wait_time_after_stepping_off_without_switching_traps()
    {
        var wall = Place<FireWall>(BoardTemplates.FireWall(armed: false), new Vector3(4, 0, 0));
        var button = PlaceButton(2f, wall.SceneObject);
        var cap = button.button!.Transform;
        var rest = cap.LocalPosition;

        Walk(Player, ButtonAt);
        Assert.Equal(rest.Y - BoardTemplates.ButtonTravel, cap.LocalPosition.Y, 5);

        // A second collider on the pressed button does nothing.
        var grunt = Grunt.Create(World, Aside);
        Walk(grunt, ButtonAt + new Vector3(0.2f, 0, 0));
        Assert.True(wall.IsActive);
        Assert.Equal(1, Log.CountOf("<color=#59a83d>Trap is active</color>"));
        Assert.Equal(rest.Y - BoardTemplates.ButtonTravel, cap.LocalPosition.Y, 5);
        Leave(grunt);

        Leave(Player);
        // 0.05 + 1.9 = 1.95 s after stepping off is still inside the 2 s wait; the next 0.15 s
        // brings it to 2.10 s and past it.
        Run(1.9);
        Assert.True(button.flag);
        Run(0.15);
        Assert.False(button.flag);
        Assert.Equal(rest.Y, cap.LocalPosition.Y, 5);
        Assert.True(wall.IsActive);
        Assert.Equal(0, Log.CountOf("<color=#59a83d>Trap is deactive</color>"));
    }

    [Fact]
    public void Overlapping_releases_never_lift_the_cap_above_its_rest()
    {
        var button = PlaceButton(0.5f, Place(BoardTemplates.TrapWall(armed: false), new Vector3(4, 0, 0)));
        var cap = button.button!.Transform;
        var rest = cap.LocalPosition.Y;
        var grunt = Grunt.Create(World, Aside);

        Walk(Player, ButtonAt);
        Walk(grunt, ButtonAt);
        // Two exits 0.05 s apart could each start a 0.5 s wait. The run of 1 s outlasts both, so a
        // cap raised twice would show up one ButtonTravel above its rest.
        Leave(Player);
        Leave(grunt);
        Run(1);

        Assert.Equal(rest, cap.LocalPosition.Y, 5);
        Assert.False(button.flag);
    }
}
