/*
 * Checks how progress gets from the preference store into the game and back, and which player
 * template that progress selects. Most tests seed World.Preferences first and then call
 * SpineLevel.Build, because the view-model loads the store and spawns the player while it is
 * joining the world. Tests about moving on register a list of scenes, load one by index and call
 * Next, which saves at once and leaves the scene change to the next step. GameManager and
 * Transfer.transfer are static, so they show the values of whichever level loaded last.
 */
using System.Numerics;
using ElementHeist.Content.Templates;
using ElementHeist.Engine;
using ElementHeist.Engine.Services;
using ElementHeist.Game.Core;
using ElementHeist.Game.Tests.Support;

namespace ElementHeist.Game.Tests.Spine;

/// <summary>Loading and saving progress through the preference store, and the player's spawn.</summary>
public sealed class SavedProgressTests : GameTest
{
    /// <summary>
    /// Nothing is seeded here, so each expected number is a load default, not a stored value.
    /// </summary>
    [Fact]
    public void A_fresh_store_loads_every_default_and_spawns_the_first_skin_at_the_spawn_point()
    {
        var level = SpineLevel.Build(World, spawnAt: new Vector3(2, 0, -3));
        var skin = level.Transfer.GetSkin();

        Assert.Same(level.Transfer, Transfer.transfer);
        Assert.Equal(1, GameManager.Level);
        Assert.True(GameManager.IsTutor);
        // The order is skin index, background index, saved fill, fill step and number of skins.
        // The step is 0.5 because the default level 1 lies below 3.
        Assert.Equal((1, 1, 0f, 0.5f, 4), (skin.indexSkin, skin.indexSkinBG, skin.currentProcent, skin.procent, skin.maxIndexValue));
        Assert.Equal((0f, 0.5f), (skin._currentProcent, skin._procent));
        Assert.Equal(0, level.Transfer.GetMoney());

        var player = level.Player;
        Assert.Same(player, level.Transfer.GetPlayer());
        Assert.Equal("Player." + PlayerTemplates.SkinNames[0], player.Name);
        Assert.Null(player.SceneObject.Parent);
        // The spawn point has height 0, so the expected height is RootHeight alone, while x and z
        // come from the spawn point.
        Assert.Equal(new Vector3(2, PlayerTemplates.RootHeight, -3), player.Transform.Position);
        Assert.Equal(Quaternion.Identity, player.Transform.Rotation);
        Assert.Same(level.Joystick, player.Joystick);
        // The player exists and is bound before any other view has started.
        Assert.Same(level.Transfer, player.VM);
    }

    /// <summary>
    /// Levels 1 and 2 expect template 0, even with index 2. From level 3 the index decides: 1 gives
    /// template 2, 2 gives template 1, and both 3 and 0 give template 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(2, 2, 0)]
    [InlineData(3, 1, 2)]
    [InlineData(3, 2, 1)]
    [InlineData(3, 3, 0)]
    [InlineData(7, 1, 2)]
    [InlineData(7, 0, 0)]
    public void The_level_and_the_skin_being_unlocked_choose_the_player_template(int level, int indexSkin, int template)
    {
        // Both keys must be stored before Build, since the load happens inside it and a later
        // write would not reach this level.
        World.Preferences.SetInt("Level", level);
        World.Preferences.SetInt("indexSkin", indexSkin);
        var built = SpineLevel.Build(World);
        Assert.Equal("Player." + PlayerTemplates.SkinNames[template], built.Player.Name);
        // The fill step also depends on the level: level 2 still gets 0.5, level 3 gets 0.2.
        Assert.Equal(level < 3 ? 0.5f : 0.2f, built.Transfer.GetSkin().procent);
    }

    /// <summary>
    /// Only a positive number loads as true, and saving normalises it: 5 loads as true and goes
    /// back as 1, while -2 loads as false and goes back as 0.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(5, true, 1)]
    [InlineData(-2, false, 0)]
    public void The_tutorial_flag_loads_from_above_zero_and_saves_as_one_or_zero(int stored, bool loaded, int saved)
    {
        World.Preferences.SetInt("Tutor", stored);
        var level = SpineLevel.Build(World);
        Assert.Equal(loaded, GameManager.IsTutor);
        level.Transfer.Save();
        // The fallback 99 differs from both legal results, so a key that was not written cannot
        // pass for a saved 0.
        Assert.Equal(saved, World.Preferences.GetInt("Tutor", 99));
    }

    /// <summary>
    /// With four skins both indices must end up in 0 to 3, so 999 becomes 3 and -1 becomes 0. The
    /// level has a floor of 1 and money a floor of 0.
    /// </summary>
    [Theory]
    [InlineData("indexSkin", 999, 3)]
    [InlineData("indexSkin", -1, 0)]
    [InlineData("indexSkinBG", 999, 3)]
    [InlineData("indexSkinBG", int.MinValue, 0)]
    [InlineData("Level", 0, 1)]
    [InlineData("Level", -5, 1)]
    [InlineData("Money", -40, 0)]
    public void A_saved_value_out_of_range_is_brought_into_range_on_load_and_said(string key, int stored, int loaded)
    {
        World.Preferences.SetInt(key, stored);
        var level = SpineLevel.Build(World);
        var skin = level.Transfer.GetSkin();
        // The last arm reads money for any other key, so a row with a new key needs its own arm or
        // it would be compared with the wrong value.
        var read = key switch
        {
            "indexSkin" => skin.indexSkin,
            "indexSkinBG" => skin.indexSkinBG,
            "Level" => GameManager.Level,
            _ => level.Transfer.GetMoney(),
        };

        Assert.Equal(loaded, read);
        // The warning has to quote the key and the number as stored, such as "Money" is -40, not
        // the corrected one.
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains($"\"{key}\" is {stored}", StringComparison.Ordinal));
        // The win panel's lookups hold for whatever the save said.
        Assert.NotNull(level.Transfer.GetSprite(skin.indexSkin));
        Assert.NotNull(level.Transfer.GetSpriteBG(skin.indexSkinBG));
    }

    /// <summary>
    /// The upper limit is the largest single-precision number below 1, because a fill that reaches
    /// 1 opens a skin. NaN compares false with every bound, so it has its own row and must load as
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(7f, 0.99999994f)]
    [InlineData(float.PositiveInfinity, 0.99999994f)]
    public void A_saved_fill_outside_zero_to_one_is_clamped(float stored, float loaded)
    {
        World.Preferences.SetFloat("currentProcent", stored);
        Assert.Equal(loaded, SpineLevel.Build(World).Transfer.GetSkin().currentProcent);
    }

    /// <summary>
    /// Money starts 3 below the limit and gains 10, and the level is raised from the limit itself;
    /// plain int addition would turn both negative.
    /// </summary>
    [Fact]
    public void Level_and_money_at_the_top_stay_there_instead_of_wrapping_when_saved()
    {
        var prefs = World.Preferences;
        prefs.SetInt("Level", int.MaxValue);
        prefs.SetInt("Money", int.MaxValue - 3);
        World.Scenes.SetBuild(SpineLevel.BuildList(3));
        World.Scenes.LoadNow(1);
        var vm = Transfer.transfer!;
        vm.AddMoney(10);
        vm.Next();

        Assert.Equal(int.MaxValue, prefs.GetInt("Level"));
        Assert.Equal(int.MaxValue, prefs.GetInt("Money"));
        // Both stored values are within range when loaded, so no correction may be reported.
        Assert.DoesNotContain(Log.Lines, static l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// From level 4 one raise gives 5 and two would give 6. The build has four scenes, so index 3
    /// exists and a double advance from scene 1 would show up as an active index other than 2.
    /// </summary>
    [Fact]
    public void A_second_next_before_the_scene_changes_neither_raises_the_level_again_nor_saves()
    {
        var prefs = World.Preferences;
        prefs.SetInt("Level", 4);
        World.Scenes.SetBuild(SpineLevel.BuildList(4));
        World.Scenes.LoadNow(1);
        var vm = Transfer.transfer!;

        // A double click on a "next" button lands both clicks in one frame.
        vm.Next();
        vm.Next();
        Step();

        Assert.Equal(5, GameManager.Level);
        Assert.Equal(5, prefs.GetInt("Level"));
        Assert.Equal(2, World.Scenes.ActiveIndex);
    }

    /// <summary>
    /// Loads scene 1 of three, so that scene 2 is there to advance to, and follows each value
    /// through the store into the next view-model.
    /// </summary>
    [Fact]
    public void Next_saves_what_it_raised_then_loads_the_next_scene_which_reads_it_back()
    {
        var prefs = World.Preferences;
        prefs.SetInt("Level", 4);
        prefs.SetInt("Money", 12);
        prefs.SetInt("indexSkin", 2);
        prefs.SetInt("indexSkinBG", 2);
        prefs.SetFloat("currentProcent", 0.4f);
        World.Scenes.SetBuild(SpineLevel.BuildList(3));
        World.Scenes.LoadNow(1);
        var vm = Transfer.transfer!;
        vm.AddMoney(10);
        // Level 4 has a step of 0.2, so the fill goes from 0.4 to 0.6. That is below 1, so the
        // skin index stays at 2.
        vm.GetSkin().CountingBefore();
        vm.Next();

        // Saved before the scene changes.
        Assert.Equal(5, prefs.GetInt("Level"));
        Assert.Equal(22, prefs.GetInt("Money"));
        Assert.Equal(0.6f, prefs.GetFloat("currentProcent"));
        // Next has only asked for the scene change; the old scene stays active until the following
        // step.
        Assert.Equal(1, World.Scenes.ActiveIndex);

        Step();
        Assert.Equal(2, World.Scenes.ActiveIndex);
        var next = Transfer.transfer!;
        Assert.NotSame(vm, next);
        Assert.Equal(5, GameManager.Level);
        Assert.Equal(22, next.GetMoney());
        // The working fill of the new scene starts from the stored 0.6, so counting continues
        // where the last scene stopped.
        Assert.Equal(0.6f, next.GetSkin()._currentProcent);
        Assert.Equal(0.2f, next.GetSkin().procent);
        // Level 5 with skin index 2 selects template 1, by the same rule as the row for level 3.
        Assert.Equal("Player." + PlayerTemplates.SkinNames[1], next.GetPlayer()!.Name);
    }

    /// <summary>
    /// "Other" is a key the level does not load. Its removal shows that the whole store is cleared,
    /// not just the progress keys, and the level then reads its defaults.
    /// </summary>
    [Fact]
    public void A_save_switch_erases_the_store_before_loading()
    {
        World.Preferences.SetInt("Level", 9);
        World.Preferences.SetInt("Money", 40);
        World.Preferences.SetInt("Other", 1);
        var level = SpineLevel.Build(World, deleteSaves: true);
        Assert.Equal(1, GameManager.Level);
        Assert.Equal(0, level.Transfer.GetMoney());
        Assert.False(World.Preferences.HasKey("Other"));
    }

    [Fact]
    public void A_level_without_a_needed_template_reports_it_and_spawns_nobody()
    {
        World.Preferences.SetInt("Level", 3);
        // Level 3 with the default skin index 1 calls for template 2, but the array passed in
        // holds only template 0.
        var level = SpineLevel.Build(World, players: [SpineLevel.Players[0]]);
        Assert.Null(level.Data.Player);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("template 2 is needed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Uses two worlds of its own over one directory, because the inherited world does not keep its
    /// preferences in that file.
    /// </summary>
    [Fact]
    public void Progress_saved_by_next_survives_on_the_disk_into_a_new_run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "eh-spine-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = NewRun(dir);
            first.Scenes.SetBuild(SpineLevel.BuildList(3));
            first.Scenes.LoadNow(1);
            Transfer.transfer!.AddMoney(15);
            // Level 1 has a step of 0.5, so one win takes the empty fill to 0.5, the value the
            // second run must read back.
            Transfer.transfer.GetSkin().CountingBefore();
            Transfer.transfer.Next();
            first.Step(Dt);
            Assert.True(File.Exists(Path.Combine(dir, JsonPreferenceStore.FileName)));

            // A new run of the app: fresh static state, a store opened from the same file.
            ResetStatics();
            var second = NewRun(dir);
            second.Scenes.SetBuild(SpineLevel.BuildList(3));
            second.Scenes.LoadNow(0);
            var vm = Transfer.transfer!;
            Assert.Equal(2, GameManager.Level);
            Assert.Equal(15, vm.GetMoney());
            Assert.Equal(0.5f, vm.GetSkin().currentProcent);
            Assert.True(GameManager.IsTutor);
        }
        finally
        {
            // Runs even when an assertion fails, so no test directory is left behind in the temp
            // folder.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Builds a world over a JSON store in the given directory, with one log shared by world and
    /// store. The layers are applied by hand because the world is constructed directly. Static
    /// state is left alone, so a caller simulating a restart must call ResetStatics first.
    /// </summary>
    private static World NewRun(string dir)
    {
        var log = new DebugLog();
        var world = new World(new WorldServices { Log = log, Preferences = new JsonPreferenceStore(dir, log) });
        GameLayers.Apply(world.Physics.Layers);
        return world;
    }
}
