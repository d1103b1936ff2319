using ElementHeist.Engine.Ui;
using ElementHeist.Game.Core;

namespace ElementHeist.Game.Ui;

/// <summary>The retry button: reloads the level without saving.</summary>
public sealed class BtnRetry : View
{
    /// <inheritdoc/>
    protected override void Start() => GetComponent<Button>()!.AddListener(Click);

    private void Click() => VM!.Retry();
}
