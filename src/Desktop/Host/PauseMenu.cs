using System.Numerics;
using ElementHeist.Content.Templates;
using ElementHeist.Desktop.Rendering;
using ElementHeist.Game.Characters;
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
/// The Esc menu, drawn by the host over the canvas in the colours and spacing of the game's own panels: the element
/// chart (so the rule can be looked up at any time), resume, restart the level, quit, the sound switch, and the keys
/// of every control as settings.json sets them. While it is open the game's time stands still (unscaled time runs)
/// and the game sees no input. A button acts when the pointer is released over the button it was pressed on.
/// </summary>
internal sealed class PauseMenu(Fonts fonts, SpriteCache sprites)
{
    private static readonly (string Label, PauseChoice Choice, Color Face)[] Items =
    [
        ("Resume", PauseChoice.Resume, Space.ToRaylib(UiTemplates.Go)),
        ("Restart level", PauseChoice.Restart, Space.ToRaylib(UiTemplates.Action)),
        ("Quit", PauseChoice.Quit, Space.ToRaylib(UiTemplates.Fail)),
    ];

    // Layout in canvas pixels from the top: the card, then its rows with even gaps between them, all inside it.
    private static readonly Rectangle Card = new(50, 36, 440, 888);
    private const float TitleY = 58;
    private const float ChartCaptionY = 118;
    private const float ChartTop = 148;
    private const float ChartRow = 40;
    private const float ButtonsTop = 322;
    private const float ButtonGap = 84;
    private const float SoundY = 580;
    private const float ControlsTop = 620;
    private const float Symbol = 34;
    private const float Beaten = 28;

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

    private static Rectangle ButtonRect(int i) => new(130, ButtonsTop + (i * ButtonGap), 280, 68);

    /// <summary>Paints the chart's pictures; must run outside any texture mode, before the frame is drawn.</summary>
    public void Prepare(float scale)
    {
        foreach (var e in ElementChart.Elements)
        {
            sprites.Ensure(Palette.SymbolOf(e), Symbol * scale, Symbol * scale, Engine.Color.White);
            sprites.Ensure(Palette.SymbolOf(e), Beaten * scale, Beaten * scale, Engine.Color.White);
        }
    }

    public void Draw(bool muted, KeyBindings keys, float scale)
    {
        Gfx.DrawRectangle(0, 0, Space.CanvasWidth, Space.CanvasHeight, Space.ToRaylib(UiTemplates.Dim));
        Gfx.DrawRectangleRounded(new Rectangle(Card.X, Card.Y + 8, Card.Width, Card.Height), 0.08f, 12, new Color(0, 0, 0, 90));
        Gfx.DrawRectangleRounded(Card, 0.08f, 12, Space.ToRaylib(UiTemplates.Card));
        Gfx.DrawRectangleRoundedLinesEx(Card, 0.08f, 12, 3, new Color(255, 255, 255, 40));
        Centered("PAUSED", TitleY, 44, Space.ToRaylib(UiTemplates.Gold));
        DrawChart(scale);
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
                Gfx.DrawRectangleRounded(new Rectangle(r.X, r.Y + 4, r.Width, r.Height), 0.45f, 10, Darken(face, 0.6f));
            }

            var c = down ? Darken(face, 0.85f) : _hovered == i ? Lighten(face, 0.15f) : face;
            Gfx.DrawRectangleRounded(r, 0.45f, 10, c);
            Centered(label, r.Y + ((r.Height - 30) / 2f), 30, new Color(255, 255, 255, 255));
        }

        Centered(keys.SoundLine(muted), SoundY, 20, Space.ToRaylib(UiTemplates.Muted));
        DrawControls(keys, ControlsTop);
    }

    // Each element, "beats", and the elements it beats: one row each, read off the element rule.
    private void DrawChart(float scale)
    {
        Centered("Which element beats which", ChartCaptionY, 20, Space.ToRaylib(UiTemplates.Muted));
        const string Word = "beats";
        var wordSize = fonts.Measure(Word, 20, false);
        var rows = ElementChart.Rows;
        for (var i = 0; i < rows.Count; i++)
        {
            var (element, beats) = rows[i];
            var y = ChartTop + (i * ChartRow);
            var width = Symbol + 12 + wordSize.X + 12 + (beats.Count * (Beaten + 8));
            var x = (Space.CanvasWidth - width) / 2f;
            Picture(element, x, y, Symbol, scale);
            x += Symbol + 12;
            fonts.Draw(Word, new Vector2(x, y + ((Symbol - wordSize.Y) / 2f)), 20, false, Space.ToRaylib(UiTemplates.Ink));
            x += wordSize.X + 12;
            foreach (var beaten in beats)
            {
                Picture(beaten, x, y + ((Symbol - Beaten) / 2f), Beaten, scale);
                x += Beaten + 8;
            }
        }
    }

    private void Picture(TypeOfElement element, float x, float y, float size, float scale)
    {
        var texture = sprites.Get(Palette.SymbolOf(element), size * scale, size * scale, Engine.Color.White);
        Gfx.BeginBlendMode(BlendMode.AlphaPremultiply);
        Gfx.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(x, y, size, size), Vector2.Zero, 0, Color.White);
        Gfx.EndBlendMode();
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
            fonts.Draw(name, new Vector2(86, y), 18, false, label);
            var shown = keyText;
            while (shown.Length > 4 && fonts.Measure(shown, 18, true).X > 230)
            {
                shown = shown[..^2].TrimEnd() + "…";
            }

            var w = fonts.Measure(shown, 18, true).X;
            fonts.Draw(shown, new Vector2(454 - w, y), 18, true, value);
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
