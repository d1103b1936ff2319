namespace ElementHeist.Engine.Scenes;

/// <summary>A scene of the build: its name and how to build it into a world.</summary>
public sealed class SceneDefinition
{
    /// <summary>Creates a scene definition.</summary>
    public SceneDefinition(string name, Action<World> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        Build = build;
        _builds = world =>
        {
            build(world);
            return null;
        };
    }

    /// <summary>Creates a scene definition whose builder hands back what it built (kept as <see cref="SceneManager.Built"/>).</summary>
    public SceneDefinition(string name, Func<World, object?> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        _builds = build;
        Build = world => build(world);
    }

    private readonly Func<World, object?> _builds;

    /// <summary>The scene's name (the level's title).</summary>
    public string Name { get; }

    /// <summary>Builds the scene's objects into the world.</summary>
    public Action<World> Build { get; }

    internal object? BuildInto(World world) => _builds(world);
}

/// <summary>
/// The build list and the active scene. Loading is deferred to the end of the frame: every object that does not
/// survive loads is destroyed (disable and destroy hooks run), then the new scene is built.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<SceneDefinition> _build = [];
    private int? _pending;

    internal SceneManager(World world) => _world = world;

    /// <summary>Build index of the active scene; −1 before any scene was loaded.</summary>
    public int ActiveIndex { get; private set; } = -1;

    /// <summary>Number of scenes in the build.</summary>
    public int Count => _build.Count;

    /// <summary>The scenes of the build, scene 0 first.</summary>
    public IReadOnlyList<SceneDefinition> Build => _build;

    /// <summary>The active scene, if any.</summary>
    public SceneDefinition? Active => ActiveIndex >= 0 && ActiveIndex < _build.Count ? _build[ActiveIndex] : null;

    /// <summary>Number of scene loads done so far.</summary>
    public int LoadCount { get; private set; }

    /// <summary>
    /// What the active scene's builder handed back, if anything (a level hands back its handles), so hosts reach the
    /// scene's main objects without statics or searches.
    /// </summary>
    public object? Built { get; private set; }

    /// <summary>Raised after a scene was built, with its build index.</summary>
    public event Action<int>? Loaded;

    /// <summary>Replaces the build list.</summary>
    public void SetBuild(IEnumerable<SceneDefinition> scenes)
    {
        _build.Clear();
        _build.AddRange(scenes);
    }

    /// <summary>Asks for the scene at <paramref name="index"/> to load at the end of this frame.</summary>
    public void Load(int index)
    {
        if (index < 0 || index >= _build.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The build has {_build.Count} scenes.");
        }

        _pending = index;
    }

    /// <summary>True while a load waits for the end of the frame.</summary>
    public bool LoadPending => _pending.HasValue;

    /// <summary>Unloads the current scene and builds the one at <paramref name="index"/> at once (for hosts and tests).</summary>
    public void LoadNow(int index)
    {
        Load(index);
        ApplyPendingLoad();
    }

    internal void ApplyPendingLoad()
    {
        if (_pending is not { } index)
        {
            return;
        }

        _pending = null;
        _world.UnloadScene();
        Built = null;
        ActiveIndex = index;
        LoadCount++;
        _world.Physics.OnSceneUnloaded();
        Built = _build[index].BuildInto(_world);
        _world.Physics.OnSceneBuilt();
        _world.Routines.OnSceneBuilt();
        _world.Navigation.OnSceneBuilt();
        Loaded?.Invoke(index);
    }
}
