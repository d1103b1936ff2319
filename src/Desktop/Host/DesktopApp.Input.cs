/*
 * Supplies the input for a game frame, from the replay while its frames last and from the player
 * afterwards. SampleLiveInput maps the pointer to canvas coordinates, then gives it either to the
 * open pause menu or to the game. The button state in _before and the request in _restartNext
 * carry over from one sample to the next.
 */
using System.Numerics;
using ElementHeist.Session;
using Raylib_cs;

namespace ElementHeist.Desktop.Host;

internal sealed partial class DesktopApp
{
    // The replay's frame while it lasts, then the player's: the pointer, keys and pad read once per display refresh.
    private (ReplayFrame Frame, bool FromReplay) NextInput(int frameIndex, ref ReplayFrame? live)
    {
        if (_replay is not null && frameIndex < _replay.Frames.Count)
        {
            return (_replay.Frames[frameIndex], true);
        }

        // Calls that pass the same variable share one sample; sampling again would overwrite
        // _before and lose the change between up and down.
        live ??= SampleLiveInput();
        return (live.Value, false);
    }

    private ReplayFrame SampleLiveInput()
    {
        var box = CurrentLetterbox();
        var mouse = box.WindowToCanvas(Raylib.GetMousePosition());
        var pressed = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (Raylib.GetTouchPointCount() > 0)
        {
            pressed = true;
            mouse = box.WindowToCanvas(Raylib.GetTouchPosition(0));
        }

        var paused = _pause!.Open;
        if (paused)
        {
            // The pause menu takes the pointer; the game's interface sees nothing.
            var choice = _pause.Update(mouse, pressed, _before);
            _before = pressed;
            switch (choice)
            {
                case PauseChoice.Resume:
                    _pause.Open = false;
                    break;
                case PauseChoice.Restart:
                    _pause.Open = false;
                    _restartNext = true;
                    break;
                case PauseChoice.Quit:
                    _quit = true;
                    break;
                default:
                    break;
            }

            // A choice that closed the menu still ends in a paused frame, so a restart goes out
            // with the next sample that finds the menu closed.
            return new ReplayFrame(Vector2.Zero, false, mouse, Paused: true);
        }

        _before = pressed;
        return new ReplayFrame(KeyboardAndPad(), pressed, mouse, Paused: false, Restart: _restartNext);
    }

    private Vector2 KeyboardAndPad()
    {
        var x = 0f;
        var y = 0f;
        if (Down(Control.WalkRight))
        {
            x += 1;
        }

        if (Down(Control.WalkLeft))
        {
            x -= 1;
        }

        if (Down(Control.WalkUp))
        {
            y += 1;
        }

        if (Down(Control.WalkDown))
        {
            y -= 1;
        }

        // Right and up give (1, 1), about 1.41 long, so the clamp keeps a diagonal from outrunning
        // a straight walk.
        var keys = PlaySession.ClampToCircle(new Vector2(x, y));
        if (Raylib.IsGamepadAvailable(0))
        {
            // Raylib counts the stick's Y downwards; the sign is turned to match WalkUp as +1.
            var stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            keys = PlaySession.ClampToCircle(keys + DeadZone(stick, 0.2f));
        }

        return keys;
    }

    /// <summary>A radial dead zone that rescales the rest of the range, so small drift reads as centred.</summary>
    public static Vector2 DeadZone(Vector2 stick, float zone) => Engine.Input.StickShape.DeadZone(stick, zone);
}
