using ElementHeist.Content.Loading;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Desktop.Host;

/// <summary>The scenes the game plays, in build order: the level files embedded in the game, or those of a folder.</summary>
internal static class Levels
{
    private static SceneDefinition[]? _build;

    public static LevelCatalog Catalog { get; private set; } = LevelCatalog.Embedded;

    /// <summary>Plays the levels of <paramref name="directory"/> (with its build.txt) instead; a fault for the user when there is none.</summary>
    public static string? UseDirectory(string directory)
    {
        if (!File.Exists(Path.Combine(directory, "build.txt")))
        {
            return $"--levels {directory}: no build.txt in that folder (name a folder of level files with their build order)";
        }

        Catalog = LevelCatalog.FromDirectory(directory);
        _build = null;
        return null;
    }

    /// <summary>
    /// The build list, each win panel knowing its level's par; throws <see cref="LevelFileException"/> naming every
    /// fault when a level is broken.
    /// </summary>
    public static IReadOnlyList<SceneDefinition> Build() => _build ??= Session.ParTime.CreateBuild(Catalog);

    /// <summary>
    /// One scene per level even when some are broken (a broken one builds an empty board), so that the good levels
    /// keep their build indexes while verify reports the others.
    /// </summary>
    public static IReadOnlyList<SceneDefinition> BuildTolerant(LevelCatalog catalog)
    {
        var scenes = new SceneDefinition[catalog.Entries.Count];
        for (var i = 0; i < scenes.Length; i++)
        {
            var read = catalog.Read(i);
            scenes[i] = read.Plan is { } plan ? LevelCatalog.SceneOf(plan) : new SceneDefinition(catalog.Entries[i].Title, static _ => { });
        }

        return scenes;
    }
}
