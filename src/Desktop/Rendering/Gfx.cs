/*
 * Passes drawing calls on to Raylib and rlgl and, while Capture is set, first writes each into it,
 * as a rule its kind through Call and then its arguments through Put. Calls made per shape write
 * in place; those made per vertex leave it to the private Write overloads. Beside that stream, two
 * dictionaries keyed by id keep texture filters and shader sources with their uniform values,
 * filled whether or not a capture is on and read back through FilterOf and SourceOf. Entries
 * follow call order, so a draw call that goes round this class is absent from the capture.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace ElementHeist.Desktop.Rendering;

/// <summary>
/// The Raylib and rlgl calls the game draws a frame with, each passed straight on. While a <see cref="DrawCapture"/>
/// is on, each call is also written down with its arguments, so the bench's bare baseline can replay exactly the
/// calls of a frame with no game code around them. Off (the usual case), a call costs one test of a static field.
/// Painting sprites into their textures goes to Raylib directly: it happens before a frame, not in it.
/// </summary>
internal static unsafe class Gfx
{
    /// <summary>The capture being written, or none.</summary>
    public static DrawCapture? Capture;

    // What a capture needs to rebuild the game's resources: the filter each texture was given, each shader's
    // sources and uniform values. Filled once when the resources are made, not per frame.
    private static readonly Dictionary<uint, TextureFilter> Filters = [];
    /// <summary>
    /// Keyed by the shader's id; loading another shader under an id already here replaces the
    /// entry, uniform values included.
    /// </summary>
    private static readonly Dictionary<uint, ShaderSource> Shaders = [];

    internal sealed record ShaderSource(string Vertex, string Fragment)
    {
        /// <summary>
        /// Keyed by uniform name, not location, because a location belongs to one linked program
        /// and a rebuilt shader may get others. Setting a name twice leaves one entry with the
        /// later value.
        /// </summary>
        public Dictionary<string, Vector3> Vec3s { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Point is the fallback because it is what Raylib gives a new texture, so a texture whose
    /// filter was never set through SetTextureFilter still gets a fitting answer.
    /// </summary>
    internal static TextureFilter FilterOf(uint texture) => Filters.TryGetValue(texture, out var f) ? f : TextureFilter.Point;

    /// <summary>
    /// Null for a shader that was not loaded through LoadShaderFromMemory below, such as Raylib's
    /// default one.
    /// </summary>
    internal static ShaderSource? SourceOf(uint shader) => Shaders.GetValueOrDefault(shader);

    /// <summary>
    /// Noted even with no capture on: fonts set their filter once, when first rasterized, and a
    /// capture begun later must still be able to look it up.
    /// </summary>
    public static void SetTextureFilter(Texture2D texture, TextureFilter filter)
    {
        Filters[texture.Id] = filter;
        Raylib.SetTextureFilter(texture, filter);
    }

    public static Shader LoadShaderFromMemory(string vertex, string fragment)
    {
        // The load comes first because the id that keys the sources exists only afterwards.
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        Shaders[shader.Id] = new ShaderSource(vertex, fragment);
        return shader;
    }

    /// <summary>
    /// Raylib gets only the location, the record only the name, so both must mean the same uniform.
    /// A shader not loaded through this class still gets its value; only the note is skipped. The
    /// value stays out of the call stream, so just the latest one per name can be read back.
    /// </summary>
    public static void SetShaderValue(Shader shader, string name, int location, Vector3 value)
    {
        if (Shaders.TryGetValue(shader.Id, out var source))
        {
            source.Vec3s[name] = value;
        }

        Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec3);
    }

    public static void BeginDrawing()
    {
        Capture?.Call(CapturedCall.BeginDrawing);
        Raylib.BeginDrawing();
    }

    public static void EndDrawing()
    {
        Capture?.Call(CapturedCall.EndDrawing);
        Raylib.EndDrawing();
    }

    public static void BeginTextureMode(RenderTexture2D target)
    {
        // The render target goes to a method of its own here, instead of the usual Call and Put
        // pair.
        Capture?.Target(target);
        Raylib.BeginTextureMode(target);
    }

    public static void EndTextureMode()
    {
        Capture?.Call(CapturedCall.EndTextureMode);
        Raylib.EndTextureMode();
    }

    public static void ClearBackground(Color color)
    {
        // The pattern copies the static field into a local, so the entry's kind and arguments all
        // go to the same capture. The kind comes first and the arguments follow in a fixed order;
        // whoever reads the entry must take them in that order and with the same types.
        if (Capture is { } c)
        {
            c.Call(CapturedCall.ClearBackground);
            c.Put(color);
        }

        Raylib.ClearBackground(color);
    }

    public static void DrawRectangleGradientV(int x, int y, int width, int height, Color top, Color bottom)
    {
        if (Capture is { } c)
        {
            c.Call(CapturedCall.DrawRectangleGradientV);
            c.Put(x, y, width, height);
            c.Put(top);
            c.Put(bottom);
        }

        Raylib.DrawRectangleGradientV(x, y, width, height, top, bottom);
    }

    public static void BeginMode3D(Camera3D camera)
    {
        if (Capture is { } c)
        {
            // The camera is taken apart field by field: three vectors, the field of view as a
            // float, then the projection enum as an int.
            c.Call(CapturedCall.BeginMode3D);
            c.Put(camera.Position);
            c.Put(camera.Target);
            c.Put(camera.Up);
            c.Put(camera.FovY);
            c.Put((int)camera.Projection);
        }

        Raylib.BeginMode3D(camera);
    }

    public static void EndMode3D()
    {
        Capture?.Call(CapturedCall.EndMode3D);
        Raylib.EndMode3D();
    }

    public static void BeginMode2D(Camera2D camera)
    {
        if (Capture is { } c)
        {
            c.Call(CapturedCall.BeginMode2D);
            // Offset and Target are both Vector2, so the compiler would not notice if these two
            // lines changed places; a replay would show a shifted view.
            c.Put(camera.Offset);
            c.Put(camera.Target);
            c.Put(camera.Rotation);
            c.Put(camera.Zoom);
        }

        Raylib.BeginMode2D(camera);
    }

    public static void EndMode2D()
    {
        Capture?.Call(CapturedCall.EndMode2D);
        Raylib.EndMode2D();
    }

    public static void BeginShaderMode(Shader shader)
    {
        if (Capture is { } c)
        {
            // Noted before the entry is opened, so nothing it might write can land between the
            // kind and the id that belongs to it.
            c.NoteShader(shader);
            c.Call(CapturedCall.BeginShaderMode);
            c.Put((int)shader.Id);
        }

        Raylib.BeginShaderMode(shader);
    }

    public static void EndShaderMode()
    {
        Capture?.Call(CapturedCall.EndShaderMode);
        Raylib.EndShaderMode();
    }

    public static void BeginBlendMode(BlendMode mode)
    {
        if (Capture is { } c)
        {
            c.Call(CapturedCall.BeginBlendMode);
            c.Put((int)mode);
        }

        Raylib.BeginBlendMode(mode);
    }

    public static void EndBlendMode()
    {
        Capture?.Call(CapturedCall.EndBlendMode);
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// rlgl only stores these OpenGL factors; they take effect when a custom blend mode is set, so
    /// call this before BeginBlendMode.
    /// </summary>
    public static void SetBlendFactors(int source, int destination, int equation)
    {
        if (Capture is { } c)
        {
            c.Call(CapturedCall.SetBlendFactors);
            c.Put(source, destination, equation);
        }

        Rlgl.SetBlendFactors(source, destination, equation);
    }

    public static void SetBlendFactorsSeparate(int sourceRgb, int destinationRgb, int sourceAlpha, int destinationAlpha, int equationRgb, int equationAlpha)
    {
        if (Capture is { } c)
        {
            c.Call(CapturedCall.SetBlendFactorsSeparate);
            // Six ints go out as two groups of three, still in parameter order: the alpha source
            // ends the first group and the alpha destination opens the second.
            c.Put(sourceRgb, destinationRgb, sourceAlpha);
            c.Put(destinationAlpha, equationRgb, equationAlpha);
        }

        Rlgl.SetBlendFactorsSeparate(sourceRgb, destinationRgb, sourceAlpha, destinationAlpha, equationRgb, equationAlpha);
    }

    /// <summary>
    /// rlgl collects vertices and draws them later. Call this before changing state that must not
    /// affect the vertices already collected.
    /// </summary>
    public static void DrawRenderBatchActive()
    {
        Capture?.Call(CapturedCall.DrawRenderBatchActive);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Draws the pending batch and hands everything drawn so far to the driver (see <see cref="GlFlush"/>).</summary>
    public static void Flush()
    {
        // One entry covers both steps: GlFlush.Now draws the batch through Rlgl directly, so no
        // separate DrawRenderBatchActive entry appears before it.
        Capture?.Call(CapturedCall.Flush);
        GlFlush.Now();
    }

    /// <summary>
    /// Like the other enable and disable calls below, this changes OpenGL's state at once, while
    /// earlier vertices may still wait in the batch and would then be drawn under the new state.
    /// Draw the batch first where that matters.
    /// </summary>
    public static void EnableDepthMask()
    {
        Capture?.Call(CapturedCall.EnableDepthMask);
        Rlgl.EnableDepthMask();
    }

    public static void DisableDepthMask()
    {
        Capture?.Call(CapturedCall.DisableDepthMask);
        Rlgl.DisableDepthMask();
    }

    public static void EnableBackfaceCulling()
    {
        Capture?.Call(CapturedCall.EnableBackfaceCulling);
        Rlgl.EnableBackfaceCulling();
    }

    public static void DisableBackfaceCulling()
    {
        Capture?.Call(CapturedCall.DisableBackfaceCulling);
        Rlgl.DisableBackfaceCulling();
    }

    public static void EnableColorBlend()
    {
        Capture?.Call(CapturedCall.EnableColorBlend);
        Rlgl.EnableColorBlend();
    }

    public static void DisableColorBlend()
    {
        Capture?.Call(CapturedCall.DisableColorBlend);
        Rlgl.DisableColorBlend();
    }

    public static void EnableDepthTest()
    {
        Capture?.Call(CapturedCall.EnableDepthTest);
        Rlgl.EnableDepthTest();
    }

    public static void DisableDepthTest()
    {
        Capture?.Call(CapturedCall.DisableDepthTest);
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// Draws the pending batch if this many more vertices would not fit. Call it before a shape's
    /// vertices, with their full number (4 for a single quad), so the shape is not split.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void CheckRenderBatchLimit(int vertices)
    {
        // Tests the field without copying it to a local, since Write reads it again; the inlined
        // part is then just a test and a forwarded call.
        if (Capture is not null)
        {
            Write(CapturedCall.CheckRenderBatchLimit, vertices);
        }

        Rlgl.CheckRenderBatchLimit(vertices);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Begin(DrawMode mode)
    {
        if (Capture is not null)
        {
            Write(CapturedCall.Begin, (int)mode);
        }

        Rlgl.Begin(mode);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void End()
    {
        if (Capture is not null)
        {
            Write(CapturedCall.End);
        }

        Rlgl.End();
    }

    /// <summary>
    /// Colour, normal and texture coordinate are current values in rlgl: each vertex takes those in
    /// force when it is submitted, so set them before the vertex they are meant for.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Color4ub(byte r, byte g, byte b, byte a)
    {
        if (Capture is not null)
        {
            Write(new Color(r, g, b, a));
        }

        Rlgl.Color4ub(r, g, b, a);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Normal3f(float x, float y, float z)
    {
        if (Capture is not null)
        {
            Write(CapturedCall.Normal3f, new Vector3(x, y, z));
        }

        Rlgl.Normal3f(x, y, z);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Vertex3f(float x, float y, float z)
    {
        if (Capture is not null)
        {
            Write(CapturedCall.Vertex3f, new Vector3(x, y, z));
        }

        Rlgl.Vertex3f(x, y, z);
    }

    /// <summary>
    /// Takes no depth: rlgl fills in the batch's current one, which is why this has its own kind
    /// and is not recorded as a Vertex3f with z at 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Vertex2f(float x, float y)
    {
        if (Capture is not null)
        {
            Write(CapturedCall.Vertex2f, new Vector2(x, y));
        }

        Rlgl.Vertex2f(x, y);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void TexCoord2f(float u, float v)
    {
        if (Capture is not null)
        {
            Write(CapturedCall.TexCoord2f, new Vector2(u, v));
        }

        Rlgl.TexCoord2f(u, v);
    }

    /// <summary>Binds a texture for the rlgl vertices that follow; the default (id 0) unbinds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void SetTexture(Texture2D texture)
    {
        if (Capture is not null)
        {
            // The capture is given the whole texture, though rlgl needs just the id, so size and
            // format are at hand as well.
            Write(texture);
        }

        Rlgl.SetTexture(texture.Id);
    }

    public static void DrawTexturePro(Texture2D texture, Rectangle source, Rectangle destination, Vector2 origin, float rotation, Color tint)
    {
        if (Capture is { } c)
        {
            c.Call(CapturedCall.DrawTexturePro);
            c.Put(texture);
            // Source and destination have the same type, so only their order tells them apart in
            // the capture.
            c.Put(source);
            c.Put(destination);
            c.Put(origin);
            c.Put(rotation);
            c.Put(tint);
        }

        Raylib.DrawTexturePro(texture, source, destination, origin, rotation, tint);
    }

    public static void DrawRectangle(int x, int y, int width, int height, Color color)
    {
        if (Capture is { } c)
        {
            c.Call(CapturedCall.DrawRectangle);
            c.Put(x, y, width, height);
            c.Put(color);
        }

        Raylib.DrawRectangle(x, y, width, height, color);
    }

    public static void DrawRectangleRec(Rectangle rect, Color color)
    {
        if (Capture is { } c)
        {
            c.Call(CapturedCall.DrawRectangleRec);
            c.Put(rect);
            c.Put(color);
        }

        Raylib.DrawRectangleRec(rect, color);
    }

    public static void DrawRectangleRounded(Rectangle rect, float roundness, int segments, Color color)
    {
        if (Capture is { } c)
        {
            c.Call(CapturedCall.DrawRectangleRounded);
            c.Put(rect);
            c.Put(roundness);
            // Put is overloaded by type: roundness goes in as a float and segments as an int, and
            // a reader must follow the same switch.
            c.Put(segments);
            c.Put(color);
        }

        Raylib.DrawRectangleRounded(rect, roundness, segments, color);
    }

    public static void DrawRectangleRoundedLinesEx(Rectangle rect, float roundness, int segments, float thickness, Color color)
    {
        if (Capture is { } c)
        {
            c.Call(CapturedCall.DrawRectangleRoundedLinesEx);
            c.Put(rect);
            c.Put(roundness);
            c.Put(segments);
            c.Put(thickness);
            c.Put(color);
        }

        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, segments, thickness, color);
    }

    public static void DrawCircleV(Vector2 center, float radius, Color color)
    {
        if (Capture is { } c)
        {
            c.Call(CapturedCall.DrawCircleV);
            c.Put(center);
            c.Put(radius);
            c.Put(color);
        }

        Raylib.DrawCircleV(center, radius, color);
    }

    public static void DrawRing(Vector2 center, float inner, float outer, float startAngle, float endAngle, int segments, Color color)
    {
        if (Capture is { } c)
        {
            c.Call(CapturedCall.DrawRing);
            c.Put(center);
            // Four floats travel as one vector: X inner radius, Y outer radius, Z start angle, W
            // end angle. A quarter ring from 30 to 40 wide is written as (30, 40, 0, 90), the
            // angles being in degrees.
            c.Put(new Vector4(inner, outer, startAngle, endAngle));
            c.Put(segments);
            c.Put(color);
        }

        Raylib.DrawRing(center, inner, outer, startAngle, endAngle, segments, color);
    }

    /// <summary>Draws a zero-terminated UTF-8 text.</summary>
    public static void DrawTextEx(Font font, byte* text, Vector2 position, float size, float spacing, Color tint)
    {
        if (Capture is { } c)
        {
            c.Call(CapturedCall.DrawTextEx);
            c.Put(font);
            // Fonts passes a pinned buffer that it overwrites with the next text, so the pointer
            // is good only during this call and the characters must be taken now, up to the zero
            // byte.
            c.Put(text);
            c.Put(position);
            c.Put(size);
            c.Put(spacing);
            c.Put(tint);
        }

        Raylib.DrawTextEx(font, (sbyte*)text, position, size, spacing, tint);
    }

    public static void DrawLine3D(Vector3 from, Vector3 to, Color color)
    {
        if (Capture is { } c)
        {
            c.Call(CapturedCall.DrawLine3D);
            c.Put(from);
            c.Put(to);
            c.Put(color);
        }

        Raylib.DrawLine3D(from, to, color);
    }

    public static void DrawSphere(Vector3 center, float radius, Color color)
    {
        if (Capture is { } c)
        {
            c.Call(CapturedCall.DrawSphere);
            c.Put(center);
            c.Put(radius);
            c.Put(color);
        }

        Raylib.DrawSphere(center, radius, color);
    }

    // The capture's side of the calls made per vertex, kept out of line so the calls themselves stay small enough
    // to inline into the loops that make them.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Write(CapturedCall call) => Capture!.Call(call);

    /// <summary>
    /// Callers must have tested Capture already; the null-forgiving operator checks nothing at run
    /// time. The same holds for the overloads below.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Write(CapturedCall call, int value)
    {
        Capture!.Call(call);
        Capture.Put(value);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Write(CapturedCall call, Vector2 value)
    {
        Capture!.Call(call);
        Capture.Put(value);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Write(CapturedCall call, Vector3 value)
    {
        Capture!.Call(call);
        Capture.Put(value);
    }

    /// <summary>
    /// Takes no kind: among the per-vertex calls a Color argument comes only from Color4ub, so the
    /// type alone settles it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Write(Color color)
    {
        Capture!.Call(CapturedCall.Color4ub);
        Capture.Put(color);
    }

    /// <summary>
    /// Chosen by its argument type too, and always written as SetTexture, including for the default
    /// texture that unbinds.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Write(Texture2D texture)
    {
        Capture!.Call(CapturedCall.SetTexture);
        Capture.Put(texture);
    }
}
