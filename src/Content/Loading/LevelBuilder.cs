using System.Numerics;
using ElementHeist.Content.Templates;
using ElementHeist.Engine;
using ElementHeist.Engine.Input;
using ElementHeist.Engine.Navigation;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Visuals;
using ElementHeist.Game.Core;
using ElementHeist.Game.Ui;

namespace ElementHeist.Content.Loading;

/// <summary>What a level scene was built from: handles on its main objects, for hosts, tools and tests.</summary>
public sealed class BuiltLevel
{
    internal BuiltLevel(LevelPlan plan, SceneObject viewModel, SceneObject board, SceneObject camera, SceneObject spawn, SceneObject canvas, IReadOnlyDictionary<ObjectPlan, IReadOnlyList<SceneObject>> objects)
    {
        Plan = plan;
        ViewModel = viewModel;
        Board = board;
        Camera = camera;
        Spawn = spawn;
        Canvas = canvas;
        Objects = objects;
    }

    /// <summary>The plan it was built from.</summary>
    public LevelPlan Plan { get; }

    /// <summary>The view-model object.</summary>
    public SceneObject ViewModel { get; }

    /// <summary>The level's view-model: how hosts and tools read the level's state.</summary>
    public Transfer Transfer => _transfer ??= ViewModel.GetComponent<Transfer>()!;

    private Transfer? _transfer;

    /// <summary>The level the world's active scene was built from, if it is one.</summary>
    public static BuiltLevel? Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Scenes.Built as BuiltLevel;
    }

    /// <summary>The floor, walls and the catcher under the void.</summary>
    public SceneObject Board { get; }

    /// <summary>The camera rig.</summary>
    public SceneObject Camera { get; }

    /// <summary>The player's spawn point.</summary>
    public SceneObject Spawn { get; }

    /// <summary>The interface canvas.</summary>
    public SceneObject Canvas { get; }

    /// <summary>The root objects of each placed object's pieces.</summary>
    public IReadOnlyDictionary<ObjectPlan, IReadOnlyList<SceneObject>> Objects { get; }

    /// <summary>The root objects of the object named <paramref name="name"/>.</summary>
    public IReadOnlyList<SceneObject> Named(string name) =>
        Objects.FirstOrDefault(p => p.Key.Name == name).Value ?? [];
}

/// <summary>The interface of a level scene: the canvas object (with the tutorial when the level has one) and its joystick.</summary>
internal sealed record InterfaceParts(SceneObject Canvas, Joystick Joystick);

/// <summary>
/// Builds a checked level into a world: the board from the map (floor, walls, the void with its catcher), the
/// camera, the view-model with the spawn point, effects, footprints, the interface, then the objects, linked to
/// each other. Everything is built and linked before anything joins the world, so a failure leaves the world as
/// it was; the navigation grid bakes when the scene loader finishes the scene.
/// </summary>
public static class LevelBuilder
{
    /// <summary>Builds <paramref name="plan"/> into <paramref name="world"/>.</summary>
    public static BuiltLevel Build(World world, LevelPlan plan)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(plan);
        Scene scene;
        try
        {
            scene = Prepare(world, plan);
        }
        catch (Exception ex) when (ex is not LevelFileException)
        {
            throw new LevelFileException(new LevelError(plan.File, 0, 0, $"the level could not be built: {ex.GetType().Name}: {ex.Message}"));
        }

        GameLayers.Apply(world.Physics.Layers);
        var size = plan.Map.WorldSize;
        var nav = world.Navigation.Settings;
        nav.FloorMask = LayerMask.Of(GameLayers.Floor);
        nav.ObstacleMask = LayerMask.Of(GameLayers.Wall, GameLayers.Door);
        nav.Bounds = new NavBounds(-size.X / 2f, -size.Y / 2f, size.X / 2f, size.Y / 2f);

        // The view-model first, so every view finds it when it wakes.
        foreach (var root in scene.Roots)
        {
            world.Add(root);
        }

        // What play instantiates (effects, skill visuals, flying rubies) is copied now, so play builds none.
        LevelStock.Prepare(world);
        return scene.Result;
    }

    private sealed class Scene
    {
        public List<SceneObject> Roots { get; } = [];

        public BuiltLevel Result { get; set; } = null!;
    }

    private static Scene Prepare(World world, LevelPlan plan)
    {
        var map = plan.Map;
        var scene = new Scene();
        var look = ChapterLook.Of(plan.Chapter);
        var board = BuildBoard(map, look);

        var aspect = world.ScreenSize.Y > 0 ? world.ScreenSize.X / world.ScreenSize.Y : 540f / 960f;
        var half = map.WorldSize / 2f;
        var rig = CoreTemplates.FollowingCamera(-half, half, aspect, out var camera);
        camera.GetComponent<Camera>()!.Background = look.Background;
        if (plan.NewMeetings.Count > 0 && rig.GetComponent<CameraFollow>() is { } follow)
        {
            // The element chart takes a strip under the title: the start screen shows the board below it.
            follow.titleBand = follow.titleBand with { Top = UiTemplates.ChartBandTop };
        }
        var spawn = CoreTemplates.SpawnPoint(map.ToWorld(map.Spawn.Col, map.Spawn.Row));

        var markers = new SceneObject("Anchors");
        var links = new Links(map, markers);
        var pieces = new List<PlacedPiece>();
        var objects = new Dictionary<ObjectPlan, IReadOnlyList<SceneObject>>();
        foreach (var obj in plan.Objects)
        {
            var place = obj.Kind.Place ?? throw new InvalidOperationException($"kind '{obj.Kind.Name}' is not available yet");
            var roots = new List<SceneObject>();
            for (var i = 0; i < obj.Cells.Count; i++)
            {
                var cell = obj.Cells[i];
                var facing = GameKinds.FacingOf(obj.Settings.Text("facing"), map, cell);
                var piece = place(new PlaceContext(plan, obj, cell, map.ToWorld(cell.Col, cell.Row), facing));
                var label = obj.Name ?? obj.Anchor.ToString();
                piece.Root.Name = obj.Cells.Count > 1 ? $"{piece.Root.Name}.{label}.{i}" : $"{piece.Root.Name}.{label}";
                pieces.Add(piece);
                roots.Add(piece.Root);
            }

            objects[obj] = roots;
            links.Add(obj, roots);
        }

        foreach (var piece in pieces)
        {
            piece.Link?.Invoke(links);
        }

        // Tutorial targets follow the object standing on the anchor (a walking enemy, a pickup), else the cell;
        // rubies leave the world a second after they appear, so the pointer keeps to their cell.
        SceneObject TargetAt(char anchor) =>
            plan.Objects.FirstOrDefault(o => o.Anchor == anchor && o.Kind.Name != KindRegistry.Ruby) is { } o
                ? objects[o][0]
                : links.PointAt(anchor, 0.5f).SceneObject;
        var ui = UiBinding.Interface(plan, TargetAt);

        var cameraController = camera.GetComponent<CameraController>();
        var viewModel = CoreTemplates.ViewModel(PlayerTemplates.All(), ui.Joystick, cameraController, spawn.Transform);

        scene.Roots.Add(viewModel);
        scene.Roots.Add(board);
        scene.Roots.Add(rig);
        scene.Roots.Add(spawn);
        scene.Roots.Add(EffectTemplates.ClashEffects());
        scene.Roots.Add(CoreTemplates.FootprintPool());
        scene.Roots.Add(ui.Canvas);

        scene.Roots.Add(markers);
        foreach (var piece in pieces)
        {
            scene.Roots.Add(piece.Root);
            scene.Roots.AddRange(piece.Extras);
        }

        scene.Result = new BuiltLevel(plan, viewModel, board, camera, spawn, ui.Canvas, objects);
        return scene;
    }

    /// <summary>The floor, walls and void of a map in a chapter's look (today's stone by default), as one object tree (not yet in a world).</summary>
    public static SceneObject BuildBoard(BoardMap map, ChapterLook? look = null)
    {
        ArgumentNullException.ThrowIfNull(map);
        look ??= ChapterLook.Vault;
        var board = new SceneObject("Board");
        var floors = board.CreateChild("Floor");
        var walls = board.CreateChild("Walls");

        // One slab per run of cells along a row keeps colliders and draw calls few.
        for (var row = 0; row < map.Depth; row++)
        {
            var col = 0;
            while (col < map.Width)
            {
                var kind = map[col, row];
                if (kind == CellKind.Void)
                {
                    col++;
                    continue;
                }

                var start = col;
                while (col < map.Width && map[col, row] != CellKind.Void)
                {
                    col++;
                }

                AddBox(floors, $"Floor.{row}.{start}", GameLayers.Floor, map, start, col - 1, row, -LevelGeometry.FloorThickness, LevelGeometry.FloorThickness, look.Floor, shadow: false);
            }

            col = 0;
            while (col < map.Width)
            {
                if (map[col, row] != CellKind.Wall)
                {
                    col++;
                    continue;
                }

                var start = col;
                while (col < map.Width && map[col, row] == CellKind.Wall)
                {
                    col++;
                }

                var wall = AddBox(walls, $"Wall.{row}.{start}", GameLayers.Wall, map, start, col - 1, row, 0f, LevelGeometry.WallHeight, look.Wall, shadow: true, shown: LevelGeometry.WallShownHeight);
                if (look.Cap is { } cap)
                {
                    var capY = LevelGeometry.WallShownHeight - (LevelGeometry.WallHeight / 2f) + (ChapterLook.CapHeight / 2f);
                    Shapes.Add(wall, "Cap", ShapeKind.Box, new Vector3((col - start) * BoardMap.CellSize, ChapterLook.CapHeight, BoardMap.CellSize), cap, new Vector3(0, capY, 0), shadow: false);
                }
            }
        }

        look.AddProps(board, map, LevelGeometry.WallShownHeight + (look.Cap is null ? 0f : ChapterLook.CapHeight));

        // Under the board: a wide catcher that kills whoever falls, and a floor far below where bodies come to rest.
        var size = map.WorldSize;
        var catcher = board.CreateChild("FallCatcher", new Vector3(0, -LevelGeometry.FallDepth, 0));
        catcher.Layer = GameLayers.Trap;
        var box = catcher.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size.X + 20f, 1f, size.Y + 20f);
        catcher.AddComponent<FallCatcher>();
        var pit = board.CreateChild("Pit", new Vector3(0, -LevelGeometry.FallDepth - 2f, 0));
        pit.Layer = 0;
        pit.AddComponent<BoxCollider>().Size = new Vector3(size.X + 20f, 1f, size.Y + 20f);
        return board;
    }

    // A solid box over a run of cells; its picture may be lower than its collider (shown: the drawn height,
    // standing on the same bottom), so low-drawn walls keep blocking as high as before.
    private static SceneObject AddBox(SceneObject parent, string name, int layer, BoardMap map, int fromCol, int toCol, int row, float bottom, float height, Color color, bool shadow, float? shown = null)
    {
        var left = map.ToWorld(fromCol, row);
        var right = map.ToWorld(toCol, row);
        var centre = ((left + right) / 2f) + new Vector3(0, bottom + (height / 2f), 0);
        var size = new Vector3((toCol - fromCol + 1) * BoardMap.CellSize, height, BoardMap.CellSize);
        var obj = parent.CreateChild(name, centre);
        obj.Layer = layer;
        obj.AddComponent<BoxCollider>().Size = size;
        var drawn = MathF.Min(shown ?? height, height);
        var r = Shapes.On(obj, ShapeKind.Box, size with { Y = drawn }, color, new Vector3(0, (drawn - height) / 2f, 0));
        r.CastsShadow = shadow;
        return obj;
    }

    private sealed class Links(BoardMap map, SceneObject markers) : LinkContext
    {
        private readonly Dictionary<string, IReadOnlyList<SceneObject>> _named = new(StringComparer.Ordinal);
        private readonly Dictionary<(char, float), Transform> _points = [];

        public void Add(ObjectPlan obj, IReadOnlyList<SceneObject> roots)
        {
            if (obj.Name is { } n)
            {
                _named[n] = roots;
            }
        }

        public override IReadOnlyList<SceneObject> Named(string name) =>
            _named.TryGetValue(name, out var roots) ? roots : throw new InvalidOperationException($"no object is named '{name}'");

        public override Transform PointAt(char anchor, float height)
        {
            if (_points.TryGetValue((anchor, height), out var t))
            {
                return t;
            }

            if (!map.Anchors.TryGetValue(anchor, out var cells))
            {
                throw new InvalidOperationException($"anchor '{anchor}' is not drawn in the map");
            }

            var (col, row) = cells[0];
            var point = markers.CreateChild($"Anchor.{anchor}", map.ToWorld(col, row) + new Vector3(0, height, 0));
            _points[(anchor, height)] = point.Transform;
            return point.Transform;
        }
    }
}
