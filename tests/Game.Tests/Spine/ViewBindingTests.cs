/*
 * Follows a view from creation to notification: it finds the view-model, subscribes, and hears the
 * name of each property raised. The tests vary whether the view or the view-model comes first, how
 * often the view subscribes, and whether the view-model still exists. Results are read from the
 * Listener's Heard list and from the log, where each line ends with the name of the view's object.
 */
using ElementHeist.Game.Tests.Support;

namespace ElementHeist.Game.Tests.Spine;

/// <summary>How views find the view-model and subscribe to its notifications.</summary>
public sealed class ViewBindingTests : GameTest
{
    /// <summary>
    /// The object's name follows the line break, so adding it to one of these prefixes counts the
    /// lines of a single view.
    /// </summary>
    private const string Found = "<color=yellow>Transfer found</color>\n";
    private const string Subscribed = "<color=#38e038>Subscribe</color>\n";
    private const string Unsubscribed = "<color=#e34234>Unsubscribe</color>\n";

    /// <summary>
    /// There is no step between adding the view and the check, so binding has to happen within
    /// AddComponent.
    /// </summary>
    [Fact]
    public void A_view_created_after_the_view_model_is_bound_during_its_creation()
    {
        var vm = SpineLevel.Build(World).Transfer;
        var view = World.CreateObject("Late").AddComponent<Listener>();
        Assert.Same(vm, view.VM);
        Assert.Equal(1, Log.CountOf(Found + "Late"));
    }

    [Fact]
    public void A_view_created_before_the_view_model_is_bound_a_frame_later_and_a_subscribe_waits_for_it()
    {
        var view = World.CreateObject("Early").AddComponent<Listener>();
        view.Subscribe();
        Assert.Null(view.VM);
        Assert.Equal(0, Log.CountOf(Subscribed + "Early"));

        var vm = SpineLevel.Build(World).Transfer;
        // Building the view-model does not bind views that already exist; they find it during the
        // next frame.
        Assert.Null(view.VM);
        Step();

        Assert.Same(vm, view.VM);
        // The creation routine and the subscribe's own wait each write the bound line.
        Assert.Equal(2, Log.CountOf(Found + "Early"));
        Assert.Equal(1, Log.CountOf(Subscribed + "Early"));
        vm.AddMoney(1);
        Assert.Equal(["Money"], view.Heard);
    }

    /// <summary>
    /// Two subscriptions give two calls, and after one removal the next raise adds one more, making
    /// 3. The last raise finds no handler left, so the count stays at 3.
    /// </summary>
    [Fact]
    public void Subscribing_twice_doubles_the_calls_and_one_unsubscribe_takes_one_away()
    {
        var vm = SpineLevel.Build(World).Transfer;
        var view = World.CreateObject("Twice").AddComponent<Listener>();
        view.Subscribe();
        view.Subscribe();
        vm.OpenDoor();
        Assert.Equal(["Door", "Door"], view.Heard);

        view.Unsubscribe();
        vm.OpenDoor();
        Assert.Equal(3, view.Heard.Count);
        view.Unsubscribe();
        view.Unsubscribe();
        vm.OpenDoor();
        Assert.Equal(3, view.Heard.Count);
        // The line is written whether or not a handler was left to remove.
        Assert.Equal(3, Log.CountOf(Unsubscribed + "Twice"));
        Assert.Equal(2, Log.CountOf(Subscribed + "Twice"));
    }

    /// <summary>
    /// The step gives the waiting view a frame to look for a view-model; with none there, it must
    /// stay unbound and write nothing.
    /// </summary>
    [Fact]
    public void Unsubscribing_an_unbound_view_does_nothing()
    {
        var view = World.CreateObject("Lonely").AddComponent<Listener>();
        view.Unsubscribe();
        Step();
        Assert.Null(view.VM);
        Assert.Equal(0, Log.Count);
    }

    [Fact]
    public void A_view_keeps_waiting_while_the_view_model_it_would_find_is_destroyed()
    {
        var level = SpineLevel.Build(World);
        // The first step lets the destruction go through before the new view is created, and the
        // second gives that view a frame in which it could bind.
        World.Destroy(level.Transfer.SceneObject);
        Step();
        var view = World.CreateObject("After").AddComponent<Listener>();
        Step();
        Assert.Null(view.VM);
    }

    [Fact]
    public void A_subscribed_view_without_a_handler_fails_the_raise_but_not_the_other_views()
    {
        var vm = SpineLevel.Build(World).Transfer;
        var bare = World.CreateObject("Bare").AddComponent<BareView>();
        var listener = World.CreateObject("Listener").AddComponent<Listener>();
        // The bare view subscribes first, so a raise that stopped at its exception would leave the
        // listener's list empty. The exception still reaches the caller of UsedSkill.
        bare.Subscribe();
        listener.Subscribe();

        Assert.Throws<InvalidOperationException>(() => vm.UsedSkill());
        Assert.Equal(["Skill"], listener.Heard);
    }
}
