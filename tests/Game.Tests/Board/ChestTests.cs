/*
 * Follows a Bounty chest from the first touch to the win, checking the money, the player's
 * movement, the lid and the time at which the game stops. PlaceChest puts the chest down, hooks
 * OnStopped and starts the game, after which the tests move characters up to it. OnStopped records
 * when and how often the stop is raised, and Dispose takes the handler off again.
 */
using System.Numerics;
using ElementHeist.Content.Templates;
using ElementHeist.Engine.Animation;
using ElementHeist.Game.Core;
using ElementHeist.Game.Level;
using ElementHeist.Game.Movement;

namespace ElementHeist.Game.Tests.Board;

/// <summary>The treasure chest: pays once, stops the player at once, wins two seconds later, ignores enemies.</summary>
public sealed class ChestTests : BoardTest
{
    private static readonly Vector3 ChestAt = new(0, 0, 4);
    /// <summary>
    /// Clock time of the latest stop; -1 means none yet, which the wait for a value of zero or more
    /// relies on.
    /// </summary>
    private double _stoppedAt = -1;

    private Bounty PlaceChest()
    {
        var chest = Place<Bounty>(BoardTemplates.Chest(), ChestAt);
        // Subscribed before the game starts, so no stop raised from then on is missed.
        GameManager.OnStopped += OnStopped;
        Transfer.StartGame();
        Step();
        return chest;
    }

    private int _stops;

    private void OnStopped()
    {
        _stoppedAt = World.Clock.TimeExact;
        _stops++;
    }

    public override void Dispose()
    {
        // The event is static and outlives the test: a handler left on it would keep this instance
        // alive and be called by stops in later tests.
        GameManager.OnStopped -= OnStopped;
        base.Dispose();
    }

    [Fact]
    public void Reaching_the_chest_pays_ten_once_stops_the_player_and_wins_two_seconds_later()
    {
        var chest = PlaceChest();
        var money = Transfer.GetMoney();
        var animator = chest.SceneObject.GetComponent<Animator>()!;
        Assert.False(animator.Enabled);

        // Stand moves the player without running time, so RunUntil ends close to the step that
        // notices the contact and reachedAt is a usable start for the two seconds.
        Stand(Player, ChestAt - new Vector3(0, 0, 0.6f));
        RunUntil(() => chest.flag, 0.1);
        var reachedAt = World.Clock.TimeExact;

        Assert.Equal(money + 10, Transfer.GetMoney());
        Assert.False(Player.GetComponent<PlayerMove>()!.Enabled);
        Assert.True(animator.Enabled);
        Assert.False(chest.Enabled);
        Assert.Equal(1, Log.CountOf("<color=#59a83d>Clear!</color>"));

        // Leaving and coming back, or anyone else arriving, pays nothing more.
        Leave(Player);
        Walk(Player, ChestAt - new Vector3(0, 0, 0.6f));
        Assert.Equal(money + 10, Transfer.GetMoney());

        var lid = chest.SceneObject.FindChild("LidHinge")!.Transform;
        Run(BoardTemplates.ChestOpenTime);
        // An up vector pointing below the horizontal means the lid has turned through more than 90
        // degrees.
        Assert.True(lid.Up.Y < 0f, $"the lid is not open: up = {lid.Up}");
        Assert.True(chest.SceneObject.FindChild("Treasure")!.ActiveSelf);

        RunUntil(() => _stoppedAt >= 0, 3);
        // The lower bound allows for rounding, the upper one for a stop noticed up to a sixtieth
        // of a second late.
        Assert.InRange(_stoppedAt - reachedAt, 2.0 - 1e-6, 2.0 + (1 / 60.0));
        Assert.True(GameManager.IsWin);
    }

    [Fact]
    public void Two_colliders_arriving_in_one_step_are_paid_once_and_an_enemy_opens_nothing()
    {
        var chest = PlaceChest();
        var money = Transfer.GetMoney();
        var grunt = Grunt.Create(World, Aside);

        Walk(grunt, ChestAt + new Vector3(0, 0, 0.6f));
        Run(0.2);
        Assert.False(chest.flag);
        Assert.Equal(money, Transfer.GetMoney());

        // Player and prop are both in place before time runs, so the same physics step meets them.
        // A second payment would show as money + 20.
        Stand(Player, ChestAt - new Vector3(0, 0, 0.6f));
        Prop(ChestAt + new Vector3(0.6f, 0, 0));
        Run(0.05);

        Assert.True(chest.flag);
        Assert.Equal(money + 10, Transfer.GetMoney());
    }

    [Fact]
    public void A_trap_met_after_the_chest_is_reached_leaves_the_level_won_and_stopped_once()
    {
        var chest = PlaceChest();
        var trap = Place<ITrap>(BoardTemplates.Trap(TrapKind.FireWall, armed: true), ChestAt - new Vector3(3, 0, 0));
        Stand(Player, ChestAt - new Vector3(0, 0, 0.6f));
        RunUntil(() => chest.flag, 0.1);

        // Pushed into the fire during the chest's two seconds, the player dies before the win.
        Walk(Player, ChestAt - new Vector3(3, 0, 0));
        Assert.True(trap.IsActive);
        Assert.True(Player.IsDie);
        // Five seconds outlast the chest's two, so a second stop caused by the death would have
        // been counted by now.
        Run(5);

        Assert.Equal(1, _stops);
        Assert.True(GameManager.IsWin);
        Assert.True(Transfer.IsStopped);
    }

    // Anywhere in a cell next to the chest the player looks as if touching it from the camera, so it reaches
    // it there; two cells away it does not.
    [Theory]
    [InlineData(0f, -1f, true)]
    [InlineData(0f, -1.45f, true)]
    [InlineData(0f, 1.45f, true)]
    [InlineData(-1.45f, 0f, true)]
    [InlineData(1.45f, 0f, true)]
    [InlineData(-1.2f, -1.2f, true)]
    [InlineData(0f, -2.05f, false)]
    [InlineData(2.05f, 0f, false)]
    public void A_player_anywhere_in_a_cell_beside_the_chest_touches_it_from_every_side(float dx, float dz, bool reaches)
    {
        // The offsets bracket the reach: 1.45 along an axis touches and 2.05 does not, while the
        // diagonal case (-1.2, -1.2) lies about 1.70 from the centre and still touches.
        var chest = PlaceChest();
        Walk(Player, ChestAt + new Vector3(dx, 0, dz));
        Run(0.1);

        Assert.Equal(reaches, chest.flag);
    }
}
