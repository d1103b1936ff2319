/*
 * Follows rubies from a point in the world to the icon on the progress panel, where arrival adds
 * one to the money. StartLevel comes first in each test, then Launch or a world ruby puts rubies
 * in flight, and stepping the world moves them. Flying reaching zero is the sign that they have
 * arrived, after which the tests read VM.GetMoney and the names gathered in _heard.
 */
using System.Numerics;
using ElementHeist.Content.Templates;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Ui;

namespace ElementHeist.Game.Tests.Interface;

public sealed class RubyTests : UiTest
{
    /// <summary>
    /// Property names raised by the view-model since the end of StartLevel, in order and with
    /// repeats.
    /// </summary>
    private readonly List<string> _heard = [];

    private PanelProgress Bar => Panel<PanelProgress>("Progress");

    /// <summary>
    /// Read afresh on each use, in the same screen pixels that WorldToScreenPoint yields.
    /// </summary>
    private Vector3 Icon => Bar.ruby_i!.Transform.Position;

    private void StartLevel()
    {
        LoadLevel();
        Click("BtnStart");
        Step();
        // Subscribed last, so that notifications raised while loading and starting stay out of
        // _heard; one test expects exactly one "Money" in it.
        VM.PropertyChanged += (_, e) => _heard.Add(e.PropertyName!);
    }

    private RubyMoveToUI Launch(Vector3 from, float? speed = null)
    {
        var template = UiTemplates.FlyingRuby(speed ?? UiTemplates.FlyingRubySpeed).Root;
        return (RubyMoveToUI)FlyingLoot.Launch(VM, template, from);
    }

    /// <summary>
    /// Counts the components now in the world, so a ruby that has landed no longer adds to it.
    /// </summary>
    private int Flying()
    {
        var list = new List<RubyMoveToUI>();
        World.FindComponents(list);
        return list.Count;
    }

    [Fact]
    public void A_ruby_starts_at_the_screen_point_of_its_source_and_closes_in_by_the_clamped_factor()
    {
        StartLevel();
        var from = new Vector3(2, 0, 1);
        var ruby = Launch(from, speed: 3f);
        Assert.Same(Canvas.Transform, ruby.Transform.Parent);
        Assert.Same(Bar.ruby_i!.Transform, ruby.target);
        Step();
        // Started at the projection, then one step of speed × dt toward the icon.
        var start = World.MainCamera!.WorldToScreenPoint(from);
        // The expected point lies the fraction 3 × Dt of the way from start to icon, so steps
        // shorten as the ruby gets nearer.
        var expected = Vector3.Lerp(start, Icon, 3f * Dt);
        Assert.True(Vector3.Distance(expected, ruby.Transform.Position) < 0.01f, $"{ruby.Transform.Position} vs {expected}");

        RunUntil(() => Flying() == 0, maxSeconds: 5);
        Assert.Equal(["Money"], _heard);
        Assert.Equal(1, VM.GetMoney());
        Assert.Equal("1", Bar._ruby_t!.Value);
    }

    [Fact]
    public void A_ruby_born_within_fifty_pixels_arrives_on_its_first_frame_and_a_big_factor_lands_at_once()
    {
        StartLevel();
        // Aims 30 pixels left of the icon, inside the fifty-pixel limit, and takes a world point
        // on that ray so that it projects back to the same pixel.
        var near = World.MainCamera!.ScreenPointToRay(new Vector2(Icon.X - 30, Icon.Y));
        Launch(near.Origin + (near.Direction * 10f), speed: 0f);
        // Speed times frame time is far above 1 here (about 16.7 at a sixtieth of a second), and
        // must be clamped to 1 to land on the icon and not beyond it.
        Launch(Vector3.Zero, speed: 1000f);
        Step();
        Assert.Equal(0, Flying());
        Assert.Equal(2, VM.GetMoney());
    }

    [Fact]
    public void A_ruby_without_speed_stays_where_it_started()
    {
        StartLevel();
        var ruby = Launch(Vector3.Zero, speed: 0f);
        Run(1);
        // Exact equality holds because a factor of zero adds nothing. The start must also lie more
        // than fifty pixels from the icon, or the ruby would pay even without speed.
        Assert.Equal(World.MainCamera!.WorldToScreenPoint(Vector3.Zero), ruby.Transform.Position);
        Assert.Equal(0, VM.GetMoney());
    }

    [Fact]
    public void Four_rubies_pay_four_times_and_one_still_flying_at_the_win_still_pays()
    {
        StartLevel();
        for (var i = 0; i < 4; i++)
        {
            Launch(new Vector3(i, 0, 0), speed: 2f);
            Run(0.2);
        }

        VM.PlayerWin();
        // Makes sure the win really came with a ruby in the air; otherwise the payments below
        // would not show that late arrivals count.
        Assert.True(Flying() > 0);
        RunUntil(() => Flying() == 0, maxSeconds: 5);
        Assert.Equal(4, VM.GetMoney());
        Assert.Equal(4, _heard.Count(static n => n == "Money"));
    }

    [Fact]
    public void A_world_ruby_turns_into_a_flying_one_after_a_second()
    {
        StartLevel();
        var gem = World.Instantiate(UiTemplates.WorldRuby(), new Vector3(1, 0, 2));
        // 0.95 s and then 0.1 s more bracket the one-second change from both sides.
        Run(0.95);
        Assert.True(gem.ActiveInHierarchy);
        Assert.Equal(0, Flying());

        Run(0.1);
        Assert.True(gem.IsDestroyed);
        Assert.Equal(1, Flying());
        RunUntil(() => Flying() == 0, maxSeconds: 5);
        Assert.Equal(1, VM.GetMoney());
    }
}
