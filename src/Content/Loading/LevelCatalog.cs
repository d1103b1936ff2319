using System.Reflection;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Content.Loading;

/// <summary>A level of the build: its place, file, title and the replays that prove it.</summary>
/// <param name="BuildIndex">Its build index (scene 0 first).</param>
/// <param name="FileName">The level file's name, like "tutorial.yaml".</param>
/// <param name="Title">The level's title (the file name while the file does not read).</param>
/// <param name="Teaches">What the level teaches (empty while the file does not read).</param>
/// <param name="WinReplay">The name of the replay that must win it ("tutorial.replay"), if there is one.</param>
/// <param name="LoseReplay">The name of the replay that must lose it ("tutorial.lose.replay"), if there is one.</param>
public sealed record LevelEntry(int BuildIndex, string FileName, string Title, string Teaches, string? WinReplay, string? LoseReplay);

/// <summary>
/// The game's levels in build order, read from the build order file <c>build.txt</c> and the level files beside
/// it: the embedded ones (<see cref="Embedded"/>) or those of a folder (<see cref="FromDirectory"/>, for editing
/// without rebuilding). It lists the levels, checks them, and makes the scene build list for the scene loader.
/// </summary>
/// <example>
/// <code>
/// var catalog = LevelCatalog.Embedded;
/// world.Scenes.SetBuild(catalog.CreateBuild()); // throws LevelFileException naming every fault
/// world.Scenes.LoadNow(0);
/// </code>
/// </example>
public sealed class LevelCatalog
{
    /// <summary>Name of the build order file.</summary>
    public const string BuildFile = "build.txt";

    private const string ResourcePrefix = "Levels/";
    private const string SourceFolder = "src/Content/Levels/";
    private static readonly Lazy<LevelCatalog> EmbeddedCatalog = new(() => new LevelCatalog(new ResourceSource()));

    private readonly ISource _source;
    private readonly List<LevelEntry> _entries = [];
    private readonly List<LevelReadResult> _results = [];
    private readonly LevelErrors _buildFaults;

    private LevelCatalog(ISource source)
    {
        _source = source;
        _buildFaults = new LevelErrors(source.Display(BuildFile));
        Load();
    }

    /// <summary>The levels embedded in the game.</summary>
    public static LevelCatalog Embedded => EmbeddedCatalog.Value;

    /// <summary>The levels of a folder that holds a <c>build.txt</c> (for example the source folder of the levels).</summary>
    public static LevelCatalog FromDirectory(string directory)
    {
        ArgumentNullException.ThrowIfNull(directory);
        return new LevelCatalog(new DirectorySource(directory));
    }

    /// <summary>The levels in build order.</summary>
    public IReadOnlyList<LevelEntry> Entries => _entries;

    /// <summary>Faults of the build order file itself (a listed file missing, a file listed twice).</summary>
    public IReadOnlyList<LevelError> BuildErrors => _buildFaults.All;

    /// <summary>True when the build order and every level are free of errors.</summary>
    public bool Ok => !_buildFaults.Any && _results.All(static r => r.Ok);

    /// <summary>What reading the level at a build index gave (read once).</summary>
    public LevelReadResult Read(int buildIndex) => _results[buildIndex];

    /// <summary>Every level's reading, in build order.</summary>
    public IReadOnlyList<LevelReadResult> ValidateAll() => _results;

    /// <summary>Every message of the build order and the levels (errors and warnings), in build order.</summary>
    public IReadOnlyList<LevelError> AllMessages() =>
        [.. _buildFaults.Messages.Concat(_results.SelectMany(static r => r.Messages))];

    /// <summary>
    /// The scene build list: one scene per level, scene 0 first. Throws a <see cref="LevelFileException"/> with
    /// every error of every level when any fails, so no broken level can ever start.
    /// </summary>
    public SceneDefinition[] CreateBuild()
    {
        var errors = _buildFaults.All.Concat(_results.SelectMany(static r => r.Errors)).ToList();
        if (errors.Count > 0)
        {
            throw new LevelFileException(errors);
        }

        if (_results.Count == 0)
        {
            throw new LevelFileException(new LevelError(BuildFile, 0, 0, "the build order lists no level"));
        }

        return [.. _results.Select(static r => SceneOf(r.Plan!))];
    }

    /// <summary>
    /// One scene per level even when some are broken (a broken one builds an empty board), so that the good levels
    /// keep their build indexes while a tool (verify, the gallery, the solver) reports the others.
    /// </summary>
    public SceneDefinition[] CreateTolerantBuild()
    {
        var scenes = new SceneDefinition[_entries.Count];
        for (var i = 0; i < scenes.Length; i++)
        {
            scenes[i] = Read(i).Plan is { } plan ? SceneOf(plan) : new SceneDefinition(_entries[i].Title, static _ => { });
        }

        return scenes;
    }

    /// <summary>The scene of one checked level.</summary>
    public static SceneDefinition SceneOf(LevelPlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        return new SceneDefinition(plan.Title, world => (object?)LevelBuilder.Build(world, plan));
    }

    /// <summary>
    /// The plan of one embedded level, read alone without the rest of the catalog (the host's start-up warm-up);
    /// null when the build has no such index or the level does not read.
    /// </summary>
    public static LevelPlan? ReadEmbeddedPlan(int buildIndex)
    {
        var source = new ResourceSource();
        var build = source.Read(BuildFile);
        if (build is null || buildIndex < 0)
        {
            return null;
        }

        // The build's index counts the listed files the catalog takes, as its loading does.
        var index = 0;
        foreach (var (name, _) in ListedNames(build, faults: null))
        {
            if (source.Exists(name) && index++ == buildIndex)
            {
                return source.Read(name) is { } text ? LevelReader.Read(text, source.Display(name)).Plan : null;
            }
        }

        return null;
    }

    /// <summary>Reads a level file from a path (for editing); faults come back as messages.</summary>
    public static LevelReadResult ReadFile(string path) => LevelReader.ReadFile(path);

    /// <summary>The text of a replay listed in an entry (<see cref="LevelEntry.WinReplay"/> or <see cref="LevelEntry.LoseReplay"/>).</summary>
    public string ReadReplay(string replayName) => ReadText(replayName);

    /// <summary>The text of a file of the catalog: a level file, a replay.</summary>
    /// <exception cref="FileNotFoundException">The catalog has no such file.</exception>
    public string ReadText(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        return _source.Read(fileName) ?? throw new FileNotFoundException($"No file named {fileName}.", fileName);
    }

    /// <summary>The full path of a file of a folder catalog (where a recorder writes a level's replay); none for embedded levels.</summary>
    public string? PathOf(string fileName) => (_source as DirectorySource)?.PathOf(fileName);

    private void Load()
    {
        var build = _source.Read(BuildFile);
        if (build is null)
        {
            _buildFaults.Add($"the build order file is missing ({_source.Describe(BuildFile)})");
            return;
        }

        foreach (var (name, spot) in ListedNames(build, _buildFaults))
        {
            var text = _source.Read(name);
            if (text is null)
            {
                _buildFaults.Add(spot, $"'{name}' is listed but there is no such level file");
                continue;
            }

            var result = LevelReader.Read(text, _source.Display(name));
            var stem = name[..^".yaml".Length];
            var win = _source.Exists(stem + ".replay") ? stem + ".replay" : null;
            var lose = _source.Exists(stem + ".lose.replay") ? stem + ".lose.replay" : null;
            _entries.Add(new LevelEntry(_entries.Count, name, result.Plan?.Title ?? name, result.Plan?.Teaches ?? string.Empty, win, lose));
            _results.Add(result);
        }

        ElementMeetings.MarkNew(_results.Select(static r => r.Plan));
    }

    /// <summary>The level files a build order lists, in order, each once; what is not a level file name is told to <paramref name="faults"/>.</summary>
    private static IEnumerable<(string Name, SourceSpot Spot)> ListedNames(string build, LevelErrors? faults)
    {
        var lines = build.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < lines.Length; i++)
        {
            var name = lines[i].Trim();
            if (name.Length == 0 || name.StartsWith('#'))
            {
                continue;
            }

            var spot = new SourceSpot(i + 1, lines[i].IndexOf(name, StringComparison.Ordinal) + 1);
            if (name.Contains('/', StringComparison.Ordinal) || name.Contains('\\', StringComparison.Ordinal) || !name.EndsWith(".yaml", StringComparison.Ordinal))
            {
                faults?.Add(spot, $"'{name}' is not a level file name: list files of this folder like 'tutorial.yaml'");
                continue;
            }

            if (seen.TryGetValue(name, out var first))
            {
                faults?.Add(spot, $"'{name}' is listed twice (first on line {first}); each level has one place in the build");
                continue;
            }

            seen.Add(name, i + 1);
            yield return (name, spot);
        }
    }

    private interface ISource
    {
        string? Read(string name);

        bool Exists(string name);

        string Describe(string name);

        string Display(string name);
    }

    private sealed class ResourceSource : ISource
    {
        private readonly Assembly _assembly = typeof(LevelCatalog).Assembly;

        public string? Read(string name)
        {
            using var stream = _assembly.GetManifestResourceStream(ResourcePrefix + name);
            if (stream is null)
            {
                return null;
            }

            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }

        public bool Exists(string name) => _assembly.GetManifestResourceInfo(ResourcePrefix + name) is not null;

        public string Describe(string name) => "embedded " + ResourcePrefix + name;

        // Messages name the source file the level was embedded from, so an editor opened at the repository jumps to it.
        public string Display(string name) => SourceFolder + name;
    }

    private sealed class DirectorySource(string directory) : ISource
    {
        public string PathOf(string name) => Path.Combine(directory, name);

        public string? Read(string name) => LevelReader.ReadText(PathOf(name), out var text) is null ? text : null;

        public bool Exists(string name) => File.Exists(PathOf(name));

        public string Describe(string name) => PathOf(name);

        public string Display(string name) => PathOf(name);
    }
}
