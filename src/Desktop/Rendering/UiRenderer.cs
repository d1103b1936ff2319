using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ElementHeist.Engine.Ui;
using ElementHeist.Engine.Input;
using Raylib_cs;
using EngineColor = ElementHeist.Engine.Color;
using EngineImage = ElementHeist.Engine.Ui.Image;
using World = ElementHeist.Engine.World;

namespace ElementHeist.Desktop.Rendering;

/// <summary>
/// Draws the interface canvas over the board: images (sprites by name, fill amounts), texts in the shipped font,
/// buttons with hover and press states, then the immediate-mode labels of the GUI pass and the floating joystick.
/// Coordinates are the logical 540 × 960 canvas; the caller scales them into the render target.
/// </summary>
internal sealed class UiRenderer
{
    private readonly Fonts _fonts;
    private readonly SpriteCache _sprites;
    private bool _premultiplied;

    public UiRenderer(Fonts fonts, SpriteCache sprites)
    {
        _fonts = fonts;
        _sprites = sprites;
    }

    /// <summary>Paints every sprite the interface will draw; must run before the frame's texture mode begins.</summary>
    public void Prepare(UiOrder ui, float scale)
    {
        var elements = ui.Elements;
        for (var i = 0; i < elements.Count; i++)
        {
            if (elements[i] is EngineImage { Sprite: { } sprite } image && image.Color.A > 0.002f)
            {
                var (_, size) = image.ScreenRect;
                _sprites.Ensure(sprite.Name, size.X * scale, size.Y * scale, sprite.Tint);
            }
        }
    }

    public void Draw(World world, UiOrder ui, PointerRouter pointer, float scale)
    {
        var elements = ui.Elements;
        for (var i = 0; i < elements.Count; i++)
        {
            switch (elements[i])
            {
                case EngineImage image:
                    DrawImage(image, scale);
                    break;
                case Text text:
                    DrawText(text);
                    break;
                case Button button:
                    DrawButton(button, pointer);
                    break;
                case Joystick:
                    // The floating stick sits where the joystick area does in the interface's order, so anything
                    // drawn above the joystick (the promotional hand) stays above the stick too.
                    Premultiplied(false);
                    DrawStick(pointer);
                    break;
                default:
                    break;
            }
        }

        Premultiplied(false);
        DrawLabels(world);
    }

    private void DrawImage(EngineImage image, float scale)
    {
        var color = image.Color;
        if (color.A <= 0.002f || image.FillAmount <= 0f)
        {
            return;
        }

        var (min, size) = image.ScreenRect;
        var rect = Space.CanvasRect(min, size);
        if (image.Sprite is not { } sprite)
        {
            // A picture-less image is a panel: a soft rounded plate of its colour.
            var plate = Space.ToRaylib(color);
            Premultiplied(false);
            DrawFilledPlate(rect, plate, image.FillMethod, image.FillAmount);
            return;
        }

        var texture = _sprites.Get(sprite.Name, size.X * scale, size.Y * scale, sprite.Tint);
        var tint = Space.Premultiplied(color);
        Premultiplied(true);
        var fill = image.FillMethod == FillMethod.None ? 1f : image.FillAmount;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                Gfx.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width * fill, -texture.Height), new Rectangle(rect.X, rect.Y, rect.Width * fill, rect.Height), Vector2.Zero, 0, tint);
                break;
            case FillMethod.Vertical:
                // Filled from the bottom: keep the lower part of the picture.
                var h = texture.Height * fill;
                Gfx.DrawTexturePro(texture, new Rectangle(0, h, texture.Width, -h), new Rectangle(rect.X, rect.Y + (rect.Height * (1 - fill)), rect.Width, rect.Height * fill), Vector2.Zero, 0, tint);
                break;
            case FillMethod.Radial when fill < 0.999f:
                DrawRadial(texture, rect, fill, tint);
                break;
            default:
                Gfx.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), rect, Vector2.Zero, 0, tint);
                break;
        }
    }

    private static void DrawFilledPlate(Rectangle rect, Color color, FillMethod method, float fill)
    {
        var r = rect;
        switch (method)
        {
            case FillMethod.Horizontal:
                r.Width *= fill;
                break;
            case FillMethod.Vertical:
                r.Y += r.Height * (1 - fill);
                r.Height *= fill;
                break;
            default:
                break;
        }

        if (r.Width < 0.5f || r.Height < 0.5f)
        {
            return;
        }

        var roundness = MathF.Min(r.Width, r.Height) < 12 ? 0f : MathF.Min(0.35f, 24f / MathF.Min(r.Width, r.Height));
        if (roundness <= 0f)
        {
            Gfx.DrawRectangleRec(r, color);
        }
        else
        {
            Gfx.DrawRectangleRounded(r, roundness, 8, color);
        }
    }

    // A clockwise wedge from the top, drawn as a fan of textured triangles.
    private static void DrawRadial(Texture2D texture, Rectangle rect, float fill, Color tint)
    {
        const int Steps = 48;
        var n = Math.Max(1, (int)MathF.Ceiling(Steps * fill));
        // Quads with a repeated corner: rlgl keeps the bound texture only while the draw mode stays the same.
        Gfx.SetTexture(texture);
        Gfx.Begin(DrawMode.Quads);
        Gfx.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (var i = 0; i < n; i++)
        {
            var a0 = MathF.Tau * fill * i / n;
            var a1 = MathF.Tau * fill * (i + 1) / n;
            // Counter-clockwise on screen, as rlgl's culling wants.
            Corner(rect, 0f, true);
            Corner(rect, a1, false);
            Corner(rect, a0, false);
            Corner(rect, a0, false);
        }

        Gfx.End();
        Gfx.SetTexture(default);
    }

    // A point on the rectangle's edge at an angle clockwise from the top (the square's boundary, not a circle's).
    private static void Corner(Rectangle rect, float angle, bool center)
    {
        float u = 0.5f;
        float v = 0.5f;
        if (!center)
        {
            var dx = MathF.Sin(angle);
            var dy = -MathF.Cos(angle);
            var m = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
            u = 0.5f + (dx / m * 0.5f);
            v = 0.5f + (dy / m * 0.5f);
        }

        // The texture is a render target, stored upside down.
        Gfx.TexCoord2f(u, 1f - v);
        Gfx.Vertex2f(rect.X + (u * rect.Width), rect.Y + (v * rect.Height));
    }

    // Pictures are premultiplied and everything else is not; switching the blend mode flushes the batch, so it
    // changes only where a picture follows something else or the other way round.
    private void Premultiplied(bool on)
    {
        if (on == _premultiplied)
        {
            return;
        }

        if (on)
        {
            Gfx.BeginBlendMode(BlendMode.AlphaPremultiply);
        }
        else
        {
            Gfx.EndBlendMode();
        }

        _premultiplied = on;
    }

    private void DrawText(Text text)
    {
        Premultiplied(false);
        if (text.Chars.IsEmpty || text.Color.A <= 0.002f)
        {
            return;
        }

        var (min, size) = text.ScreenRect;
        var s = text.Transform.LossyScale;
        var fontSize = Math.Max(6, (int)MathF.Round(text.FontSize * MathF.Abs(s.Y)));
        var rect = Space.CanvasRect(min, size);
        var color = Space.ToRaylib(text.Color);
        if (text.Wrap)
        {
            DrawTextIn(Wrapped(text.Value, rect.Width, fontSize, text.Bold), rect, fontSize, text.Bold, text.Align, color, shadow: true);
            return;
        }

        // Drawn from the text's characters: a text written in place (a time, a counter) never becomes a string here.
        DrawTextIn(text.Chars, LineWidths(text, fontSize), rect, fontSize, text.Bold, text.Align, color, shadow: true);
    }

    // The wrapped form of each text is kept, so a still text measures its words once, not on every frame.
    private readonly Dictionary<(string Value, int Width, int Size, bool Bold), string> _wrapped = [];

    /// <summary>The text with line breaks between words wherever a line would grow wider than <paramref name="width"/>.</summary>
    public string Wrapped(string value, float width, int fontSize, bool bold)
    {
        var key = (value, (int)width, fontSize, bold);
        if (_wrapped.TryGetValue(key, out var done))
        {
            return done;
        }

        var result = new System.Text.StringBuilder(value.Length + 8);
        foreach (var paragraph in value.Split('\n'))
        {
            if (result.Length > 0)
            {
                result.Append('\n');
            }

            var line = new System.Text.StringBuilder();
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && _fonts.Measure(candidate, fontSize, bold).X > width)
                {
                    result.Append(line).Append('\n');
                    line.Clear().Append(word);
                }
                else
                {
                    line.Clear().Append(candidate);
                }
            }

            result.Append(line);
        }

        if (_wrapped.Count > 256)
        {
            _wrapped.Clear();
        }

        return _wrapped[key] = result.ToString();
    }

    /// <summary>Draws text inside a rectangle, centred vertically, line by line, with a soft drop shadow.</summary>
    public void DrawTextIn(string value, Rectangle rect, int fontSize, bool bold, TextAlign align, Color color, bool shadow) =>
        DrawTextIn(value, LineWidths(value, fontSize, bold), rect, fontSize, bold, align, color, shadow);

    private void DrawTextIn(ReadOnlySpan<char> value, ReadOnlySpan<float> widths, Rectangle rect, int fontSize, bool bold, TextAlign align, Color color, bool shadow)
    {
        var lineHeight = fontSize * 1.15f;
        var y = rect.Y + ((rect.Height - (lineHeight * widths.Length)) / 2f) + ((lineHeight - fontSize) / 2f);
        var span = value;
        for (var i = 0; i < widths.Length; i++)
        {
            var nl = span.IndexOf('\n');
            var line = nl >= 0 ? span[..nl] : span;
            var x = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - widths[i],
                _ => rect.X + ((rect.Width - widths[i]) / 2f),
            };
            if (shadow && color.A > 40)
            {
                var offset = MathF.Max(1f, fontSize / 16f);
                _fonts.Draw(line, new Vector2(x, y + offset), fontSize, bold, new Color(0, 0, 0, (int)(color.A * 0.45f)));
            }

            _fonts.Draw(line, new Vector2(x, y), fontSize, bold, color);
            span = nl >= 0 ? span[(nl + 1)..] : [];
            y += lineHeight;
        }
    }

    // The width of each line of a text at the fonts' scale, kept: texts stay the same for many frames, and measuring
    // walks every glyph.
    private readonly Dictionary<(string Value, int Size, bool Bold, float Scale), float[]> _lineWidths = [];

    private float[] LineWidths(string value, int fontSize, bool bold)
    {
        if (_lineWidths.TryGetValue((value, fontSize, bold, _fonts.Scale), out var known))
        {
            return known;
        }

        var widths = new List<float>();
        MeasureLines(value, fontSize, bold, widths);

        // Texts that change every frame (a counter) would fill the table; it is cleared now and then.
        if (_lineWidths.Count > 256)
        {
            _lineWidths.Clear();
        }

        return _lineWidths[(value, fontSize, bold, _fonts.Scale)] = [.. widths];
    }

    private void MeasureLines(ReadOnlySpan<char> value, int fontSize, bool bold, List<float> widths)
    {
        var span = value;
        while (true)
        {
            var nl = span.IndexOf('\n');
            widths.Add(_fonts.Measure(nl >= 0 ? span[..nl] : span, fontSize, bold).X);
            if (nl < 0)
            {
                break;
            }

            span = span[(nl + 1)..];
        }
    }

    // A text element's line widths, kept with the text's version: measured again only when the text, its size or
    // the fonts' scale changes, and into the same list, so a text written in place costs no allocation either.
    private sealed class TextLines
    {
        public int Version = -1;
        public int Size;
        public bool Bold;
        public float Scale;
        public readonly List<float> Widths = [];
    }

    // Held weakly, so a text does not keep its scene alive after the scene is gone.
    private readonly ConditionalWeakTable<Text, TextLines> _textLines = [];

    private ReadOnlySpan<float> LineWidths(Text text, int fontSize)
    {
        if (!_textLines.TryGetValue(text, out var kept))
        {
            _textLines.Add(text, kept = new TextLines());
        }

        if (kept.Version != text.Version || kept.Size != fontSize || kept.Bold != text.Bold || kept.Scale != _fonts.Scale)
        {
            kept.Widths.Clear();
            MeasureLines(text.Chars, fontSize, text.Bold, kept.Widths);
            (kept.Version, kept.Size, kept.Bold, kept.Scale) = (text.Version, fontSize, text.Bold, _fonts.Scale);
        }

        return CollectionsMarshal.AsSpan(kept.Widths);
    }

    private void DrawButton(Button button, PointerRouter pointer)
    {
        Premultiplied(false);
        var (min, size) = button.ScreenRect;
        var rect = Space.CanvasRect(min, size);
        var pressed = pointer.Pressed == button && pointer.Hovered == button;
        var hovered = pointer.Hovered == button;
        var hasPicture = button.GetComponent<EngineImage>() is { } img && img.IsActiveAndEnabled;
        var roundness = MathF.Min(0.5f, 28f / MathF.Max(1f, MathF.Min(rect.Width, rect.Height)));
        if (pressed)
        {
            rect.Y += 3;
        }

        if (!hasPicture)
        {
            var face = button.Color;
            if (!button.Interactable)
            {
                face = EngineColor.Lerp(face, new EngineColor(0.45f, 0.45f, 0.5f), 0.7f);
            }
            else if (pressed)
            {
                face = EngineColor.Lerp(face, EngineColor.Black, 0.18f);
            }
            else if (hovered)
            {
                face = EngineColor.Lerp(face, EngineColor.White, 0.14f);
            }

            var baseColor = Space.ToRaylib(EngineColor.Lerp(face, EngineColor.Black, 0.35f));
            if (!pressed)
            {
                Gfx.DrawRectangleRounded(new Rectangle(rect.X, rect.Y + 5, rect.Width, rect.Height), roundness, 10, new Color(0, 0, 0, 70));
                Gfx.DrawRectangleRounded(new Rectangle(rect.X, rect.Y + 3, rect.Width, rect.Height), roundness, 10, baseColor);
            }

            Gfx.DrawRectangleRounded(rect, roundness, 10, Space.ToRaylib(face));
            var gloss = new Rectangle(rect.X + 4, rect.Y + 3, rect.Width - 8, rect.Height * 0.42f);
            Gfx.DrawRectangleRounded(gloss, roundness, 10, new Color(255, 255, 255, 38));
        }
        else if (button.Interactable && (hovered || pressed))
        {
            Gfx.DrawRectangleRounded(rect, roundness, 10, pressed ? new Color(0, 0, 0, 50) : new Color(255, 255, 255, 40));
        }

        if (!string.IsNullOrEmpty(button.Label))
        {
            var fontSize = Math.Clamp((int)(rect.Height * 0.42f), 12, 48);
            var ink = button.Interactable ? new Color(255, 255, 255, 255) : new Color(220, 220, 225, 200);
            DrawTextIn(button.Label, rect, fontSize, bold: true, TextAlign.Center, ink, shadow: true);
        }
    }

    private static void DrawStick(PointerRouter pointer)
    {
        if (pointer.StickOrigin is not { } origin)
        {
            return;
        }

        var c = Space.CanvasToTopLeft(origin);
        var knob = Space.CanvasToTopLeft(origin + (pointer.DragAxes * PointerRouter.StickRadius));
        var r = PointerRouter.StickRadius;
        Gfx.DrawCircleV(c, r + 14, new Color(10, 14, 24, 70));
        Gfx.DrawRing(c, r + 8, r + 14, 0, 360, 48, new Color(255, 255, 255, 150));
        Gfx.DrawCircleV(knob + new Vector2(0, 4), 38, new Color(0, 0, 0, 60));
        Gfx.DrawCircleV(knob, 38, new Color(245, 247, 252, 235));
        Gfx.DrawCircleV(knob, 26, new Color(214, 220, 232, 255));
    }

    private void DrawLabels(World world)
    {
        var labels = world.Gui.Labels;
        for (var i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            var color = Space.ToRaylib(l.Style.Color);
            var pos = l.TopLeft + new Vector2(8, 6);
            _fonts.Draw(l.Text, pos + new Vector2(0, 2), l.Style.FontSize, l.Style.Bold, new Color(0, 0, 0, (int)(color.A * 0.5f)));
            _fonts.Draw(l.Text, pos, l.Style.FontSize, l.Style.Bold, color);
        }
    }
}
