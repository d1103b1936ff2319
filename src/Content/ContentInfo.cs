namespace ElementHeist.Content;

/// <summary>Where the game's content lives: level files and templates.</summary>
public static class ContentInfo
{
    /// <summary>Name of the build-order file among the embedded level files.</summary>
    public const string BuildOrderFile = "Levels/build.txt";
}
