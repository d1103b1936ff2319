using System.Numerics;
using ElementHeist.Content.Templates;
using ElementHeist.Session;
using ElementHeist.Engine.Ui;
using ElementHeist.Game.Ui;

namespace ElementHeist.Game.Tests.Interface;

public sealed class PanelWinTests : UiTest
{
    private PanelWin Win => Panel<PanelWin>("Win");

    private void StartLevel(int level, float track)
    {
        World.Preferences.SetInt("Level", level);
        World.Preferences.SetFloat("currentProcent", track);
        LoadLevel();
        Click("BtnStart");
        Step();
    }

    public static TheoryData<int, float, bool, double, int, float> Fills => new()
    {
        // level, track before, unlocks, seconds from the win to the next level, skin after, track after
        { 1, 0.5f, true, 1 + (0.5 / 0.4) + 3, 2, 0f },
        { 3, 0.4f, false, 1 + (0.2 / 0.4) + 1, 1, 0.6f },
        // Within a ten-thousandth of the full track: the animation plays although the track itself stays short.
        { 3, 0.79995f, true, 1 + (0.19995 / 0.4) + 3, 1, 0.99995f },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void The_skin_fills_by_the_share_of_this_win_then_the_next_level_loads(int level, float before, bool unlocks, double seconds, int skinAfter, float after)
    {
        StartLevel(level, before);
        var win = Win;
        var skin = win._skinImage!;
        var won = World.Clock.TimeExact;
        VM.PlayerWin();

        Assert.True(IsOpen(win));
        Assert.False(win._popupScore!.ActiveInHierarchy);
        Assert.True(win._shine!.ActiveInHierarchy);
        Assert.True(skin.SceneObject.ActiveInHierarchy);
        Assert.Equal("ui.skin.1", skin.Sprite!.Name);
        Assert.Equal("ui.skinbg.1", win._skinImageBG!.Sprite!.Name);
        Assert.Equal(before, skin.FillAmount);

        // The fill waits a second, then runs at the panel's speed; the caption says how far it is in words.
        Run(0.98);
        Assert.Equal(before, skin.FillAmount);
        var caption = win.SceneObject.FindChild("SkinCaption")!.GetComponent<Engine.Ui.Text>()!;
        Assert.Equal($"New look: {(int)MathF.Floor((before * 100f) + 1e-3f)}% unlocked", caption.Value);
        double? unlockedAt = null;
        var banner = win._animOpenedSkin!.SceneObject.FindChild("Banner")!;
        var bannerShown = false;
        var saidFull = false;
        var lastFill = skin.FillAmount;
        while (World.Scenes.ActiveIndex == 0)
        {
            Assert.True(World.Clock.TimeExact - won < 10, "the next level never loaded");
            lastFill = skin.FillAmount;
            Step();
            if (unlockedAt is null && win._animOpenedSkin!.Enabled)
            {
                unlockedAt = World.Clock.TimeExact - won;
            }

            bannerShown |= banner.ActiveInHierarchy;
            saidFull |= caption.Value == "Yours to wear from the next level";
        }

        var elapsed = World.Clock.TimeExact - won;
        Assert.InRange(elapsed, seconds - 0.05, seconds + 0.05);
        Assert.Equal(unlocks, unlockedAt is not null);
        Assert.Equal(unlocks, bannerShown);
        Assert.Equal(unlocks, saidFull);
        Assert.InRange(lastFill, Math.Min(1f, before + (level < 3 ? 0.5f : 0.2f)) - 1e-4f, 1f);
        Assert.Equal(level + 1, World.Preferences.GetInt("Level", 0));
        Assert.Equal(skinAfter, World.Preferences.GetInt("indexSkin", 0));
        Assert.Equal(after, World.Preferences.GetFloat("currentProcent", -1f), 5);
    }

    [Fact]
    public void A_fast_fill_ends_after_one_physics_step()
    {
        StartLevel(3, 0.4f);
        Win._speed = 100f;
        var steps = World.Clock.FixedStepCount;
        VM.PlayerWin();
        Run(1.0);
        var atFill = World.Clock.FixedStepCount;
        Run(0.05);
        Assert.Equal(0.6f, Win._skinImage!.FillAmount, 5);
        Assert.True(atFill > steps);
    }

    [Fact]
    public void The_results_show_kills_and_money_and_the_last_title_is_never_drawn()
    {
        StartLevel(1, 0f);
        VM.AddMoney(7);
        VM.EnemyDie();
        VM.EnemyDie();
        VM.PlayerWin();
        Assert.Equal("2", Win._countEnemyDie!.Value);
        Assert.Equal("7", Win._countMoney!.Value);
        Assert.Equal(Win._title!.Sprite!.NativeSize, Win._title.Size);

        Sprite a = new("title.a", new(100, 50)), b = new("title.b", new(120, 60)), c = new("title.c", new(140, 70));
        Win._titleSprites = [a, b, c];
        var seen = new HashSet<Sprite>();
        for (var i = 0; i < 40; i++)
        {
            Win.OnStopped();
            seen.Add(Win._title.Sprite!);
        }

        Assert.Equal([a, b], seen.OrderBy(static s => s.Name));
        Win._titleSprites = [c];
        Win.OnStopped();
        Assert.Same(c, Win._title.Sprite);
    }

    [Fact]
    public void The_results_are_written_in_place_so_showing_them_allocates_nothing()
    {
        StartLevel(1, 0f);
        var win = Win;
        VM.AddMoney(123456);
        win._par = 9.9f;
        Run(2);
        VM.PlayerWin();
        Assert.Equal("Time 2.0 s   Par 9.9 s", win._time!.Value);

        // Shown again later (the texts have their room now): new words, and not a byte for them.
        Run(1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        win.OnStopped();
        var used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, used);
        Assert.Equal("Time 3.0 s   Par 9.9 s", win._time.Value);
        Assert.Equal("123456", win._countMoney!.Value);
    }

    [Fact]
    public void A_loss_leaves_the_win_panel_closed_and_untouched()
    {
        StartLevel(1, 0.5f);
        VM.PlayerDie();
        Run(6);
        Assert.False(IsOpen(Win));
        Assert.True(Win._popupScore!.ActiveSelf);
        Assert.False(Win._skinImage!.SceneObject.ActiveSelf);
        Assert.Equal(0, World.Scenes.ActiveIndex);
        Assert.Equal(0.5f, VM.GetSkin().currentProcent);
    }

    [Fact]
    public void The_next_button_hides_with_the_score_popup_and_a_click_runs_the_reward_again()
    {
        StartLevel(1, 0.5f);
        VM.PlayerWin();
        Step();
        Assert.False(World.Find("BtnNext")!.GetComponent<Button>()!.Click());

        // A layout that shows the button during the fill: each click runs the reward again. The first reward
        // completed the track, so the second shows the next skin from empty and moves the track on once more.
        Win._popupScore!.SetActive(true);
        Step();
        Click("BtnNext");
        Assert.False(Win._popupScore.ActiveSelf);
        Assert.Equal("ui.skin.2", Win._skinImage!.Sprite!.Name);
        Assert.Equal(0f, Win._skinImage.FillAmount);
        Assert.Equal(3, VM.GetSkin().indexSkin);
        // Both fills now drive the one picture from empty to half, so they end together, well before the unlock's 3 s.
        RunUntil(() => World.Scenes.ActiveIndex == 1, maxSeconds: 3.5);
        Assert.True(World.Preferences.GetInt("Level", 0) >= 2);
    }

    [Fact]
    public void A_pointer_pressed_as_the_next_level_loads_or_held_across_the_load_clicks_nothing_there()
    {
        World.Preferences.SetInt("Level", 1);
        using var session = new PlaySession(World, Build, 0);
        var next = World.Find("BtnNext")!.Transform.Position;
        void Frames(int count, bool pressed, Vector2 at)
        {
            for (var i = 0; i < count; i++)
            {
                session.Step(new ReplayFrame(Vector2.Zero, pressed, at), Dt, axesAreFinal: true);
            }
        }

        Frames(30, false, default);
        VM.StartGame();
        VM.PlayerWin();

        // The win panel moves on by itself and the player taps where its Next button sits just as the next level
        // loads, before that level's win panel has hidden itself.
        VM.Next();
        Frames(1, false, default);
        var loads = World.Scenes.LoadCount;
        Frames(6, true, new Vector2(next.X, next.Y));
        Frames(30, false, new Vector2(next.X, next.Y));
        Assert.Equal(loads, World.Scenes.LoadCount);

        // A press held over PLAY while the level reloads does not start the new one when it is let go.
        Frames(3, true, UiTemplates.StartButtonCentre);
        VM.Retry();
        Frames(30, true, UiTemplates.StartButtonCentre);
        Frames(2, false, UiTemplates.StartButtonCentre);
        Assert.True(IsOpen(Panel<PanelMain>("Main")));

        Assert.Empty(GameWorld.ErrorsOf(Log));
    }
}
