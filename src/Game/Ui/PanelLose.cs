using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Core;

namespace ElementHeist.Game.Ui;

/// <summary>The screen of a lost level: opens with its popup on a loss and stays closed on a win.</summary>
public sealed class PanelLose : PanelModel
{
    /// <summary>The popup with the retry button, shown when the panel opens.</summary>
    public SceneObject? popup;

    /// <inheritdoc/>
    public override void OnStarted()
    {
    }

    /// <inheritdoc/>
    public override void OnStopped()
    {
        if (GameManager.IsWin)
        {
            return;
        }

        Open();
        popup!.SetActive(true);
    }
}
