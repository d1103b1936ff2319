using ElementHeist.Engine.Scenes;

namespace ElementHeist.Game.Ui;

/// <summary>
/// A placeholder component of the scene content: it does nothing. Its start and frame steps are empty, so it
/// overrides neither and the loop never calls it.
/// </summary>
public sealed class CreateMesh : Component
{
}
