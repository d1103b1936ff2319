using System.Numerics;
using ElementHeist.Desktop.Rendering;
using Raylib_cs;

namespace ElementHeist.Desktop.Host;

/// <summary>What the pause menu was asked for.</summary>
internal enum PauseChoice
{
    None,
    Resume,
    Restart,
    Quit,
}

/// <summary>
/// The Esc menu, drawn by the host over the canvas: resume, restart the level, quit, and the keys of every control
/// as settings.json sets them. While it is open the game's time stands still (unscaled time runs) and the game sees
/// no input. A button acts when the pointer is released over the button it was pressed on.
/// </summary>
internal sealed class PauseMenu(Fonts fonts)
{
    private static readonly (string Label, PauseChoice Choice, Color Face)[] Items =
    [
        ("Resume", PauseChoice.Resume, new Color(64, 168, 92, 255)),
        ("Restart level", PauseChoice.Restart, new Color(236, 156, 52, 255)),
        ("Quit", PauseChoice.Quit, new Color(206, 70, 70, 255)),
    ];

    private int _pressed = -1;
    private int _hovered = -1;
    private bool _open;

    public bool Open
    {
        get => _open;
        set
        {
            _open = value;
            _pressed = -1;
        }
    }

    /// <summary>Feeds the pointer (canvas pixels, origin bottom-left); returns the choice made this frame.</summary>
    public PauseChoice Update(Vector2 canvasPoint, bool pressed, bool pressedBefore)
    {
        var p = Space.CanvasToTopLeft(canvasPoint);
        _hovered = -1;
        for (var i = 0; i < Items.Length; i++)
        {
            if (Raylib.CheckCollisionPointRec(p, ButtonRect(i)))
            {
                _hovered = i;
            }
        }

        if (pressed && !pressedBefore)
        {
            _pressed = _hovered;
        }

        if (!pressed && pressedBefore)
        {
            var chosen = _pressed >= 0 && _pressed == _hovered ? Items[_pressed].Choice : PauseChoice.None;
            _pressed = -1;
            return chosen;
        }

        return PauseChoice.None;
    }

    private static Rectangle ButtonRect(int i) => new(130, 250 + (i * 88), 280, 70);

    public void Draw(bool muted, KeyBindings keys)
    {
        Raylib.DrawRectangle(0, 0, Space.CanvasWidth, Space.CanvasHeight, new Color(8, 10, 18, 170));
        var panel = new Rectangle(70, 140, 400, 700);
        Raylib.DrawRectangleRounded(new Rectangle(panel.X, panel.Y + 8, panel.Width, panel.Height), 0.12f, 12, new Color(0, 0, 0, 90));
        Raylib.DrawRectangleRounded(panel, 0.12f, 12, new Color(35, 40, 58, 245));
        Raylib.DrawRectangleRoundedLinesEx(panel, 0.12f, 12, 3, new Color(255, 255, 255, 40));
        Centered("Paused", 172, 48, new Color(255, 255, 255, 255));
        for (var i = 0; i < Items.Length; i++)
        {
            var (label, _, face) = Items[i];
            var r = ButtonRect(i);
            var down = _pressed == i && _hovered == i;
            if (down)
            {
                r.Y += 3;
            }
            else
            {
                Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y + 4, r.Width, r.Height), 0.45f, 10, Darken(face, 0.6f));
            }

            var c = down ? Darken(face, 0.85f) : _hovered == i ? Lighten(face, 0.15f) : face;
            Raylib.DrawRectangleRounded(r, 0.45f, 10, c);
            Centered(label, r.Y + 20, 32, new Color(255, 255, 255, 255));
        }

        var mute = KeyBindings.Describe(keys.KeysOf(Control.Mute));
        Centered(muted ? $"Sound off ({mute})" : $"Sound on ({mute})", 522, 20, new Color(210, 215, 230, 220));
        DrawControls(keys, 566);
    }

    // Two columns inside the panel: what a control does, and its keys.
    private void DrawControls(KeyBindings keys, float top)
    {
        Centered("Controls", top, 24, new Color(255, 255, 255, 235));
        var y = top + 38;
        var label = new Color(175, 182, 204, 255);
        var value = new Color(240, 242, 250, 255);
        foreach (var (name, keyText) in keys.Lines())
        {
            fonts.Draw(name, new Vector2(96, y), 18, false, label);
            var shown = keyText;
            while (shown.Length > 4 && fonts.Measure(shown, 18, true).X > 230)
            {
                shown = shown[..^2].TrimEnd() + "…";
            }

            var w = fonts.Measure(shown, 18, true).X;
            fonts.Draw(shown, new Vector2(444 - w, y), 18, true, value);
            y += 28;
        }
    }

    private void Centered(string text, float y, int size, Color color)
    {
        var m = fonts.Measure(text, size, true);
        fonts.Draw(text, new Vector2((Space.CanvasWidth - m.X) / 2f, y + 2), size, true, new Color(0, 0, 0, 110));
        fonts.Draw(text, new Vector2((Space.CanvasWidth - m.X) / 2f, y), size, true, color);
    }

    private static Color Darken(Color c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    private static Color Lighten(Color c, float f) => new((byte)(c.R + ((255 - c.R) * f)), (byte)(c.G + ((255 - c.G) * f)), (byte)(c.B + ((255 - c.B) * f)), c.A);
}
