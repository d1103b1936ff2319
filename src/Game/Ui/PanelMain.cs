namespace ElementHeist.Game.Ui;

/// <summary>The screen shown until the level starts: the title, the start button and the pay-to-skip button.</summary>
public sealed class PanelMain : PanelModel
{
    /// <inheritdoc/>
    public override void OnStarted() => Close();

    /// <summary>The level ended (a death before PLAY): the title screen gives way to the lose screen.</summary>
    public override void OnStopped() => Close();
}
