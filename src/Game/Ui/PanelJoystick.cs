namespace ElementHeist.Game.Ui;

/// <summary>The joystick area: open while the level runs.</summary>
public sealed class PanelJoystick : PanelModel
{
    /// <inheritdoc/>
    public override void OnStarted() => Open();

    /// <inheritdoc/>
    public override void OnStopped() => Close();
}
