using ElementHeist.Engine.Scenes;

namespace ElementHeist.Game.Ui;

/// <summary>A placeholder component of the scene content: it does nothing.</summary>
public sealed class CreateMesh : Component
{
    /// <inheritdoc/>
    protected override void Start()
    {
    }

    /// <inheritdoc/>
    protected override void Update()
    {
    }
}
