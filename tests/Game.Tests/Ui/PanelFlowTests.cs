/*
 * Follows the screens of a level from loading through start, win, loss, retry and paid skip. The
 * tests load a level, act through buttons or the view-model, let time pass and check which panels
 * are open, registered or drawn. Panels register about a fifth of a second after loading, so tests
 * that skip the settling time look at the state before that. Some taps go through the real pointer
 * router, to test which button lies on top.
 */
using System.Numerics;
using ElementHeist.Content.Templates;
using ElementHeist.Engine.Ui;
using ElementHeist.Game.Core;
using ElementHeist.Game.Ui;

namespace ElementHeist.Game.Tests.Interface;

public sealed class PanelFlowTests : UiTest
{
    [Fact]
    public void Panels_register_after_a_fifth_of_a_second_and_only_the_main_screen_stays_open()
    {
        // Without settling, the test can look in at 0.15 s, before the panels register, and again
        // at 0.25 s, after it.
        LoadLevel(settle: false);
        Run(0.15);
        Assert.True(IsOpen(Panel<PanelProgress>("Progress")), "closed before registering");
        // Asking for a panel that has not registered throws; it does not return null.
        Assert.Throws<KeyNotFoundException>(() => VM.GetPanel("Progress"));

        // Open only so that they can start, the screens that will close stay out of sight until they register.
        Assert.False(Seen(Panel<PanelWin>("Win")));
        Assert.False(Seen(Panel<PanelLose>("Lose")));
        Assert.True(Seen(Panel<PanelMain>("Main")));

        Run(0.1);
        // A closed panel can still be fetched by its id, because registration outlives the
        // closing.
        Assert.Same(Panel<PanelProgress>("Progress"), VM.GetPanel("Progress"));
        Assert.IsType<PanelWin>(VM.GetPanel("Win"));
        Assert.True(IsOpen(Panel<PanelMain>("Main")));
        Assert.False(IsOpen(Panel<PanelJoystick>("Joystick")));
        Assert.False(IsOpen(Panel<PanelProgress>("Progress")));
        Assert.False(IsOpen(Panel<PanelWin>("Win")));
        Assert.False(IsOpen(Panel<PanelLose>("Lose")));
        Assert.Same(Canvas.GetComponent<CanvasController>(), VM.GetCanvas());

        GameManager.CallStartGame();
        Assert.True(Seen(Panel<PanelJoystick>("Joystick")));
        Assert.True(Seen(Panel<PanelProgress>("Progress")));
    }

    /// <summary>
    /// Open and seen differ: an open panel may be kept out of the draw order. This collects the
    /// order anew and climbs from each element through its parents, so the panel counts as seen
    /// when it or anything below it is drawn.
    /// </summary>
    private bool Seen(PanelModel panel)
    {
        var order = new ElementHeist.Engine.Ui.UiOrder();
        order.Collect(World);
        foreach (var e in order.Elements)
        {
            for (var t = e.Transform; t is not null; t = t.Parent)
            {
                if (t == panel.Transform)
                {
                    return true;
                }
            }
        }

        return false;
    }

    [Fact]
    public void Start_closes_the_main_screen_and_opens_the_joystick_and_the_bar()
    {
        LoadLevel();
        Click("BtnStart");
        Assert.False(IsOpen(Panel<PanelMain>("Main")));
        Assert.True(IsOpen(Panel<PanelJoystick>("Joystick")));
        Assert.True(IsOpen(Panel<PanelProgress>("Progress")));
        Assert.False(IsOpen(Panel<PanelLose>("Lose")));
        Assert.True(VM.GetJoystick()!.IsActiveAndEnabled);
    }

    [Fact]
    public void A_start_clicked_before_the_panels_settle_still_leaves_the_joystick_and_the_bar_open()
    {
        LoadLevel(settle: false);
        // The click comes at 0.05 s, ahead of the registration check at about 0.2 s. That later
        // check must not close the panels which the start has just opened.
        Run(0.05);
        Click("BtnStart");
        Run(0.5);

        Assert.False(IsOpen(Panel<PanelMain>("Main")));
        Assert.True(IsOpen(Panel<PanelJoystick>("Joystick")));
        Assert.True(IsOpen(Panel<PanelProgress>("Progress")));
        Assert.False(IsOpen(Panel<PanelWin>("Win")));
        Assert.False(IsOpen(Panel<PanelLose>("Lose")));
        Assert.Same(Panel<PanelProgress>("Progress"), VM.GetPanel("Progress"));
        Assert.True(VM.GetJoystick()!.IsActiveAndEnabled);

        // The main screen was closed by the start before its first check: it still registers, and stays closed.
        Assert.Same(Panel<PanelMain>("Main"), VM.GetPanel("Main"));
        Assert.Same(Panel<PanelJoystick>("Joystick"), VM.GetPanel("Joystick"));
    }

    [Fact]
    public void A_loss_opens_the_lose_popup_and_retry_reloads_the_level_without_saving()
    {
        LoadLevel(1);
        Click("BtnStart");
        VM.PlayerDie();
        var lose = Panel<PanelLose>("Lose");
        Assert.True(IsOpen(lose));
        Assert.True(lose.popup!.ActiveInHierarchy);
        Assert.False(IsOpen(Panel<PanelJoystick>("Joystick")));
        Assert.False(IsOpen(Panel<PanelWin>("Win")));

        var analytics = (Engine.Services.MemoryAnalytics)World.Analytics;
        // The whole list is compared, so a repeated or additional event would fail as well as a
        // missing one.
        Assert.Equal(["start Level1", "fail Level1"], analytics.Events.Select(static e => $"{e.Status.ToString().ToLowerInvariant()} {e.Progression}"));

        // The retry button wakes with its popup and takes clicks from the next frame.
        Step();
        // Counted before the click, because the scene index is the same before and after a reload
        // and would not show that one took place.
        var loads = World.Scenes.LoadCount;
        Click("BtnRetry");
        Step();
        Assert.Equal(loads + 1, World.Scenes.LoadCount);
        Assert.Equal(1, World.Scenes.ActiveIndex);
        Assert.Equal(1, GameManager.Level);
        // The level counter stays at 1 and no saved level appears, so a retry leaves the progress
        // as it was.
        Assert.False(World.Preferences.HasKey("Level"));
    }

    /// <summary>
    /// The start button is never pressed here, which is why the analytics hold a failure without a
    /// start before it.
    /// </summary>
    [Fact]
    public void A_trap_death_before_PLAY_ends_the_level_as_a_loss_whose_screen_takes_every_click()
    {
        LoadLevel(1);
        var at = new Vector3(3, 0, 3);
        World.Instantiate(BoardTemplates.Trap(TrapKind.FireWall, armed: true), at, Quaternion.Identity);
        Step();
        var player = VM.GetPlayer()!;
        // The root height is added so that the player stands on the trap's ground and is not sunk
        // into it.
        player.Transform.Position = at + new Vector3(0, PlayerTemplates.RootHeight, 0);
        Run(0.1);
        Assert.True(player.IsDie);

        // The lose screen follows the death after a delay, so time has to pass before it is
        // checked.
        Run(2.5);
        var lose = Panel<PanelLose>("Lose");
        Assert.True(IsOpen(lose));
        Assert.True(lose.popup!.ActiveInHierarchy);
        Assert.False(IsOpen(Panel<PanelMain>("Main")));
        Assert.False(GameManager.IsWin);

        // A tap where PLAY sat starts nothing, even with the title screen put back beneath the lose screen.
        Assert.Null(Tap(UiTemplates.StartButtonCentre));
        Panel<PanelMain>("Main").Open();
        Assert.Null(Tap(UiTemplates.StartButtonCentre));
        var analytics = (Engine.Services.MemoryAnalytics)World.Analytics;
        Assert.Equal(["fail Level1"], analytics.Events.Select(static e => $"{e.Status.ToString().ToLowerInvariant()} {e.Progression}"));
        Assert.False(IsOpen(Panel<PanelJoystick>("Joystick")));
        // With the title screen open again underneath, the retry button must still be the one the
        // router picks at its own centre.
        Assert.Same(Find<Button>("BtnRetry"), Tap(new Vector2(Find<Button>("BtnRetry").Transform.Position.X, Find<Button>("BtnRetry").Transform.Position.Y)));
    }

    // A press and a release at a point through the pointer router, as the window delivers them.
    private Button? Tap(Vector2 at)
    {
        // A fresh router has no press left over from an earlier tap. The order is collected again
        // before the release, since the frame between may have opened or closed something. The
        // result is the button clicked, or null when the tap hit none.
        var router = new PointerRouter();
        var order = new UiOrder();
        order.Collect(World);
        router.Update(World, order, true, at);
        Step();
        order.Collect(World);
        var clicked = router.Update(World, order, false, at);
        Step();
        return clicked;
    }

    /// <summary>
    /// The cases fit a dead zone of 10 pixels and full tilt at 80, with a straight line between:
    /// (45 - 10) / (80 - 10) = 0.5. Beyond 80 the axis stays at 1.
    /// </summary>
    [Theory]
    [InlineData(6f, 0f)]
    [InlineData(10f, 0f)]
    [InlineData(45f, 0.5f)]
    [InlineData(80f, 1f)]
    [InlineData(200f, 1f)]
    public void The_touch_stick_ignores_a_small_drag_and_still_reaches_full_tilt(float dragPixels, float expected)
    {
        LoadLevel();
        Click("BtnStart");
        var router = new PointerRouter();
        var order = new UiOrder();
        order.Collect(World);
        var origin = new Vector2(270, 200);
        // The first update sets the point from which the drag is measured; the second moves the
        // pointer away from it.
        router.Update(World, order, true, origin);
        router.Update(World, order, true, origin + new Vector2(dragPixels, 0));
        Assert.Equal(expected, router.DragAxes.X, 3);
        Assert.Equal(0f, router.DragAxes.Y, 3);
    }

    [Fact]
    public void A_win_leaves_the_lose_panel_closed()
    {
        LoadLevel();
        Click("BtnStart");
        VM.PlayerWin();
        Assert.False(IsOpen(Panel<PanelLose>("Lose")));
        Assert.True(IsOpen(Panel<PanelWin>("Win")));
        Assert.False(IsOpen(Panel<PanelJoystick>("Joystick")));
    }

    /// <summary>
    /// The price is 30 and the click needs more than that. With 30 the picture already shows the
    /// affordable sprite but the skip is refused, with 1 to go; with 31 it goes through and leaves
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(30, false, 30)]
    [InlineData(31, true, 1)]
    [InlineData(0, false, 0)]
    public void Pay_to_skip_needs_more_money_than_the_price(int money, bool moves, int moneyAfter)
    {
        // Saved money has to be in place before the level loads, as the skip button picks its
        // picture from it.
        World.Preferences.SetInt("Money", money);
        LoadLevel();
        var skip = Find<BtnNextWithMoney>("BtnNextWithMoney");
        Assert.Equal(UiTemplates.SkipPrice, skip.valueMoney);
        Assert.Equal("30", skip.textCount!.Value);
        // The picture says whether the money covers the price; the click needs strictly more.
        Assert.Same(skip.sprites[money < 30 ? 0 : 1], skip.button_i!.Sprite);

        Click("BtnNextWithMoney");
        Assert.Equal(moneyAfter, VM.GetMoney());
        // The click only queues the load; the step below carries it out, so level and scene are
        // checked after that.
        Assert.Equal(moves, World.Scenes.LoadPending);
        // A refused skip says what it costs and what is missing, for a few seconds.
        Assert.Equal(moves ? string.Empty : $"Skipping needs more than 30 rubies: {31 - money} to go.", skip.refusal!.Value);
        Step();
        Assert.Equal(moves ? 2 : 1, GameManager.Level);
        Assert.Equal(moves ? 1 : 0, World.Scenes.ActiveIndex);
        if (moves)
        {
            // The fallback values differ from the expected ones, so a key that was never saved
            // fails the check.
            Assert.Equal(2, World.Preferences.GetInt("Level", 0));
            Assert.Equal(1, World.Preferences.GetInt("Money", -1));
        }
    }

    [Fact]
    public void A_refused_skip_says_why_and_then_clears()
    {
        World.Preferences.SetInt("Money", 12);
        LoadLevel();
        var skip = Find<BtnNextWithMoney>("BtnNextWithMoney");
        Click("BtnNextWithMoney");
        Run(1);
        Click("BtnNextWithMoney");
        // More than 30 means at least 31, and 31 - 12 = 19.
        Assert.Equal("Skipping needs more than 30 rubies: 19 to go.", skip.refusal!.Value);

        // The second press restarted the wait, so the reason stays its full time after it.
        Run(skip.refusalSeconds - 0.5);
        Assert.NotEmpty(skip.refusal.Value);
        Run(1);
        Assert.Empty(skip.refusal.Value);
        Assert.Equal(12, VM.GetMoney());
    }

    [Fact]
    public void The_skip_picture_changes_only_when_the_button_is_shown_again()
    {
        World.Preferences.SetInt("Money", 10);
        LoadLevel();
        Click("BtnStart");
        // The main screen is closed at this point, so its button keeps the picture chosen at 10
        // while the money rises to 50.
        VM.AddMoney(40);
        VM.PlayerDie();
        // The lose popup's skip button is enabled now, with the money of this moment.
        var onLose = Find<BtnNextWithMoney>("BtnSkip");
        Assert.Same(onLose.sprites[1], onLose.button_i!.Sprite);

        var onMain = Find<BtnNextWithMoney>("BtnNextWithMoney");
        Assert.Same(onMain.sprites[0], onMain.button_i!.Sprite);
        Panel<PanelMain>("Main").Open();
        Assert.Same(onMain.sprites[1], onMain.button_i!.Sprite);
    }

    [Fact]
    public void A_main_screen_that_stays_open_still_closes_on_the_start()
    {
        LoadLevel();
        var main = Panel<PanelMain>("Main");
        // The flag goes with the main screen staying open once the panels have settled. It does
        // not keep the screen open through the start itself.
        Assert.True(main.dontCloseWithStart);
        Assert.True(IsOpen(main));
        VM.StartGame();
        Assert.False(IsOpen(main));
    }

    [Fact]
    public void Panels_leave_the_level_events_with_their_scene()
    {
        LoadLevel();
        // If panels of the unloaded scene stayed subscribed, the count would grow with the reload
        // instead of matching this one.
        var listeners = GameManager.StopListenerCount;
        Assert.True(listeners >= 5);
        World.Scenes.LoadNow(1);
        Run(Registered);
        Assert.Equal(listeners, GameManager.StopListenerCount);
        Click("BtnStart");
        Assert.True(IsOpen(Panel<PanelJoystick>("Joystick")));
    }

    [Fact]
    public void A_second_panel_with_a_taken_id_stays_unregistered_and_stops_trying()
    {
        // The hook must be set before the level loads, so that the twin is already on the canvas
        // when panels register.
        ConfigureCanvas = canvas =>
        {
            var twin = canvas.CreateChild("TwinMain");
            twin.AddComponent<PanelMain>().id = "Main";
        };
        LoadLevel();
        Assert.Same(Panel<PanelMain>("Main"), VM.GetPanel("Main"));
        var twin = World.Find("TwinMain")!;
        Assert.True(twin.ActiveInHierarchy, "a refused panel does not go on to close");
        // The count is taken after the refusal. Half a second is longer than the registration
        // delay, so a panel that kept trying would log more lines by then.
        var errors = Log.Lines.Count(static e => e.Text.Contains("TwinMain", StringComparison.Ordinal));
        Run(0.5);
        Assert.Equal(errors, Log.Lines.Count(static e => e.Text.Contains("TwinMain", StringComparison.Ordinal)));
    }
}
