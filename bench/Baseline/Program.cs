/*
 * Loads a capture into memory, rebuilds its graphics resources through Raylib and prints how long
 * its frames take to replay. Main runs the steps in order: Capture.Read parses the file, the
 * window opens, and a Player is built, which needs that window's graphics context. Player.Play
 * then walks one frame's bytes per pass, turning each call code and its arguments into a Raylib or
 * Rlgl call. Play also leaves two results behind: BoardDoneMs, which Main reads after each frame,
 * and the last render target, which SaveScreenshot reads. The screenshot, Dispose and CloseWindow
 * must come in that order, since the first two still use the context.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using ElementHeist.Desktop.Host;
using ElementHeist.Desktop.Rendering;
using Raylib_cs;

namespace ElementHeist.Baseline;

/// <summary>
/// The bare Raylib program the game's window is measured against: it opens a window of the captured size, makes the
/// captured textures, fonts, shader and render targets, and then replays the captured frames' calls in a loop, one
/// frame after another, timing each from its first call to the end of its EndDrawing. Nothing of the game runs.
/// </summary>
internal static unsafe class Program
{
    private const string Usage = "usage: ElementHeist.Baseline CAPTURE [--frames N] [--screenshot FILE]";

    /// <summary>Frames left out at the start, as the game's --bench leaves them out.</summary>
    private const int WarmUpFrames = 30;

    /// <summary>
    /// Exit codes: 2 for arguments that can't be used, 1 when the capture can't be read, the window
    /// doesn't open or the screenshot isn't written, and 0 otherwise.
    /// </summary>
    private static int Main(string[] args)
    {
        string? path = null;
        string? screenshot = null;
        var frames = 600;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A failed TryParse overwrites the default of 600 with 0, but the guard then fails
                // too and the argument drops to the default case, so the loop below runs with a
                // positive count only.
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out frames) && frames > 0:
                    i++;
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = args[++i];
                    break;
                // The first argument without a leading "--" is the capture. A second one fails the
                // null test and is reported as not understood, as is an option whose value is
                // missing.
                case var a when path is null && !a.StartsWith("--", StringComparison.Ordinal):
                    path = a;
                    break;
                default:
                    Console.Error.WriteLine($"baseline: {args[i]}: not understood");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        if (path is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        Capture capture;
        try
        {
            // Reading comes before the window opens because the window takes its size from the
            // capture, and so a bad file ends the run without a window appearing.
            capture = Capture.Read(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or EndOfStreamException)
        {
            Console.Error.WriteLine($"baseline: {path}: {ex.Message}");
            return 1;
        }

        // The window as the game opens it for a fixed-length run: resizable, high-density aware, no vertical sync,
        // no frame cap, the C heap held as the game holds it.
        NativeHeap.KeepFreedMemory();
        // Set before InitWindow so that Raylib's informational start-up lines stay out of the
        // printed results.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags while it creates the window, so the call must precede
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(capture.Width, capture.Height, "Element Heist baseline");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("baseline: the window could not be opened");
            return 1;
        }

        Raylib.SetTargetFPS(0);
        // The constructor uploads shaders, targets and textures, so it can run only once the
        // window is ready. It also stays outside the timed loop.
        var player = new Player(capture);
        var times = new double[frames];
        var threadCpu = new double[frames];
        var boardCpu = new double[frames];
        // Short runs give up at most a quarter of their frames: 600 frames skip 30, 40 skip 10,
        // and 3 skip none. At least one frame is therefore left to report, and the division by
        // frames - skip can't be by zero.
        var skip = Math.Min(WarmUpFrames, frames / 4);
        var processStart = 0.0;
        for (var f = 0; f < frames; f++)
        {
            // Since skip is below frames, this is reached exactly once, and the process total
            // starts at the first kept frame.
            if (f == skip)
            {
                processStart = CpuTime.ProcessMs();
            }

            var start = Stopwatch.GetTimestamp();
            var cpu = CpuTime.ThreadMs();
            // The captured frames repeat in order: with 3 of them, passes 0 to 4 play frames 0, 1,
            // 2, 0 and 1.
            player.Play(f % capture.Frames.Count);
            threadCpu[f] = CpuTime.ThreadMs() - cpu;
            // BoardDoneMs is a reading of the same thread clock as cpu, so the difference is the
            // time from the frame's start to its first 2D mode. Without a 2D mode it is NaN, and
            // the subtraction keeps it NaN.
            boardCpu[f] = player.BoardDoneMs - cpu;
            times[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        // Taken before the sorting and printing below, so that their work isn't charged to the
        // frames.
        var processPerFrame = (CpuTime.ProcessMs() - processStart) / (frames - skip);
        // Percentile expects ascending order, and kept[^1] is the maximum only because of this
        // sort.
        var kept = times.Skip(skip).Order().ToArray();
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"baseline: {kept.Length} frames at {capture.Width}x{capture.Height} ({capture.Frames.Count} captured): median {Percentile(kept, 0.5):0.00} ms, p99 {Percentile(kept, 0.99):0.00} ms, max {kept[^1]:0.00} ms"));
        Console.WriteLine(CpuTime.Line(threadCpu[skip..], processPerFrame));
        // Frames that never began a 2D mode carry NaN and are dropped here. If that leaves
        // nothing, the board line is omitted, because Percentile can't take an empty array.
        var board = boardCpu[skip..].Where(static v => !double.IsNaN(v)).Order().ToArray();
        if (board.Length > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  board: main thread's processor time median {Percentile(board, 0.5):0.00} ms"));
        }
        // Must run before Dispose, which unloads the render target the picture may be read from.
        var ok = screenshot is null || player.SaveScreenshot(screenshot);
        player.Dispose();
        Raylib.CloseWindow();
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Nearest-rank percentile: the result is a measured value, not an interpolation. For 570
    /// sorted values, 0.5 gives ceil(285) - 1 = index 284 and 0.99 gives ceil(564.3) - 1 = index
    /// 564. The array must not be empty, since the clamp's upper bound would then be -1, below its
    /// lower bound, and Math.Clamp throws.
    /// </summary>
    private static double Percentile(double[] sorted, double fraction) =>
        sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];
}

/// <summary>A capture as read from its file.</summary>
internal sealed class Capture
{
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>
    /// Uniform values are kept with their shader because Player sets them once at load time, as
    /// three-component vectors.
    /// </summary>
    public List<(uint Id, string Vertex, string Fragment, List<(string Name, Vector3 Value)> Uniforms)> Shaders { get; } = [];

    /// <summary>
    /// A target has two ids: Id is what BeginTextureMode names, while TextureId is what later draw
    /// calls name when they use the target's picture as a texture.
    /// </summary>
    public List<(uint Id, uint TextureId, int Width, int Height, int Filter)> Targets { get; } = [];

    public List<(uint Id, int Width, int Height, int Format, int Filter, byte[] Pixels)> Textures { get; } = [];

    /// <summary>
    /// TextureId refers to the glyph atlas, which must also be among the captured textures or
    /// targets. Recs and Glyphs run in parallel: entry i of both describes the same glyph.
    /// </summary>
    public List<(uint TextureId, int BaseSize, int Padding, Rectangle[] Recs, (int Value, int OffsetX, int OffsetY, int AdvanceX)[] Glyphs)> Fonts { get; } = [];

    /// <summary>
    /// Each entry is one frame's undecoded byte stream; Player.Play interprets it, so a call code
    /// it doesn't know shows up at replay and not while reading.
    /// </summary>
    public List<byte[]> Frames { get; } = [];

    /// <summary>
    /// Reads the sections in their fixed order: magic, size, shaders, targets, textures, fonts,
    /// frames. Each list starts with its count, and nothing marks where a section ends, so any
    /// change in the order or width of a field shifts everything after it.
    /// </summary>
    public static Capture Read(string path)
    {
        using var file = File.OpenRead(path);
        using var r = new BinaryReader(file);
        // ReadBytes returns fewer bytes when the file is shorter than the magic, so such a file
        // fails this comparison and gets the same message as a foreign one.
        if (Encoding.ASCII.GetString(r.ReadBytes(CaptureFile.Magic.Length)) != CaptureFile.Magic)
        {
            throw new InvalidDataException("not a capture of drawing calls made by this build (the game's --capture)");
        }

        // Initialisers run in the order written, so Width takes the first integer and Height the
        // second; swapping them would swap the window's sides.
        var c = new Capture { Width = r.ReadInt32(), Height = r.ReadInt32() };
        for (var n = r.ReadInt32(); n > 0; n--)
        {
            var id = r.ReadUInt32();
            var vs = r.ReadString();
            var fs = r.ReadString();
            var uniforms = new List<(string, Vector3)>();
            for (var u = r.ReadInt32(); u > 0; u--)
            {
                uniforms.Add((r.ReadString(), new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle())));
            }

            c.Shaders.Add((id, vs, fs, uniforms));
        }

        for (var n = r.ReadInt32(); n > 0; n--)
        {
            c.Targets.Add((r.ReadUInt32(), r.ReadUInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32()));
        }

        for (var n = r.ReadInt32(); n > 0; n--)
        {
            var (id, w, h, format, filter) = (r.ReadUInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
            // The inner ReadInt32 gives the byte length of the pixel data that follows it.
            c.Textures.Add((id, w, h, format, filter, r.ReadBytes(r.ReadInt32())));
        }

        for (var n = r.ReadInt32(); n > 0; n--)
        {
            var (texture, baseSize, padding, count) = (r.ReadUInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
            var recs = new Rectangle[count];
            var glyphs = new (int, int, int, int)[count];
            for (var i = 0; i < count; i++)
            {
                // Rectangles and metrics alternate in the file, glyph by glyph: 16 bytes of
                // rectangle, then 16 bytes of integers.
                recs[i] = new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                glyphs[i] = (r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
            }

            c.Fonts.Add((texture, baseSize, padding, recs, glyphs));
        }

        for (var n = r.ReadInt32(); n > 0; n--)
        {
            c.Frames.Add(r.ReadBytes(r.ReadInt32()));
        }

        // Main picks frames with f % Frames.Count, which would divide by zero on an empty list.
        if (c.Frames.Count == 0)
        {
            throw new InvalidDataException("the capture holds no frame");
        }

        return c;
    }
}

/// <summary>Makes the captured resources, then replays a frame's calls with the game's ids mapped onto its own.</summary>
internal sealed unsafe class Player : IDisposable
{
    private readonly Capture _capture;
    /// <summary>
    /// The keys of these four maps are ids from the captured run; the values hold the ids Raylib
    /// hands out in this process, which need not match.
    /// </summary>
    private readonly Dictionary<uint, Shader> _shaders = [];
    private readonly Dictionary<uint, RenderTexture2D> _targets = [];
    /// <summary>
    /// Holds the captured textures and also the colour texture of each render target, so a draw
    /// call can name either kind.
    /// </summary>
    private readonly Dictionary<uint, Texture2D> _textures = [];
    /// <summary>
    /// Keyed by the id of the font's atlas texture, which is how DrawTextEx entries name a font.
    /// </summary>
    private readonly Dictionary<uint, Font> _fonts = [];
    /// <summary>
    /// Handles that keep the fonts' arrays at fixed addresses until Dispose.
    /// </summary>
    private readonly List<GCHandle> _pins = [];
    /// <summary>
    /// The target most recently begun by Play. It carries over between frames and stays null if no
    /// replayed frame used one.
    /// </summary>
    private RenderTexture2D? _lastTarget;

    public Player(Capture capture)
    {
        _capture = capture;
        foreach (var (id, vs, fs, uniforms) in capture.Shaders)
        {
            var shader = Raylib.LoadShaderFromMemory(vs, fs);
            foreach (var (name, value) in uniforms)
            {
                Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), value, ShaderUniformDataType.Vec3);
            }

            _shaders[id] = shader;
        }

        foreach (var (id, textureId, w, h, filter) in capture.Targets)
        {
            var target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(target.Texture, (TextureFilter)filter);
            _targets[id] = target;
            // Registers the target's picture under its captured texture id, so that drawing the
            // canvas to the window resolves like any other texture.
            _textures[textureId] = target.Texture;
        }

        foreach (var (id, w, h, format, filter, pixels) in capture.Textures)
        {
            // Pinning for the length of the upload is enough, because LoadTextureFromImage copies
            // the pixels to the graphics card. The Image is not passed to UnloadImage, as its Data
            // belongs to the managed array and not to Raylib's allocator.
            fixed (byte* p = pixels)
            {
                var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = (PixelFormat)format };
                var texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(texture, (TextureFilter)filter);
                _textures[id] = texture;
            }
        }

        foreach (var (textureId, baseSize, padding, recs, glyphs) in capture.Fonts)
        {
            // Font keeps raw pointers to these arrays, and DrawTextEx follows them on every later
            // frame. A fixed block would end with the constructor, so pinned handles stop the
            // garbage collector from moving the arrays.
            var recsPin = GCHandle.Alloc(recs, GCHandleType.Pinned);
            var infos = new GlyphInfo[glyphs.Length];
            for (var i = 0; i < glyphs.Length; i++)
            {
                var (value, ox, oy, adv) = glyphs[i];
                // The glyph's own image is left empty: text is drawn from the atlas texture and
                // Recs, and needs only these metrics.
                infos[i] = new GlyphInfo { Value = value, OffsetX = ox, OffsetY = oy, AdvanceX = adv };
            }

            var infoPin = GCHandle.Alloc(infos, GCHandleType.Pinned);
            _pins.Add(recsPin);
            _pins.Add(infoPin);
            _fonts[textureId] = new Font
            {
                BaseSize = baseSize,
                GlyphPadding = padding,
                GlyphCount = glyphs.Length,
                Texture = _textures[textureId],
                Recs = (Rectangle*)recsPin.AddrOfPinnedObject(),
                Glyphs = (GlyphInfo*)infoPin.AddrOfPinnedObject(),
            };
        }
    }

    /// <summary>
    /// The main thread's processor time when the frame's board was done (the interface's first 2D mode began), as
    /// the game's --bench ends its board part there.
    /// </summary>
    public double BoardDoneMs { get; private set; } = double.NaN;

    /// <summary>Replays one captured frame.</summary>
    public void Play(int index)
    {
        // Cleared for each frame, so that one without a 2D mode doesn't report the previous
        // frame's reading.
        BoardDoneMs = double.NaN;
        var frame = _capture.Frames[index];
        fixed (byte* start = frame)
        {
            var p = start;
            var end = start + frame.Length;
            while (p < end)
            {
                // Each entry is a one-byte call code followed by its arguments with no length. A
                // case must consume exactly the bytes written for its call, or the next argument
                // byte is taken for a code. DrawRectangle, for instance, takes 1 + 4 × 4 + 4 = 21
                // bytes.
                var call = (CapturedCall)(*p++);
                switch (call)
                {
                    case CapturedCall.BeginDrawing:
                        Raylib.BeginDrawing();
                        break;
                    case CapturedCall.EndDrawing:
                        Raylib.EndDrawing();
                        break;
                    case CapturedCall.BeginTextureMode:
                        var target = _targets[Read<uint>(ref p)];
                        _lastTarget = target;
                        Raylib.BeginTextureMode(target);
                        break;
                    case CapturedCall.EndTextureMode:
                        Raylib.EndTextureMode();
                        break;
                    case CapturedCall.ClearBackground:
                        Raylib.ClearBackground(Read<Color>(ref p));
                        break;
                    case CapturedCall.DrawRectangleGradientV:
                    {
                        var (x, y, w, h) = (Read<int>(ref p), Read<int>(ref p), Read<int>(ref p), Read<int>(ref p));
                        Raylib.DrawRectangleGradientV(x, y, w, h, Read<Color>(ref p), Read<Color>(ref p));
                        break;
                    }

                    case CapturedCall.BeginMode3D:
                        // The initialiser's members are read from the stream in the order written
                        // here, so reordering them would change the camera.
                        Raylib.BeginMode3D(new Camera3D
                        {
                            Position = Read<Vector3>(ref p),
                            Target = Read<Vector3>(ref p),
                            Up = Read<Vector3>(ref p),
                            FovY = Read<float>(ref p),
                            Projection = (CameraProjection)Read<int>(ref p),
                        });
                        break;
                    case CapturedCall.EndMode3D:
                        Raylib.EndMode3D();
                        break;
                    case CapturedCall.BeginMode2D:
                        // Only the frame's first 2D mode sets the time; later ones find a number
                        // here and keep it.
                        BoardDoneMs = double.IsNaN(BoardDoneMs) ? CpuTime.ThreadMs() : BoardDoneMs;
                        Raylib.BeginMode2D(new Camera2D
                        {
                            Offset = Read<Vector2>(ref p),
                            Target = Read<Vector2>(ref p),
                            Rotation = Read<float>(ref p),
                            Zoom = Read<float>(ref p),
                        });
                        break;
                    case CapturedCall.EndMode2D:
                        Raylib.EndMode2D();
                        break;
                    case CapturedCall.BeginShaderMode:
                        Raylib.BeginShaderMode(_shaders[(uint)Read<int>(ref p)]);
                        break;
                    case CapturedCall.EndShaderMode:
                        Raylib.EndShaderMode();
                        break;
                    case CapturedCall.BeginBlendMode:
                        Raylib.BeginBlendMode((BlendMode)Read<int>(ref p));
                        break;
                    case CapturedCall.EndBlendMode:
                        Raylib.EndBlendMode();
                        break;
                    case CapturedCall.SetBlendFactors:
                        Rlgl.SetBlendFactors(Read<int>(ref p), Read<int>(ref p), Read<int>(ref p));
                        break;
                    case CapturedCall.SetBlendFactorsSeparate:
                        Rlgl.SetBlendFactorsSeparate(Read<int>(ref p), Read<int>(ref p), Read<int>(ref p), Read<int>(ref p), Read<int>(ref p), Read<int>(ref p));
                        break;
                    // Rlgl gathers vertices and submits them later, under whatever depth, culling
                    // and blend state holds at that moment. Replaying the captured submissions at
                    // their own places keeps geometry on the right side of the state switches
                    // below.
                    case CapturedCall.DrawRenderBatchActive:
                        Rlgl.DrawRenderBatchActive();
                        break;
                    case CapturedCall.Flush:
                        GlFlush.Now();
                        break;
                    case CapturedCall.EnableDepthMask:
                        Rlgl.EnableDepthMask();
                        break;
                    case CapturedCall.DisableDepthMask:
                        Rlgl.DisableDepthMask();
                        break;
                    case CapturedCall.EnableBackfaceCulling:
                        Rlgl.EnableBackfaceCulling();
                        break;
                    case CapturedCall.DisableBackfaceCulling:
                        Rlgl.DisableBackfaceCulling();
                        break;
                    case CapturedCall.EnableColorBlend:
                        Rlgl.EnableColorBlend();
                        break;
                    case CapturedCall.DisableColorBlend:
                        Rlgl.DisableColorBlend();
                        break;
                    case CapturedCall.EnableDepthTest:
                        Rlgl.EnableDepthTest();
                        break;
                    case CapturedCall.DisableDepthTest:
                        Rlgl.DisableDepthTest();
                        break;
                    // Submits the batch early if this many more vertices wouldn't fit, so it has
                    // to stay ahead of the Begin it was captured with.
                    case CapturedCall.CheckRenderBatchLimit:
                        Rlgl.CheckRenderBatchLimit(Read<int>(ref p));
                        break;
                    case CapturedCall.Begin:
                        Rlgl.Begin((DrawMode)Read<int>(ref p));
                        break;
                    case CapturedCall.End:
                        Rlgl.End();
                        break;
                    case CapturedCall.Color4ub:
                    {
                        var c = Read<Color>(ref p);
                        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                        break;
                    }

                    case CapturedCall.Normal3f:
                    {
                        var n = Read<Vector3>(ref p);
                        Rlgl.Normal3f(n.X, n.Y, n.Z);
                        break;
                    }

                    case CapturedCall.Vertex3f:
                    {
                        var v = Read<Vector3>(ref p);
                        Rlgl.Vertex3f(v.X, v.Y, v.Z);
                        break;
                    }

                    case CapturedCall.Vertex2f:
                    {
                        var v = Read<Vector2>(ref p);
                        Rlgl.Vertex2f(v.X, v.Y);
                        break;
                    }

                    case CapturedCall.TexCoord2f:
                    {
                        var t = Read<Vector2>(ref p);
                        Rlgl.TexCoord2f(t.X, t.Y);
                        break;
                    }

                    case CapturedCall.SetTexture:
                        Rlgl.SetTexture(Texture(Read<uint>(ref p)).Id);
                        break;
                    case CapturedCall.DrawTexturePro:
                        Raylib.DrawTexturePro(Texture(Read<uint>(ref p)), Read<Rectangle>(ref p), Read<Rectangle>(ref p), Read<Vector2>(ref p), Read<float>(ref p), Read<Color>(ref p));
                        break;
                    case CapturedCall.DrawRectangle:
                        Raylib.DrawRectangle(Read<int>(ref p), Read<int>(ref p), Read<int>(ref p), Read<int>(ref p), Read<Color>(ref p));
                        break;
                    case CapturedCall.DrawRectangleRec:
                        Raylib.DrawRectangleRec(Read<Rectangle>(ref p), Read<Color>(ref p));
                        break;
                    case CapturedCall.DrawRectangleRounded:
                        Raylib.DrawRectangleRounded(Read<Rectangle>(ref p), Read<float>(ref p), Read<int>(ref p), Read<Color>(ref p));
                        break;
                    case CapturedCall.DrawRectangleRoundedLinesEx:
                        Raylib.DrawRectangleRoundedLinesEx(Read<Rectangle>(ref p), Read<float>(ref p), Read<int>(ref p), Read<float>(ref p), Read<Color>(ref p));
                        break;
                    case CapturedCall.DrawCircleV:
                        Raylib.DrawCircleV(Read<Vector2>(ref p), Read<float>(ref p), Read<Color>(ref p));
                        break;
                    case CapturedCall.DrawRing:
                    {
                        var center = Read<Vector2>(ref p);
                        // The four floats are the inner radius, outer radius, start angle and end
                        // angle, in DrawRing's own order.
                        var a = Read<Vector4>(ref p);
                        Raylib.DrawRing(center, a.X, a.Y, a.Z, a.W, Read<int>(ref p), Read<Color>(ref p));
                        break;
                    }

                    case CapturedCall.DrawTextEx:
                    {
                        var font = _fonts[Read<uint>(ref p)];
                        var length = Read<int>(ref p);
                        // The text is passed in place, without a copy, which holds because the
                        // frame is pinned for the whole loop. Raylib reads up to a zero byte, so
                        // the captured bytes must include one: "Gold" takes a length of 5.
                        var text = (sbyte*)p;
                        p += length;
                        Raylib.DrawTextEx(font, text, Read<Vector2>(ref p), Read<float>(ref p), Read<float>(ref p), Read<Color>(ref p));
                        break;
                    }

                    case CapturedCall.DrawLine3D:
                        Raylib.DrawLine3D(Read<Vector3>(ref p), Read<Vector3>(ref p), Read<Color>(ref p));
                        break;
                    case CapturedCall.DrawSphere:
                        Raylib.DrawSphere(Read<Vector3>(ref p), Read<float>(ref p), Read<Color>(ref p));
                        break;
                    default:
                        // p has already moved past the code, so p - 1 - start is the offset of the
                        // code itself: 0 for a bad first byte.
                        throw new InvalidDataException($"unknown call {(int)call} at byte {p - 1 - start} of frame {index}");
                }
            }
        }
    }

    /// <summary>
    /// Saves the frame as the game saves its own: from the canvas texture when the frame was drawn through one,
    /// otherwise from the window.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        var image = _lastTarget is { } canvas ? Raylib.LoadImageFromTexture(canvas.Texture) : Raylib.LoadImageFromScreen();
        if (_lastTarget is not null)
        {
            // A render texture's rows run bottom to top in OpenGL, so its image comes back upside
            // down, whereas LoadImageFromScreen already returns an upright one.
            Raylib.ImageFlipVertical(ref image);
        }

        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Console.WriteLine(ok ? $"Screenshot saved to {path}" : $"baseline: {path}: the picture could not be written");
        return ok;
    }

    /// <summary>
    /// Id 0 means no texture and has no entry in the map. The default Texture2D has Id 0 as well,
    /// so SetTexture passes on 0 and Rlgl goes back to its untextured state.
    /// </summary>
    private Texture2D Texture(uint id) => id == 0 ? default : _textures[id];

    // Arguments follow their call unaligned, in the order the capture wrote them (C# evaluates arguments left to right).
    private static T Read<T>(ref byte* p)
        where T : unmanaged
    {
        var v = System.Runtime.CompilerServices.Unsafe.ReadUnaligned<T>(p);
        // Moves the caller's pointer by the size of T in memory, 4 bytes for a Color and 12 for a
        // Vector3, so T's layout must equal what the capture wrote.
        p += sizeof(T);
        return v;
    }

    /// <summary>
    /// Call it while the window is still open, as unloading a target needs the graphics context,
    /// and don't call Play afterwards: the fonts' pointers are no longer pinned and the targets are
    /// gone.
    /// </summary>
    public void Dispose()
    {
        foreach (var pin in _pins)
        {
            pin.Free();
        }

        foreach (var t in _targets.Values)
        {
            Raylib.UnloadRenderTexture(t);
        }
    }
}
