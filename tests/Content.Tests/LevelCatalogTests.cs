/*
 * Checks LevelCatalog with both of its sources: the embedded levels that ship with the game, and a
 * folder whose build.txt gives the order. The embedded tests read the shipped levels, load the
 * first through World.Scenes and play it to a win. The folder tests write small files into a
 * temporary directory, which the constructor creates and Dispose deletes, and read them with
 * FromDirectory. CreateBuild turns a catalog into the list of scenes, and SetBuild must receive
 * that list before LoadNow can load an index from it.
 */
using System.Numerics;
using ElementHeist.Content.Loading;
using ElementHeist.Content.Templates;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Level;
using ElementHeist.Game.Ui;
using ElementHeist.Content.Tests.Support;
using ElementHeist.Game.Core;

namespace ElementHeist.Content.Tests;

public sealed class LevelCatalogTests : LevelTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each test gets a folder of its own and finds no
    /// files of another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "eh-levels-" + Guid.NewGuid().ToString("N"));

    public LevelCatalogTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// The delete is recursive because the tests leave their files behind, and a plain delete fails
    /// on a folder that is not empty.
    /// </summary>
    public override void Dispose()
    {
        Directory.Delete(_dir, true);
        base.Dispose();
    }

    [Fact]
    public void Every_shipped_level_reads_without_errors()
    {
        var catalog = LevelCatalog.Embedded;
        Assert.NotEmpty(catalog.Entries);
        // The joined messages become the failure text, so a broken level is named in the test
        // output.
        Assert.True(catalog.Ok, string.Join("\n", catalog.AllMessages()));
        Assert.Equal("tutorial.yaml", catalog.Entries[0].FileName);
        Assert.All(catalog.Entries, e => Assert.False(string.IsNullOrWhiteSpace(e.Teaches)));
    }

    [Fact]
    public void An_embedded_level_reads_alone_as_the_catalog_reads_it()
    {
        var catalog = LevelCatalog.Embedded;
        // The first, middle and last level stand for the rest: with 5 entries these are 0, 2 and
        // 4.
        foreach (var index in new[] { 0, catalog.Entries.Count / 2, catalog.Entries.Count - 1 })
        {
            var alone = LevelCatalog.ReadEmbeddedPlan(index);
            Assert.NotNull(alone);
            Assert.Equal(catalog.Read(index).Plan!.Title, alone.Title);
            Assert.Equal(catalog.Read(index).Plan!.Objects.Count, alone.Objects.Count);
        }

        // One before the first index and one past the last both give null, not an exception.
        Assert.Null(LevelCatalog.ReadEmbeddedPlan(-1));
        Assert.Null(LevelCatalog.ReadEmbeddedPlan(catalog.Entries.Count));
    }

    [Fact]
    public void Shipped_levels_load_as_scenes_of_the_build()
    {
        World.Scenes.SetBuild(LevelCatalog.Embedded.CreateBuild());
        World.Scenes.LoadNow(0);
        World.Step(1f / 60f);
        Assert.Equal(0, World.Scenes.ActiveIndex);
        // The scene takes its name from the level's title.
        Assert.Equal(LevelCatalog.Embedded.Entries[0].Title, World.Scenes.Active!.Name);
        Assert.NotNull(Transfer.transfer!.GetPlayer());
        // The builder leaves the grid unbaked, so a grid here shows that loading the scene baked
        // it.
        Assert.NotNull(World.Navigation.Grid);
    }

    [Fact]
    public void The_tutorial_level_is_built_from_the_templates_and_can_be_won()
    {
        World.Scenes.SetBuild(LevelCatalog.Embedded.CreateBuild());
        World.Scenes.LoadNow(0);
        World.Step(1f / 60f);
        Assert.NotNull(World.FindComponent<Tutor>());
        Assert.Equal(4, Count<Element>());
        Assert.Equal(1, Count<EnemyController>());
        Assert.Equal(1, Count<Key>());
        Assert.Equal(1, Count<IronDoor>());
        Assert.Equal(1, Count<Bounty>());
        var enemy = World.FindComponent<EnemyController>()!;
        Assert.NotNull(enemy.point_0);
        // The patrol point lies at the height of the enemy's root, not on the floor.
        Assert.Equal(EnemyTemplates.RootHeight, enemy.point_0!.Position.Y, 3);

        Transfer.transfer!.StartGame();
        var player = (PlayerController)Transfer.transfer.GetPlayer()!;
        var pickups = new List<Element>();
        World.FindComponents(pickups);
        MoveTo(player, pickups.First(e => e.type == TypeOfElement.Fire).Transform.Position);
        RunUntil(() => player.ImElement == TypeOfElement.Fire, 2);
        // The player stands 0.8 units from the chest's centre toward -Z, beside it and not inside
        // it, which is near enough for the chest to set its flag.
        MoveTo(player, World.FindComponent<Bounty>()!.Transform.Position + new Vector3(0, 0, -0.8f));
        var chest = World.FindComponent<Bounty>()!;
        RunUntil(() => chest.flag, 2);
        Assert.Equal(10, Transfer.transfer.GetMoney());
        // IsWin is static and may hold a value from before. Once it is cleared, true can come only
        // from the 2.1 seconds run here.
        GameManager.IsWin = false;
        Run(2.1);
        Assert.True(GameManager.IsWin);
    }

    [Fact]
    public void A_folder_catalog_lists_levels_with_their_replays_and_walks_the_build()
    {
        // The comment and the blank line take no index, so one.yaml is 0 and two.yaml is 1.
        Write("build.txt", "# order\none.yaml\n\ntwo.yaml\n");
        Write("one.yaml", "title: One\nteaches: First.\nmap: |\n  P.\n");
        Write("two.yaml", "title: Two\nintro: The second one\nteaches: Second.\nmap: |\n  .P\n");
        // A replay belongs to the level that shares its base name. One ending in '.lose.replay'
        // fills the last field of the entry instead of the one before it.
        Write("one.replay", "x");
        Write("two.lose.replay", "y");
        var catalog = LevelCatalog.FromDirectory(_dir);
        Assert.True(catalog.Ok, string.Join("\n", catalog.AllMessages()));
        Assert.Equal(
            [new LevelEntry(0, "one.yaml", "One", "First.", "one.replay", null), new LevelEntry(1, "two.yaml", "Two", "Second.", null, "two.lose.replay")],
            catalog.Entries);
        Assert.Equal("y", catalog.ReadReplay("two.lose.replay"));
        Assert.Equal(Path.Combine(_dir, "one.yaml"), catalog.PathOf("one.yaml"));

        World.Scenes.SetBuild(catalog.CreateBuild());
        World.Scenes.LoadNow(0);
        World.Step(1f / 60f);
        Transfer.transfer!.Next();
        World.Step(1f / 60f);
        Assert.Equal(1, World.Scenes.ActiveIndex);
        Assert.Equal("Two", World.Scenes.Active!.Name);
        // A single board shows that the first level's objects left the world with their scene.
        Assert.Single(World.Roots, r => r.Name == "Board");
        // The tagline shows the file's 'intro' here, not its title.
        Assert.Equal("The second one", World.Find("Tagline")!.GetComponent<Engine.Ui.Text>()!.Value);
    }

    [Fact]
    public void Build_order_faults_and_broken_levels_stop_the_build()
    {
        Write("build.txt", "one.yaml\nmissing.yaml\none.yaml\nsub/two.yaml\nbad.yaml\n");
        Write("one.yaml", "title: One\nteaches: First.\nmap: |\n  P.\n");
        Write("bad.yaml", "title: Bad\nteaches: Broken.\nmap: |\n  P.\nobjects:\n  - kind: dragon\n    at: x\n");
        var catalog = LevelCatalog.FromDirectory(_dir);
        Assert.False(catalog.Ok);
        var build = Path.Combine(_dir, "build.txt");
        Assert.Equal(
            [$"{build}:2:1: 'missing.yaml' is listed but there is no such level file", $"{build}:3:1: 'one.yaml' is listed twice (first on line 1); each level has one place in the build", $"{build}:4:1: 'sub/two.yaml' is not a level file name: list files of this folder like 'tutorial.yaml'"],
            catalog.BuildErrors.Select(e => e.ToString()));
        Assert.Equal(2, catalog.Entries.Count);
        // The level that does not read still has an entry, titled by its file name although its
        // text says 'Bad'.
        Assert.Equal("bad.yaml", catalog.Entries[1].Title);
        var ex = Assert.Throws<LevelFileException>(catalog.CreateBuild);
        Assert.Contains($"{Path.Combine(_dir, "bad.yaml")}:6:11: unknown kind 'dragon'", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_without_a_build_order_says_so()
    {
        var catalog = LevelCatalog.FromDirectory(_dir);
        // Reading the folder gives a catalog that holds the fault. The exception waits until a
        // build is asked for.
        Assert.Contains("the build order file is missing", Assert.Single(catalog.BuildErrors).Message, StringComparison.Ordinal);
        Assert.Throws<LevelFileException>(catalog.CreateBuild);
    }

    /// <summary>
    /// Inactive objects count too, so a component on an object that is switched off is not missed.
    /// </summary>
    private int Count<T>() where T : class
    {
        var found = new List<T>();
        World.FindComponents(found, includeInactive: true);
        return found.Count;
    }

    /// <summary>
    /// Places the player at once, without walking. X and Z come from the target, but the height is
    /// the player's own root height, since a pickup or a chest can have its origin at another
    /// height.
    /// </summary>
    private static void MoveTo(PlayerController player, Vector3 floor)
    {
        player.Transform.Position = new Vector3(floor.X, PlayerTemplates.RootHeight, floor.Z);
    }

    private void Write(string name, string text) => File.WriteAllText(Path.Combine(_dir, name), text);
}
