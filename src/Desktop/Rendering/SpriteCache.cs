using Raylib_cs;
using EngineColor = ElementHeist.Engine.Color;

namespace ElementHeist.Desktop.Rendering;

/// <summary>
/// Sprites painted once into textures, by name, size and tint, then drawn as textured quads (which is what makes
/// fills, the radial one too, and flat board sprites cheap). The textures hold premultiplied alpha. Painting needs
/// its own render target, so <see cref="Ensure"/> runs before the frame's drawing begins.
/// </summary>
internal sealed class SpriteCache : IDisposable
{
    private const int MaxEntries = 256;
    private readonly SpriteArt _art;
    private readonly Dictionary<Key, Entry> _entries = [];
    private readonly List<Key> _stale = [];
    private readonly Texture2D _placeholder;
    private long _frame;

    public SpriteCache(SpriteArt art)
    {
        _art = art;
        var image = Raylib.GenImageColor(1, 1, new Color(255, 255, 255, 255));
        _placeholder = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
    }

    public int Count => _entries.Count;

    /// <summary>Pictures painted so far (a steady frame paints none).</summary>
    public int Painted { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        if (_entries.Count <= MaxEntries)
        {
            return;
        }

        // Sizes that animate leave many entries behind; drop those not drawn for a while.
        _stale.Clear();
        foreach (var (key, entry) in _entries)
        {
            if (_frame - entry.LastUsed > 60)
            {
                _stale.Add(key);
            }
        }

        foreach (var key in _stale)
        {
            Raylib.UnloadRenderTexture(_entries[key].Target);
            _entries.Remove(key);
        }
    }

    // Pixel sizes a sprite is painted at: drawn sizes round up to the next one, so that an element whose size or
    // scale animates reuses a few pictures instead of painting a new one every frame.
    private static readonly int[] Buckets = [8, 12, 16, 24, 32, 48, 64, 96, 128, 192, 256, 384, 512];

    /// <summary>The pixel size a sprite is painted at for a drawn size.</summary>
    public static (int W, int H) Quantize(float width, float height) => (Bucket(width), Bucket(height));

    private static int Bucket(float size)
    {
        foreach (var b in Buckets)
        {
            if (size <= b)
            {
                return b;
            }
        }

        return Buckets[^1];
    }

    /// <summary>Paints the sprite if it is not cached yet. Must be called outside any texture mode.</summary>
    public void Ensure(string name, float width, float height, EngineColor tint)
    {
        var (w, h) = Quantize(width, height);
        var color = Space.ToRaylib(tint);
        var key = new Key(name, w, h, Pack(color));
        if (_entries.TryGetValue(key, out var entry))
        {
            entry.LastUsed = _frame;
            return;
        }

        Painted++;
        var target = Raylib.LoadRenderTexture(w, h);
        Gfx.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Blending.BeginStraightIntoTarget();
        _art.Paint(name, new Rectangle(0, 0, w, h), color);
        Blending.End();
        Raylib.EndTextureMode();
        _entries[key] = new Entry(target) { LastUsed = _frame };
    }

    /// <summary>The cached texture (painted by <see cref="Ensure"/>), or a white placeholder.</summary>
    public Texture2D Get(string name, float width, float height, EngineColor tint)
    {
        var (w, h) = Quantize(width, height);
        if (_entries.TryGetValue(new Key(name, w, h, Pack(Space.ToRaylib(tint))), out var entry))
        {
            entry.LastUsed = _frame;
            return entry.Target.Texture;
        }

        return _placeholder;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
        {
            Raylib.UnloadRenderTexture(e.Target);
        }

        _entries.Clear();
        Raylib.UnloadTexture(_placeholder);
    }

    // The tint is kept packed: Raylib's colour type has no equality of its own, so as a key field it would be boxed
    // on every lookup, twice a sprite a frame.
    private readonly record struct Key(string Name, int W, int H, uint Tint);

    private static uint Pack(Color c) => c.R | ((uint)c.G << 8) | ((uint)c.B << 16) | ((uint)c.A << 24);

    private sealed class Entry(RenderTexture2D target)
    {
        public RenderTexture2D Target { get; } = target;

        public long LastUsed { get; set; }
    }
}

/// <summary>Blend setups for drawing into render textures without losing their alpha.</summary>
internal static class Blending
{
    private const int One = 1;
    private const int SrcAlpha = 0x0302;
    private const int OneMinusSrcAlpha = 0x0303;
    private const int FuncAdd = 0x8006;

    /// <summary>
    /// Ordinary alpha blending for colour, and alpha accumulated as coverage, so that a translucent stroke over an
    /// opaque canvas leaves it opaque and over a clear target leaves premultiplied colour.
    /// </summary>
    public static void BeginStraightIntoTarget()
    {
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public static void End() => Raylib.EndBlendMode();
}
