/*
 * Checks when DisableMe hides its object: by its own timer, by a direct call, and with the default
 * time of a component added in code. The tests run the world's clock to either side of 1.5 s and
 * read ActiveSelf and the log.
 */
using ElementHeist.Content.Templates;
using ElementHeist.Engine;
using ElementHeist.Engine.Animation;
using ElementHeist.Game.Level;
using ElementHeist.Game.Tests.Support;

namespace ElementHeist.Game.Tests.Board;

/// <summary>Props that hide themselves a while after they start, or when asked.</summary>
public sealed class DisableMeTests : GameTest
{
    [Fact]
    public void A_timed_prop_hides_after_its_time_once_and_never_again_after_coming_back()
    {
        var prop = World.Instantiate(BoardTemplates.Marker(Color.White));
        Step();

        Run(1.45);
        Assert.True(prop.ActiveSelf);
        Run(0.1);
        Assert.False(prop.ActiveSelf);
        Assert.Equal(1, Log.CountOf("Disable"));

        // Three seconds is twice the prop's time, so a timer restarted by the reactivation would
        // have hidden it again.
        prop.SetActive(true);
        Run(3);
        Assert.True(prop.ActiveSelf);
        Assert.Equal(1, Log.CountOf("Disable"));
    }

    [Fact]
    public void An_untimed_prop_stays_until_asked_and_can_switch_its_animator_off()
    {
        var prop = World.Instantiate(BoardTemplates.Marker(Color.White, disableWithStart: false));
        var me = prop.GetComponent<DisableMe>()!;
        Run(5);
        Assert.True(prop.ActiveSelf);

        me.DisableAnimator();
        Assert.False(prop.GetComponent<Animator>()!.Enabled);
        me.Disable();
        Assert.False(prop.ActiveSelf);
        // Calling Disable directly hides the prop without the log line that the timed path writes.
        Assert.Equal(0, Log.CountOf("Disable"));
    }

    [Fact]
    public void A_component_attached_at_run_time_keeps_the_default_time()
    {
        var obj = World.CreateObject("Visual");
        var me = obj.AddComponent<DisableMe>();
        // Set before any step has run, so the component starts with its timer wanted.
        me.isDisableWithStart = true;
        Assert.Equal(1.5f, me.time);

        RunUntil(() => !obj.ActiveSelf, 3);
        // Nothing has advanced this world's clock before the wait, so its reading is also the time
        // the object took to hide.
        Assert.InRange(World.Clock.TimeExact, 1.5, 1.55);
    }
}
