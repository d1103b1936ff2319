/*
 * Tests two layers of level events. GameManager holds static start and stop listeners plus the
 * outcome and level number, while Transfer is the view-model of the loaded scene and raises
 * PropertyChanged by name. Scene tests set a build list, load an index, then act through
 * Transfer.transfer, which a reload replaces, and call Step before they check the active scene.
 * Handlers write to lists, so the asserts cover the order and number of calls as well as the fact
 * of them.
 */
using ElementHeist.Game.Core;
using ElementHeist.Game.Level;
using ElementHeist.Game.Tests.Support;

namespace ElementHeist.Game.Tests.Spine;

/// <summary>Level start and stop events, scene progression, and the view-model's level state and notifications.</summary>
public sealed class LevelEventsTests : GameTest
{
    /// <summary>
    /// Shared log of A, B and the local handlers; tests clear it between firings so that each
    /// assert covers one firing.
    /// </summary>
    private readonly List<string> _calls = [];

    private void A() => _calls.Add("A");

    private void B() => _calls.Add("B");

    /// <summary>
    /// Pins the starting values that other tests rely on: won, level 1, no tutorial. Both calls
    /// must also return normally with an empty listener list.
    /// </summary>
    [Fact]
    public void Events_with_no_callbacks_do_nothing_and_outcome_starts_as_won()
    {
        GameManager.CallStartGame();
        GameManager.CallStopGame();
        Assert.True(GameManager.IsWin);
        Assert.Equal(1, GameManager.Level);
        Assert.False(GameManager.IsTutor);
    }

    [Fact]
    public void Events_call_the_list_as_it_stood_when_the_call_began()
    {
        // A removes B and adds itself again: B is still called in this firing, the new A only in the next.
        OnStart removeB = null!;
        removeB = () =>
        {
            _calls.Add("remover");
            GameManager.OnStarted -= B;
            GameManager.OnStarted += A;
        };
        GameManager.OnStarted += removeB;
        GameManager.OnStarted += B;

        GameManager.CallStartGame();
        Assert.Equal(["remover", "B"], _calls);

        // The list is now remover, A, because a new handler goes to the end. Taking the remover
        // off leaves A alone for the second firing.
        _calls.Clear();
        GameManager.OnStarted -= removeB;
        GameManager.CallStartGame();
        Assert.Equal(["A"], _calls);

        GameManager.OnStopped += A;
        GameManager.OnStopped += B;
        GameManager.OnStopped += A;
        // Removal takes the last matching entry: A, B, A becomes A, B. Taking the first one would
        // leave B, A and fail the order check below.
        GameManager.OnStopped -= A;
        _calls.Clear();
        GameManager.CallStopGame();
        Assert.Equal(["A", "B"], _calls);
    }

    [Fact]
    public void A_failing_handler_does_not_silence_the_others_and_a_call_from_inside_a_handler_sees_the_whole_list()
    {
        var depth = 0;
        OnStart nested = () =>
        {
            _calls.Add("nested");
            // Only the first entry fires again; without this guard the handler would call itself
            // without end.
            if (depth++ == 0)
            {
                GameManager.CallStartGame();
            }
        };
        OnStart fail = () => throw new InvalidOperationException("broken listener");
        GameManager.OnStarted += nested;
        GameManager.OnStarted += fail;
        GameManager.OnStarted += A;

        // The inner firing logs nested and A, then throws out of the nested handler; the outer
        // firing still goes on to A. That gives nested, nested, A, A, and the listener's own
        // exception type reaches the caller, not an aggregate.
        var thrown = Assert.Throws<InvalidOperationException>(GameManager.CallStartGame);

        Assert.Equal("broken listener", thrown.Message);
        Assert.Equal(["nested", "nested", "A", "A"], _calls);
        Assert.Equal(3, GameManager.StartListenerCount);
    }

    [Fact]
    public void Subscribing_unsubscribing_and_firing_a_kept_handler_allocate_nothing()
    {
        // A view destroyed during play takes its handler off the list; that must not build a new one.
        OnStart a = A;
        OnStart b = B;
        GameManager.OnStarted += a;
        GameManager.OnStarted += b;
        GameManager.CallStartGame();
        GameManager.OnStarted -= a;
        GameManager.OnStarted += a;
        // Room for 16 entries keeps growth of the log itself out of the measured bytes. The calls
        // above have already used the add, remove and fire paths once.
        _calls.EnsureCapacity(16);

        var before = GC.GetAllocatedBytesForCurrentThread();
        GameManager.OnStarted -= b;
        // Before the measured part the list is b, a; taking b off and adding it again makes it a,
        // b, hence the second A, B in the log.
        GameManager.OnStarted += b;
        GameManager.CallStartGame();
        var used = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, used);
        Assert.Equal(["A", "B", "A", "B"], _calls);
    }

    [Fact]
    public void Win_and_lose_set_the_outcome_before_the_stop_event_and_a_loss_lasts_into_the_next_attempt()
    {
        World.Scenes.SetBuild(SpineLevel.BuildList(3));
        World.Scenes.LoadNow(1);
        var seen = new List<bool>();
        void Record() => seen.Add(GameManager.IsWin);
        // The listener list is static, so this handler, added before the reload, also hears the
        // win in the next attempt.
        GameManager.OnStopped += Record;

        Transfer.transfer!.PlayerDie();
        Transfer.transfer.Retry();
        Step();
        Assert.False(GameManager.IsWin);
        Assert.Equal(1, World.Scenes.ActiveIndex);
        // One load from LoadNow and one from Retry.
        Assert.Equal(2, World.Scenes.LoadCount);

        // Transfer.transfer is read again here because the reload has put a new view-model in
        // place.
        Transfer.transfer.PlayerWin();
        Assert.Equal([false, true], seen);
        GameManager.OnStopped -= Record;
    }

    /// <summary>
    /// Each row gives the build size, the starting index and the full set of scenes that may
    /// follow. With five scenes, index 3 leads to 4, while the last index, 4, draws from 1 to 3, so
    /// neither scene 0 nor the last scene comes up.
    /// </summary>
    [Theory]
    [InlineData(5, 3, new[] { 4 })]
    [InlineData(5, 4, new[] { 1, 2, 3 })]
    [InlineData(5, 0, new[] { 1 })]
    [InlineData(3, 2, new[] { 1 })]
    // Builds too small for the wrap-around draw replay their last scene.
    [InlineData(2, 1, new[] { 1 })]
    [InlineData(2, 0, new[] { 1 })]
    [InlineData(1, 0, new[] { 0 })]
    public void Next_walks_the_build_and_wraps_to_a_random_middle_scene(int count, int from, int[] allowed)
    {
        World.Scenes.SetBuild(SpineLevel.BuildList(count));
        var reached = new HashSet<int>();
        // Forty rounds make it very unlikely that an even draw misses one of three scenes. The
        // sets must be equal, so a missing scene fails as well as a forbidden one.
        for (var i = 0; i < 40; i++)
        {
            World.Scenes.LoadNow(from);
            Transfer.transfer!.SceneManager.Next();
            Step();
            reached.Add(World.Scenes.ActiveIndex);
        }

        Assert.Equal(allowed.ToHashSet(), reached);
    }

    [Fact]
    public void Retry_reloads_the_scene_without_saving_or_touching_the_static_state()
    {
        World.Scenes.SetBuild(SpineLevel.BuildList(3));
        World.Scenes.LoadNow(2);
        var transfer = Transfer.transfer!;
        transfer.AddMoney(7);
        // Set to the opposite of its starting value, so a retry that reset the outcome would show.
        GameManager.IsWin = false;
        var level = GameManager.Level;

        transfer.Retry();
        Step();

        Assert.Equal(2, World.Scenes.ActiveIndex);
        Assert.NotSame(transfer, Transfer.transfer);
        Assert.True(transfer.IsDestroyed);
        Assert.False(World.Preferences.HasKey("Money"));
        // The 7 coins lived in the old view-model and were not saved, so the new one starts at 0.
        Assert.Equal(0, Transfer.transfer!.GetMoney());
        Assert.Equal(level, GameManager.Level);
        Assert.False(GameManager.IsWin);
    }

    [Fact]
    public void Money_is_refused_when_paying_would_leave_none()
    {
        var level = SpineLevel.Build(World);
        var vm = level.Transfer;
        var heard = new List<string>();
        vm.PropertyChanged += (_, e) => heard.Add(e.PropertyName!);

        vm.AddMoney(30);
        // A payment must leave at least 1: from 30, paying 30 or 31 is refused and the balance
        // stays, while paying 29 goes through.
        Assert.False(vm.DecMoney(30));
        Assert.Equal(30, vm.GetMoney());
        Assert.False(vm.DecMoney(31));
        Assert.True(vm.DecMoney(29));
        Assert.Equal(1, vm.GetMoney());
        // The add and the accepted payment both change the balance, yet one notification is heard
        // in all.
        Assert.Equal(["Money"], heard);
    }

    [Fact]
    public void Each_state_change_raises_its_name()
    {
        var level = SpineLevel.Build(World);
        var vm = level.Transfer;
        var heard = new List<string>();
        vm.PropertyChanged += (s, e) =>
        {
            Assert.Same(vm, s);
            heard.Add(e.PropertyName!);
        };
        var key = World.CreateObject("Key").AddComponent<Key>();
        var other = World.CreateObject("Other key").AddComponent<Key>();

        vm.AddKey(key);
        // Keys are a list, not a set: the same key counts twice, and one removal takes away one
        // copy.
        vm.AddKey(key);
        Assert.Equal([key, key], vm.GetKeys());
        // Removing a key that isn't held leaves the list alone but still raises Key, which makes
        // four Key entries for four calls.
        vm.RemoveKey(other);
        vm.RemoveKey(key);
        // GetKeys hands out the very list kept in the level data, so a caller that changes it
        // changes the level.
        Assert.Same(vm.GetKeys(), level.Data.Keys);
        Assert.Equal([key], vm.GetKeys());
        vm.SetNewElement();
        Assert.False(vm.GetEnemyIsLive());
        vm.SetEnemy();
        Assert.True(vm.GetEnemyIsLive());
        vm.EnemyDie();
        vm.EnemyDie();
        // Deaths are counted separately and don't clear the live flag.
        Assert.True(vm.GetEnemyIsLive());
        Assert.Equal(2, vm.GetEnemyDie());
        vm.UsedSkill();
        vm.OpenDoor();

        Assert.Equal(["Key", "Key", "Key", "Key", "Element", "Enemy", "Enemy", "Skill", "Door"], heard);
    }

    [Fact]
    public void A_handler_that_unsubscribes_another_during_a_raise_does_not_keep_it_from_this_raise()
    {
        var level = SpineLevel.Build(World);
        var vm = level.Transfer;
        var first = World.CreateObject("First").AddComponent<Listener>();
        var second = World.CreateObject("Second").AddComponent<Listener>();
        first.Subscribe();
        second.Subscribe();
        // The first listener takes the second off while Element is being raised. The second still
        // hears Element, as that raise had already begun, but not Door.
        first.OnNext = second.Unsubscribe;

        vm.SetNewElement();
        vm.OpenDoor();

        Assert.Equal(["Element", "Door"], first.Heard);
        Assert.Equal(["Element"], second.Heard);
    }

    [Fact]
    public void Panels_register_once_per_id_and_unknown_ids_are_errors()
    {
        var list = new PanelList(SpineLevel.Build(World).Data);
        var panel = World.CreateObject("Panel").AddComponent<Ui.PanelLose>();
        list.SetPanel("Lose", panel);
        Assert.Same(panel, list.GetPanel("Lose"));
        Assert.Equal(1, Log.CountOf("<color=green>Panel id Lose</color>"));

        // A repeated id throws before anything is logged, so the log count stays at 1.
        Assert.Throws<InvalidOperationException>(() => list.SetPanel("Lose", panel));
        Assert.Equal(1, Log.CountOf("<color=green>Panel id Lose</color>"));
        Assert.Throws<KeyNotFoundException>(() => list.GetPanel("Win"));
    }

    [Fact]
    public void Sprite_lookups_outside_the_track_are_errors()
    {
        var vm = SpineLevel.Build(World).Transfer;
        Assert.Equal("ui.skin.3", vm.GetSprite(3).Name);
        Assert.Equal("ui.skinbg.1", vm.GetSpriteBG(1).Name);
        // Index 3 is valid and 4 is not; the lookup neither clamps nor returns null.
        Assert.Throws<IndexOutOfRangeException>(() => vm.GetSprite(4));
    }
}
