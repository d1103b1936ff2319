namespace ElementHeist.Game;

/// <summary>The game's components live in the Core, Characters, Movement, Level, Ui and Analytics folders.</summary>
public static class GameInfo
{
    /// <summary>The game's title.</summary>
    public const string Title = "Element Heist";
}
