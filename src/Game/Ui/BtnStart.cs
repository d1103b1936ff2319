using ElementHeist.Engine.Ui;
using ElementHeist.Game.Core;

namespace ElementHeist.Game.Ui;

/// <summary>The start button: starts the level.</summary>
public sealed class BtnStart : View
{
    /// <inheritdoc/>
    protected override void Start() => GetComponent<Button>()!.AddListener(Click);

    private void Click() => VM!.StartGame();
}
