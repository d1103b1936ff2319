/*
 * Turns key presses meant for the host itself into changes of state: pausing, the frame rate
 * display, the debug overlay, the window mode, screenshots and muting. HandleHostKeys acts through
 * Pressed, which reports the moment a key goes down, while Down reports a key being held and
 * serves the walking keys in KeyboardAndPad.
 */
using ElementHeist.Content.Loading;
using ElementHeist.Game.Ui;
using Raylib_cs;

namespace ElementHeist.Desktop.Host;

internal sealed partial class DesktopApp
{
    /// <summary>
    /// Raylib keeps reporting a key as pressed until it next polls events, so a second call before
    /// then would flip a switch straight back.
    /// </summary>
    private void HandleHostKeys()
    {
        if (Pressed(Control.Pause) || (Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleRight)))
        {
            // The win and lose screens are modal and offer their own way on; a pause menu would only stack on them.
            _pause!.Open = !_pause.Open && (_session is null || BuiltLevel.Of(_session.World)?.Transfer is not { IsStopped: true });
        }

        if (Pressed(Control.FrameRate))
        {
            _fpsShown = !_fpsShown;
            ShowFPS.Visible = _fpsShown;
        }

        if (Pressed(Control.DebugOverlay))
        {
            _overlay.Visible = !_overlay.Visible;
        }

        if (Pressed(Control.FullScreen))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        if (Pressed(Control.Screenshot))
        {
            // Nothing is written yet; the name waits in the field.
            _screenshotRequest = PictureName(_services.PicturesDirectory, DateTime.Now);
        }

        if (Pressed(Control.Mute))
        {
            Settings.Muted = !Settings.Muted;
            // The setting and the sound bank hold separate flags, so both change together.
            _sound!.Muted = Settings.Muted;
            _services.Log.Log(Settings.Muted ? "Sound muted." : "Sound on.");
        }
    }

    // The keys come from settings.json; each control may have several.
    private bool Pressed(Control control)
    {
        foreach (var key in Settings.Keys.Span(control))
        {
            if (Raylib.IsKeyPressed(key))
            {
                return true;
            }
        }

        return false;
    }

    private bool Down(Control control)
    {
        foreach (var key in Settings.Keys.Span(control))
        {
            if (Raylib.IsKeyDown(key))
            {
                return true;
            }
        }

        return false;
    }
}
