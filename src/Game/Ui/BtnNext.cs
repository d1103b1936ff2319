using ElementHeist.Engine.Ui;
using ElementHeist.Game.Core;

namespace ElementHeist.Game.Ui;

/// <summary>The next button of the win panel: runs the skin reward of the panel registered as "Win" (again).</summary>
public sealed class BtnNext : View
{
    /// <inheritdoc/>
    protected override void Start() => GetComponent<Button>()!.AddListener(Click);

    private void Click() => ((PanelWin)VM!.GetPanel("Win")).SkinOpen();
}
