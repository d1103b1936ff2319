namespace ElementHeist.Game.Ui;

/// <summary>The screen shown until the level starts: the title, the start button and the pay-to-skip button.</summary>
public sealed class PanelMain : PanelModel
{
    /// <inheritdoc/>
    public override void OnStarted() => Close();

    /// <inheritdoc/>
    public override void OnStopped()
    {
    }
}
