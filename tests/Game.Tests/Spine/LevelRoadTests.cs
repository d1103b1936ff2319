/*
 * Plays one level through its real buttons and panels, in an order that matters: the start button
 * gives the player its movement, a trap kills it, and the lose panel brings the retry button. Time
 * advances only through Step and Run, so the delays between these stages can be checked.
 */
using System.Numerics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Ui;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Core;
using ElementHeist.Game.Movement;
using ElementHeist.Game.Tests.Support;

namespace ElementHeist.Game.Tests.Spine;

/// <summary>One level from end to end with the real interface: start, walk, die in a trap, lose, retry.</summary>
public sealed class LevelRoadTests : GameTest
{
    /// <summary>
    /// A name that isn't found gives null, and the test then fails where the result is used.
    /// </summary>
    private SceneObject Ui(string name) => World.Find(name)!;

    [Fact]
    public void Start_walk_die_lose_and_retry()
    {
        World.Scenes.SetBuild([new SceneDefinition("Level", static w => SpineLevel.Build(w, canvas: true))]);
        World.Scenes.LoadNow(0);
        var vm = Transfer.transfer!;
        var player = (PlayerController)vm.GetPlayer()!;
        Run(0.3);
        Assert.NotNull(vm.GetPanel("Progress"));
        // No movement object exists until the start button is clicked.
        Assert.Null(player.Movable);

        Assert.True(Ui("BtnStart").GetComponent<Button>()!.Click());
        Step();
        Assert.IsType<PlayerMove>(player.Movable);
        Assert.False(Ui("PanelMain").ActiveSelf);
        Assert.True(Ui("PanelJoystick").ActiveSelf);

        World.Input.Axes = new Vector2(0, 1);
        Run(0.5);
        // The joystick's vertical axis drives world Z.
        Assert.True(player.Transform.Position.Z > 1.5f);

        player.SetDamageFromTrap(TypeOfTrap.Hole);
        // The panel is still hidden after 2.4 seconds and shown by 2.6, so its delay lies between
        // the two.
        Run(2.4);
        Assert.False(Ui("PanelLose").ActiveSelf);
        Run(0.2);
        Assert.False(GameManager.IsWin);
        Assert.True(Ui("PanelLose").ActiveSelf);
        Assert.False(Ui("PanelJoystick").ActiveSelf);

        Assert.True(Ui("BtnRetry").GetComponent<Button>()!.Click());
        Step();
        Assert.Equal(2, World.Scenes.LoadCount);
        Assert.NotSame(vm, Transfer.transfer);
        Assert.Equal(1, GameManager.Level);
        Assert.False(((PlayerController)Transfer.transfer!.GetPlayer()!).IsDie);
        // A lost attempt writes no level progress.
        Assert.False(World.Preferences.HasKey("Level"));
    }
}
