using System.Numerics;
using ElementHeist.Desktop.Rendering;
using Raylib_cs;

namespace ElementHeist.Desktop.Host;

/// <summary>
/// Tells the player in the window what the console says about their saves: at the start, a banner with the
/// whole message (the data directory takes no files, a damaged save was set aside) for a few seconds; after it,
/// while progress is not reaching the disk, a small line at the top of the screen, so nobody plays on believing
/// their progress is kept.
/// </summary>
internal sealed class SaveNotice(Fonts fonts)
{
    /// <summary>How long the start banner stays, in seconds of real time.</summary>
    public const float BannerSeconds = 10f;

    private const int Size = 18;
    private const float Width = 500f;
    private const float Pad = 14f;
    private readonly List<string> _lines = [];
    private float _shown;
    private string? _wrapped;

    /// <summary>Draws over the canvas (top-left origin, canvas pixels); <paramref name="realDt"/> advances the banner.</summary>
    public void Draw((string Headline, string Detail)? notice, bool failing, float realDt)
    {
        if (notice is { } n && _shown < BannerSeconds)
        {
            _shown += realDt;
            Wrap(n.Detail);
            const int Line = Size + 6;
            var height = ((_lines.Count + 1) * Line) + 6 + (2 * Pad);
            var box = new Rectangle((Space.CanvasWidth - Width) / 2, 16, Width, height);
            Gfx.DrawRectangleRounded(box, 0.15f, 8, new Color(120, 34, 34, 240));
            Gfx.DrawRectangleRoundedLinesEx(box, 0.15f, 8, 2, new Color(255, 210, 200, 120));
            fonts.Draw(n.Headline, new Vector2(box.X + Pad, box.Y + Pad), Size + 2, true, Color.White);
            for (var i = 0; i < _lines.Count; i++)
            {
                fonts.Draw(_lines[i], new Vector2(box.X + Pad, box.Y + Pad + 6 + ((i + 1) * Line)), Size, false, new Color(255, 232, 226, 255));
            }

            return;
        }

        if (failing)
        {
            const string Small = "Progress is not being saved";
            var w = fonts.Measure(Small, 14, true).X;
            var box = new Rectangle((Space.CanvasWidth - w - 20) / 2, 6, w + 20, 24);
            Gfx.DrawRectangleRounded(box, 0.5f, 8, new Color(120, 34, 34, 200));
            fonts.Draw(Small, new Vector2(box.X + 10, box.Y + 4), 14, true, Color.White);
        }
    }

    // Word wrap within the banner; a path with no spaces is cut where it meets the edge.
    private void Wrap(string message)
    {
        if (message == _wrapped)
        {
            return;
        }

        _wrapped = message;
        _lines.Clear();
        var line = "";
        foreach (var word in message.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (fonts.Measure(candidate, Size, false).X <= Width - (2 * Pad))
            {
                line = candidate;
                continue;
            }

            if (line.Length > 0)
            {
                _lines.Add(line);
            }

            line = word;
            while (line.Length > 1 && fonts.Measure(line, Size, false).X > Width - (2 * Pad))
            {
                var cut = line.Length - 1;
                while (cut > 1 && fonts.Measure(line.AsSpan(0, cut), Size, false).X > Width - (2 * Pad))
                {
                    cut--;
                }

                _lines.Add(line[..cut]);
                line = line[cut..];
            }
        }

        if (line.Length > 0)
        {
            _lines.Add(line);
        }
    }
}
