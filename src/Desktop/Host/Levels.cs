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
}
