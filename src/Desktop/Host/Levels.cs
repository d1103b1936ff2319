using ElementHeist.Engine.Scenes;

namespace ElementHeist.Desktop.Host;

/// <summary>The scenes the game plays, in build order.</summary>
internal static class Levels
{
    public static IReadOnlyList<SceneDefinition> Build() => DemoScene.Build();
}
