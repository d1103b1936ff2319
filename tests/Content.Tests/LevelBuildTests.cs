/*
 * Checks what LevelBuilder.Build puts into a world from a plan that LevelReader made out of level
 * text. The tests read a small level, build it into the World of the base class, directly or
 * through the scene list, and then look at the result or at the player found through the static
 * Transfer.transfer. The plan has to exist before the build, and PlanOrThrow ends a test at once
 * if the text has faults. Two tests swap a kind in the registry, one to watch the linking and one
 * to make the build fail.
 */
using System.Numerics;
using ElementHeist.Content.Loading;
using ElementHeist.Content.Templates;
using ElementHeist.Content.Tests.Support;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Visuals;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Core;

namespace ElementHeist.Content.Tests;

public class LevelBuildTests : LevelTest
{
    /// <summary>
    /// The map is 8 cells wide and 5 deep, counted from 0 at the upper left. The spawn P is at (2,
    /// 3), and the two spaces in row 2 are the void cells (3, 2) and (4, 2). With one-unit cells
    /// centred on the origin, the board reaches from -4 to 4 and from -2.5 to 2.5. The tests repeat
    /// these numbers, so redrawing the map means changing them too.
    /// </summary>
    private const string Level = """
        title: Build Test
        teaches: Everything in its place.
        map: |
          ########
          #a..bB.#
          #..  ..#
          #.P..C.#
          ########
        objects:
          - kind: trap
            at: a
            type: FireWall
            name: gate
          - kind: trap
            at: b
            type: Hole
            name: pit
          - kind: button
            at: B
            traps: [gate, pit]
          - kind: chest
            at: C
        """;

    [Fact]
    public void A_level_builds_its_board_camera_view_model_and_objects()
    {
        var links = new List<string>();
        // The button's build step is replaced by one whose link callback records the objects that
        // each trap name leads to. The real button's settings are kept, so 'traps' is still read
        // from the file as a list of names.
        var kinds = LevelReaderTests.AllAvailable.With(new KindSpec(KindRegistry.Button, "test button", CellUse.One, GameKinds.All().First(k => k.Name == KindRegistry.Button).Settings, c =>
        {
            var root = new SceneObject("Button");
            return new PlacedPiece(root, l =>
            {
                foreach (var (name, _) in c.Settings.List("traps"))
                {
                    links.AddRange(l.Named(name).Select(o => o.Name));
                }
            });
        }));
        var plan = LevelReader.Read(Level, "build.yaml", kinds).PlanOrThrow();
        var built = LevelBuilder.Build(World, plan);
        World.Step(Dt);

        // The view-model spawned the player at the spawn cell, standing on the floor.
        Assert.Same(World.Roots[0], built.ViewModel);
        var player = Transfer.transfer!.GetPlayer()!;
        var spawn = plan.Map.ToWorld(2, 3);
        Assert.Equal(spawn.X, player.Transform.Position.X, 3);
        Assert.Equal(spawn.Z, player.Transform.Position.Z, 3);
        Assert.Equal(PlayerTemplates.RootHeight, built.Spawn.Transform.Position.Y, 3);

        // Board: floor runs skip the void, walls stand in runs, the catcher waits below.
        var floors = built.Board.FindChild("Floor")!;
        Assert.All(Children(floors), f => Assert.Equal(GameLayers.Floor, f.Layer));
        Assert.Equal(6, Children(floors).Count); // rows 0, 1, 3, 4 whole, row 2 split by the void
        Assert.All(Children(built.Board.FindChild("Walls")!), w => Assert.Equal(GameLayers.Wall, w.Layer));
        Assert.NotNull(built.Board.FindChild("FallCatcher")!.GetComponent<FallCatcher>());

        // Camera: the main camera, behind the board and above it.
        Assert.Same(built.Camera.GetComponent<Camera>(), World.MainCamera);
        Assert.True(built.Camera.Transform.Position.Y > 5 && built.Camera.Transform.Position.Z < 0);

        // Objects, named by kind and anchor or name, linked by name.
        Assert.Equal(["trap.gate", "trap.pit", "Button.B", "chest.C"], built.Objects.Values.Select(r => r[0].Name));
        // Both traps were already built and carried their final names when the callback ran, in
        // the order of the button's list.
        Assert.Equal(["trap.gate", "trap.pit"], links);
        Assert.All(built.Objects.Values.SelectMany(r => r), o => Assert.Same(World, o.World));

        // The navigation grid was not baked by the builder (the scene loader does that), but its bounds are the board's.
        Assert.Equal(new Engine.Navigation.NavBounds(-4, -2.5f, 4, 2.5f), World.Navigation.Settings.Bounds);
    }

    [Fact]
    public void A_character_that_falls_into_the_void_dies()
    {
        var plan = LevelReader.Read(Level, "build.yaml", LevelReaderTests.AllAvailable).PlanOrThrow();
        LevelBuilder.Build(World, plan);
        World.Step(Dt);
        var player = (PlayerController)Transfer.transfer!.GetPlayer()!;
        var hole = plan.Map.ToWorld(3, 2);
        // Guards the drawing: if this cell had floor, the death below would say nothing about the
        // void.
        Assert.Equal(CellKind.Void, plan.Map[3, 2]);
        // The player is put straight at FallDepth below the cell instead of falling there, so a
        // tenth of a second is enough.
        player.Transform.Position = hole + new Vector3(0, -LevelGeometry.FallDepth, 0);
        Run(0.1);
        Assert.True(player.IsDie);
    }

    [Fact]
    public void A_player_who_walks_off_the_floor_falls_and_dies()
    {
        // The player starts in column 1, has floor in column 2 and void in columns 3 and 4, so
        // holding the input axis at +X walks it over the edge.
        var plan = LevelReader.Read("title: Gap\nteaches: Mind the gap.\nmap: |\n  ######\n  #P.  #\n  ######\n", "gap.yaml").PlanOrThrow();
        // Loading through the scene list also bakes the navigation grid, which LevelBuilder.Build
        // alone leaves undone.
        World.Scenes.SetBuild([LevelCatalog.SceneOf(plan)]);
        World.Scenes.LoadNow(0);
        Run(0.5);
        Transfer.transfer!.StartGame();
        var player = (PlayerController)Transfer.transfer.GetPlayer()!;
        World.Input.Axes = new Vector2(1, 0);
        RunUntil(() => player.IsDie, 5);
        Assert.True(player.Transform.Position.Y < -1f, "it fell below the floor");
        // The fall must fire its animation once, not again on later steps below the floor.
        Assert.Equal(1, player.Animator!.CountFired("DropToHole"));
    }

    [Fact]
    public void A_failing_template_leaves_the_world_untouched()
    {
        // The chest stands last in the file, after the traps and the button, so the empty world at
        // the end shows that a late failure leaves none of the earlier objects behind.
        var kinds = LevelReaderTests.AllAvailable.With(new KindSpec(KindRegistry.Chest, "broken", CellUse.One, [], _ => throw new InvalidOperationException("no chest today")));
        var plan = LevelReader.Read(Level, "build.yaml", kinds).PlanOrThrow();
        var ex = Assert.Throws<LevelFileException>(() => LevelBuilder.Build(World, plan));
        // The template's exception becomes a single fault that names the file but no line.
        Assert.Equal("build.yaml: the level could not be built: InvalidOperationException: no chest today", Assert.Single(ex.Errors).ToString());
        Assert.Empty(World.Roots);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("Garden")]
    [InlineData("Forge")]
    [InlineData("Ice")]
    public void A_chapter_gives_the_board_its_palette_backdrop_and_props_and_changes_nothing_of_play(string? chapter)
    {
        // The chapter goes in as a line after 'teaches'. The search text has to match that line of
        // Level exactly, or the level stays without a chapter.
        var text = chapter is null ? Level : Level.Replace("teaches: Everything in its place.", $"teaches: Everything in its place.\nchapter: {chapter}", StringComparison.Ordinal);
        var plan = LevelReader.Read(text, "chapter.yaml").PlanOrThrow();
        var look = ChapterLook.Of(plan.Chapter);
        var built = LevelBuilder.Build(World, plan);

        // Without a chapter the floor is compared with Palette.Floor, while walls and background
        // still follow the look of the plan's default chapter, Vault.
        Assert.Equal(chapter is null ? Palette.Floor : look.Floor, built.Board.FindChild("Floor")!.Transform.GetChild(0).SceneObject.GetComponent<ShapeRenderer>()!.Color);
        Assert.Equal(look.Wall, built.Board.FindChild("Walls")!.Transform.GetChild(0).SceneObject.GetComponent<ShapeRenderer>()!.Color);
        Assert.Equal(look.Background, built.Camera.GetComponent<Camera>()!.Background);

        // Props stand on wall cells only and collide with nothing.
        var props = built.Board.FindChild("Props")!;
        // The height check below would pass on an empty list, so there must be props first.
        Assert.NotEmpty(Children(props));
        var colliders = new List<Collider>();
        props.GetComponentsInChildren(colliders);
        Assert.Empty(colliders);
        Assert.All(Children(props), p => Assert.True(p.Transform.Position.Y >= LevelGeometry.WallShownHeight));
    }

    /// <summary>
    /// Gives the direct children in their order, not deeper descendants. A parent without children
    /// gives an empty list.
    /// </summary>
    private static List<SceneObject> Children(SceneObject parent) =>
        [.. Enumerable.Range(0, parent.Transform.ChildCount).Select(i => parent.Transform.GetChild(i).SceneObject)];
}
