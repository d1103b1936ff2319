using System.Globalization;
using ElementHeist.Game.Core;
using ElementHeist.Game.Ui;
using Raylib_cs;

namespace ElementHeist.Desktop.Host;

internal sealed partial class DesktopApp
{
    private void HandleHostKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Escape) || (Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleRight)))
        {
            // The win and lose screens are modal and offer their own way on; a pause menu would only stack on them.
            _pause!.Open = !_pause.Open && Transfer.transfer is not { IsStopped: true };
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F2))
        {
            ShowFPS.Visible = !ShowFPS.Visible;
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F3))
        {
            _overlay.Visible = !_overlay.Visible;
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F12))
        {
            _screenshotRequest = Path.Combine(_services.PicturesDirectory, "element-heist-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".png");
        }

        if (Raylib.IsKeyPressed(KeyboardKey.M))
        {
            Settings.Muted = !Settings.Muted;
            _sound!.Muted = Settings.Muted;
            _services.Log.Log(Settings.Muted ? "Sound muted." : "Sound on.");
        }
    }
}
