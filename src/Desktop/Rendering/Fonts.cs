using System.Numerics;
using System.Text;
using Raylib_cs;

namespace ElementHeist.Desktop.Rendering;

/// <summary>
/// The shipped DejaVu Sans, loaded with LoadFontEx at each pixel size drawn (crisper than scaling one atlas), with
/// Latin-1 and a few symbols beyond ASCII. Text goes to Raylib through a reused UTF-8 buffer, so drawing labels
/// every frame allocates nothing.
/// </summary>
internal sealed unsafe class Fonts : IDisposable
{
    private readonly string _regularPath;
    private readonly string _boldPath;
    private readonly Dictionary<(int Size, bool Bold), Font> _fonts = [];
    private readonly int[] _codepoints;
    private byte[] _utf8 = new byte[256];

    public Fonts(string directory)
    {
        _regularPath = Path.Combine(directory, "DejaVuSans.ttf");
        _boldPath = Path.Combine(directory, "DejaVuSans-Bold.ttf");
        var points = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            points.Add(c);
        }

        for (var c = 160; c < 256; c++)
        {
            points.Add(c);
        }

        // Punctuation and symbols the interface uses: dashes, quotes, bullet, ellipsis, arrows, multiplication, stars.
        foreach (var c in "–—‘’“”•…←↑→↓×★☆✓✗♥€")
        {
            points.Add(c);
        }

        _codepoints = [.. points];
        Available = File.Exists(_regularPath);
    }

    /// <summary>False when the font files are missing; Raylib's built-in font is used then.</summary>
    public bool Available { get; }

    /// <summary>
    /// How many render pixels one canvas pixel covers: fonts are rasterized at their drawn size times this, so text
    /// stays crisp when the canvas is drawn larger on a big or high-density screen.
    /// </summary>
    public float Scale { get; set; } = 1f;

    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "Art", "Fonts");

    public Font Get(int size, bool bold)
    {
        size = Math.Clamp((int)MathF.Round(size * Scale), 6, 400);
        if (_fonts.TryGetValue((size, bold), out var font))
        {
            return font;
        }

        if (!Available)
        {
            font = Raylib.GetFontDefault();
        }
        else
        {
            var path = bold && File.Exists(_boldPath) ? _boldPath : _regularPath;
            font = Raylib.LoadFontEx(path, size, _codepoints, _codepoints.Length);
            Gfx.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }

        _fonts[(size, bold)] = font;
        return font;
    }

    public Vector2 Measure(ReadOnlySpan<char> text, int size, bool bold)
    {
        var font = Get(size, bold);
        fixed (byte* p = Encode(text))
        {
            return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size));
        }
    }

    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, int size, bool bold, Color color)
    {
        var font = Get(size, bold);
        fixed (byte* p = Encode(text))
        {
            Gfx.DrawTextEx(font, p, new Vector2(MathF.Round(topLeft.X * Scale) / Scale, MathF.Round(topLeft.Y * Scale) / Scale), size, Spacing(size), color);
        }
    }

    private static float Spacing(int size) => size >= 24 ? 1f : 0.5f;

    private byte[] Encode(ReadOnlySpan<char> text)
    {
        var need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < need)
        {
            _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        }

        var n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values)
        {
            if (Available)
            {
                Raylib.UnloadFont(f);
            }
        }

        _fonts.Clear();
    }
}
