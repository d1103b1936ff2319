namespace ElementHeist.Desktop.Tests.Support;

/// <summary>Places in the source tree the tests read from.</summary>
internal static class SourceTree
{
    /// <summary>The level files of the source tree, found by walking up from the test's folder.</summary>
    public static string Levels()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Content", "Levels");
            if (File.Exists(Path.Combine(candidate, "build.txt")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("src/Content/Levels was not found above the test's folder");
    }
}
