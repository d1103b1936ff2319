/*
 * Records graphics calls as a byte stream per frame and saves them with the resources they refer
 * to. For each call the caller writes a code with Call and then its arguments with Put, in the
 * order the reader expects, because the stream carries no type tags. Some methods also register a
 * texture, font, shader or render target under its id. EndFrame closes the current buffer and
 * copies new textures' pixels, and Save writes everything out. Calls recorded after the last
 * EndFrame are not saved, and the graphics context must still be alive for both steps.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace ElementHeist.Desktop.Rendering;

/// <summary>
/// The Raylib calls of some frames, written down as <see cref="Gfx"/> passes them on, with what a bare program needs
/// to make the same calls: the textures' pixels, the fonts' glyph tables, the shader's sources and uniforms, the
/// render targets' sizes. Saved in the format the bench's baseline reads (see <see cref="CaptureFile"/>).
/// </summary>
internal sealed unsafe class DrawCapture
{
    private readonly List<byte[]> _frames = [];
    private readonly Dictionary<uint, Texture2D> _textures = [];
    /// <summary>
    /// Keyed by the id of the font's atlas texture, which is also what the stream stores to name
    /// the font.
    /// </summary>
    private readonly Dictionary<uint, Font> _fonts = [];
    private readonly HashSet<uint> _shaders = [];
    /// <summary>
    /// Keyed by the render target's own id, not by the id of its colour texture.
    /// </summary>
    private readonly Dictionary<uint, RenderTexture2D> _targets = [];
    /// <summary>
    /// Filled once per texture id, so a texture keeps the contents it had at the end of the first
    /// frame that used it.
    /// </summary>
    private readonly Dictionary<uint, Snapshot> _pixels = [];
    private MemoryStream _frame = new();
    private BinaryWriter _out;

    public DrawCapture()
    {
        _out = new BinaryWriter(_frame);
    }

    /// <summary>Frames captured so far.</summary>
    public int Frames => _frames.Count;

    public void Call(CapturedCall call) => _out.Write((byte)call);

    public void Put(int value) => _out.Write(value);

    public void Put(int a, int b, int c)
    {
        _out.Write(a);
        _out.Write(b);
        _out.Write(c);
    }

    public void Put(int a, int b, int c, int d)
    {
        Put(a, b, c);
        _out.Write(d);
    }

    public void Put(float value) => _out.Write(value);

    public void Put(Vector2 v)
    {
        _out.Write(v.X);
        _out.Write(v.Y);
    }

    public void Put(Vector3 v)
    {
        _out.Write(v.X);
        _out.Write(v.Y);
        _out.Write(v.Z);
    }

    public void Put(Vector4 v)
    {
        _out.Write(v.X);
        _out.Write(v.Y);
        _out.Write(v.Z);
        _out.Write(v.W);
    }

    /// <summary>
    /// Stored as four floats: x, y, width, height.
    /// </summary>
    public void Put(Rectangle r) => Put(new Vector4(r.X, r.Y, r.Width, r.Height));

    public void Put(Color c)
    {
        _out.Write(c.R);
        _out.Write(c.G);
        _out.Write(c.B);
        _out.Write(c.A);
    }

    public void Put(Texture2D texture)
    {
        // Id 0 means no texture in Raylib: it is written to the stream, but there are no pixels to
        // collect for it.
        if (texture.Id != 0)
        {
            _textures.TryAdd(texture.Id, texture);
        }

        _out.Write(texture.Id);
    }

    public void Put(Font font)
    {
        // The atlas is registered as an ordinary texture too, so EndFrame saves its pixels; the
        // glyph tables are written by Save.
        _textures.TryAdd(font.Texture.Id, font.Texture);
        _fonts.TryAdd(font.Texture.Id, font);
        _out.Write(font.Texture.Id);
    }

    /// <summary>A zero-terminated UTF-8 text, written with its length and its terminator, so a replay can pass it on in place.</summary>
    public void Put(byte* text)
    {
        // The pointer must be non-null and zero-terminated, as the scan has no other bound. "ab"
        // gives n = 2 and is stored as length 3 followed by 'a', 'b', 0; an empty text is stored
        // as length 1 and a lone 0.
        var n = 0;
        while (text[n] != 0)
        {
            n++;
        }

        _out.Write(n + 1);
        _out.Write(new ReadOnlySpan<byte>(text, n + 1));
    }

    /// <summary>
    /// Writes the call code itself, unlike the Put methods, so the caller must not write it with
    /// Call first.
    /// </summary>
    public void Target(RenderTexture2D target)
    {
        _targets.TryAdd(target.Id, target);
        Call(CapturedCall.BeginTextureMode);
        _out.Write(target.Id);
    }

    /// <summary>
    /// Adds nothing to the stream; it only makes Save include this shader's sources and uniforms.
    /// </summary>
    public void NoteShader(Shader shader) => _shaders.Add(shader.Id);

    /// <summary>Ends the frame being written (call after EndDrawing) and reads back the pixels of the textures it drew for the first time.</summary>
    public void EndFrame()
    {
        _out.Flush();
        // ToArray copies the bytes, and the new stream and writer below are replaced together so
        // that the next frame starts empty.
        _frames.Add(_frame.ToArray());
        _frame = new MemoryStream();
        _out = new BinaryWriter(_frame);
        // Textures that belong to render targets are left out of the pixel readback: their
        // contents come from the captured calls, and Save stores only their size and filter.
        var targetTextures = new HashSet<uint>();
        foreach (var t in _targets.Values)
        {
            targetTextures.Add(t.Texture.Id);
        }

        foreach (var (id, texture) in _textures)
        {
            if (_pixels.ContainsKey(id) || targetTextures.Contains(id))
            {
                continue;
            }

            // Reads the texture back from the GPU into unmanaged memory. The bytes are copied to a
            // managed array before UnloadImage frees it. A 64 x 64 image at four bytes a pixel
            // takes 16384 bytes.
            var image = Raylib.LoadImageFromTexture(texture);
            var size = Raylib.GetPixelDataSize(image.Width, image.Height, image.Format);
            var bytes = new ReadOnlySpan<byte>(image.Data, size).ToArray();
            _pixels[id] = new Snapshot(image.Width, image.Height, (int)image.Format, (int)Gfx.FilterOf(id), bytes);
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Writes the capture: resources first, then each frame's calls.</summary>
    public void Save(string path)
    {
        using var file = File.Create(path);
        using var w = new BinaryWriter(file);
        // Written as raw bytes, since BinaryWriter would put a length before a string.
        w.Write(System.Text.Encoding.ASCII.GetBytes(CaptureFile.Magic));
        w.Write(Raylib.GetScreenWidth());
        w.Write(Raylib.GetScreenHeight());

        w.Write(_shaders.Count);
        foreach (var id in _shaders)
        {
            // A replay cannot rebuild a shader without its sources, so an unknown id stops the
            // save.
            var source = Gfx.SourceOf(id) ?? throw new InvalidOperationException($"shader {id} was not loaded through Gfx");
            w.Write(id);
            w.Write(source.Vertex);
            w.Write(source.Fragment);
            w.Write(source.Vec3s.Count);
            foreach (var (name, v) in source.Vec3s)
            {
                w.Write(name);
                w.Write(v.X);
                w.Write(v.Y);
                w.Write(v.Z);
            }
        }

        w.Write(_targets.Count);
        foreach (var t in _targets.Values)
        {
            // Both ids are needed: the first matches BeginTextureMode in the stream, the second
            // matches draws that sample the target's texture.
            w.Write(t.Id);
            w.Write(t.Texture.Id);
            w.Write(t.Texture.Width);
            w.Write(t.Texture.Height);
            w.Write((int)Gfx.FilterOf(t.Texture.Id));
        }

        w.Write(_pixels.Count);
        foreach (var (id, s) in _pixels)
        {
            w.Write(id);
            w.Write(s.Width);
            w.Write(s.Height);
            w.Write(s.Format);
            w.Write(s.Filter);
            // Writing a byte array adds no length, so the count goes first to tell the reader
            // where the pixels end.
            w.Write(s.Pixels.Length);
            w.Write(s.Pixels);
        }

        w.Write(_fonts.Count);
        foreach (var font in _fonts.Values)
        {
            w.Write(font.Texture.Id);
            w.Write(font.BaseSize);
            w.Write(font.GlyphPadding);
            w.Write(font.GlyphCount);
            for (var i = 0; i < font.GlyphCount; i++)
            {
                // Recs and Glyphs are parallel unmanaged arrays of GlyphCount entries, so the font
                // must still be loaded when Save runs.
                var r = font.Recs[i];
                w.Write(r.X);
                w.Write(r.Y);
                w.Write(r.Width);
                w.Write(r.Height);
                var g = font.Glyphs[i];
                w.Write(g.Value);
                w.Write(g.OffsetX);
                w.Write(g.OffsetY);
                w.Write(g.AdvanceX);
            }
        }

        w.Write(_frames.Count);
        foreach (var frame in _frames)
        {
            w.Write(frame.Length);
            w.Write(frame);
        }
    }

    /// <summary>
    /// The runtime may reorder these fields, which is harmless because Save writes them one by one.
    /// </summary>
    [StructLayout(LayoutKind.Auto)]
    private readonly record struct Snapshot(int Width, int Height, int Format, int Filter, byte[] Pixels);
}
