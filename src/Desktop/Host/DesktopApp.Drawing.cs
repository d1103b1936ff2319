using System.Diagnostics;
using System.Numerics;
using ElementHeist.Desktop.Rendering;
using ElementHeist.Session;
using World = ElementHeist.Engine.World;
using Raylib_cs;
using EngineColor = ElementHeist.Engine.Color;

namespace ElementHeist.Desktop.Host;

internal sealed partial class DesktopApp
{
    private DrawCapture? _capture;

    // The main thread's processor time, read only for the --bench figures.
    private double BenchCpu() => _options.Bench ? CpuTime.ThreadMs() : 0;

    // A frame, with its drawing calls written down when --capture asks for them: the last frame, and every Nth.
    private void DrawFrame(World world, float realDt, bool toCanvas)
    {
        var frame = _session!.Frames;
        var every = _options.CaptureEvery;
        if (_options.Capture is null || (frame < _options.Frames && (every == 0 || frame % every != 0)))
        {
            Draw(world, realDt, toCanvas);
            return;
        }

        if (_capture is null)
        {
            _capture = new DrawCapture();
            if (_msaa is not null)
            {
                _services.Log.Warning("The capture leaves out multisampling: its target is not Raylib's; capture with --msaa 0.");
            }
        }

        Gfx.Capture = _capture;
        try
        {
            Draw(world, realDt, toCanvas);
        }
        finally
        {
            Gfx.Capture = null;
        }

        _capture.EndFrame();
    }

    private bool SaveCapture()
    {
        if (_options.Capture is not { } file || _capture is null)
        {
            return true;
        }

        try
        {
            _capture.Save(file);
            Console.WriteLine($"Captured the drawing calls of {_capture.Frames} frames to {file}.");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"element-heist: --capture {file}: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// Draws a frame. When the window shows the canvas at exactly its size, the frame goes straight to the window
    /// (a full-screen copy saved, which counts under a software renderer); otherwise, or when the frame is to be
    /// saved (<paramref name="toCanvas"/>), it goes through the canvas texture and is letterboxed. With
    /// multisampling the board is drawn into the multisampled target and resolved into the one or the other, and
    /// the interface is drawn over it there: its pictures and text have no edges to smooth, and keeping them out
    /// of the multisampled target saves most of its cost.
    /// </summary>
    private void Draw(World world, float realDt, bool toCanvas)
    {
        var allocatedBefore = _options.Bench ? GC.GetAllocatedBytesForCurrentThread() : 0;
        var tp = Stopwatch.GetTimestamp();
        var cp = BenchCpu();
        var box = CurrentLetterbox();
        // A big or high-density window gets a canvas of twice the pixels, so text and edges stay sharp.
        var dpi = Raylib.GetWindowScaleDPI();
        ResizeCanvas(box.Scale * MathF.Max(1f, dpi.X) > 1.3f ? 2 : 1);
        world.Debug.Enabled = _overlay.Visible;
        var session = _session!;
        session.Ui.Collect(world);
        _sprites!.BeginFrame();
        _board!.Prepare(world);
        _ui!.Prepare(session.Ui, _canvasScale);
        if (_pause!.Open || session.Paused)
        {
            _pause.Prepare(_canvasScale);
        }

        var direct = !toCanvas && _canvasScale == 1 && MathF.Abs(box.Scale - 1f) < 1e-4f && MathF.Abs(box.OffsetX) < 0.5f && MathF.Abs(box.OffsetY) < 0.5f;
        var t0 = Stopwatch.GetTimestamp();
        var c0 = BenchCpu();
        if (_msaa is not null)
        {
            Gfx.BeginTextureMode(_msaa.Target);
            DrawBoard(world, realDt);
            Gfx.EndTextureMode();
            if (direct)
            {
                Gfx.BeginDrawing();
                _msaa.ResolveInto(0);
            }
            else
            {
                _msaa.ResolveInto(_canvas.Id);
                Gfx.BeginTextureMode(_canvas);
            }
        }
        else
        {
            if (direct)
            {
                Gfx.BeginDrawing();
            }
            else
            {
                Gfx.BeginTextureMode(_canvas);
            }

            DrawBoard(world, realDt);
        }

        var t1 = Stopwatch.GetTimestamp();
        var c1 = BenchCpu();
        DrawInterface(world, session, realDt);
        long t2;
        double c2;
        if (direct)
        {
            t2 = Stopwatch.GetTimestamp();
            c2 = BenchCpu();
            Gfx.EndDrawing();
        }
        else
        {
            Gfx.EndTextureMode();
            t2 = Stopwatch.GetTimestamp();
            c2 = BenchCpu();
            Present(box);
        }

        if (_options.Bench)
        {
            var t3 = Stopwatch.GetTimestamp();
            var c3 = BenchCpu();
            _prepareTimes.Add(Stopwatch.GetElapsedTime(tp, t0).TotalMilliseconds, c0 - cp);
            _boardTimes.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, c1 - c0);
            _uiTimes.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds, c2 - c1);
            _presentTimes.Add(Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds, c3 - c2);
            _drawBytes.Add(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
        }
    }

    // The backdrop and the board in 3D, into whatever target is bound.
    private void DrawBoard(World world, float realDt)
    {
        var camera = world.MainCamera;
        var background = camera?.Background ?? new EngineColor(0.1f, 0.11f, 0.15f);
        Gfx.ClearBackground(Space.ToRaylib(background));
        // A soft fall of light from the top of the screen, so the board does not float on a flat colour. Opaque, it
        // is drawn without blending: the same pixels, without reading the target under the whole screen.
        var top = Space.ToRaylib(EngineColor.Lerp(background, EngineColor.White, 0.1f));
        var bottom = Space.ToRaylib(EngineColor.Lerp(background, EngineColor.Black, 0.45f));
        var opaque = top.A == 255 && bottom.A == 255;
        if (opaque)
        {
            Gfx.DrawRenderBatchActive();
            Gfx.DisableColorBlend();
        }

        Gfx.DrawRectangleGradientV(0, 0, Space.CanvasWidth * _canvasScale, Space.CanvasHeight * _canvasScale, top, bottom);
        if (opaque)
        {
            Gfx.DrawRenderBatchActive();
            Gfx.EnableColorBlend();
        }

        if (camera is not null)
        {
            _board!.Draw(world, camera, ((Rumble)world.Vibration).Offset(realDt), _overlay);
        }

        // The board goes to the renderer now, to be rasterized while the interface is built.
        Gfx.Flush();
    }

    // The interface, the debug overlay and the pause menu, over the board.
    private void DrawInterface(World world, PlaySession session, float realDt)
    {
        var view = new Camera2D { Zoom = _canvasScale };
        Gfx.BeginMode2D(view);
        _ui!.Draw(world, session.Ui, session.Pointer, _canvasScale);
        _overlay.Draw2D(world, _fonts!, _board!.ShapesDrawn, _lastFrameMs);
        _notice?.Draw(_services.Notice, _services.SavesFailing, realDt);
        // A replay that paused shows the menu too, as the player saw it.
        if (_pause!.Open || session.Paused)
        {
            _pause.Draw(_sound!.Muted, Settings.Keys, _canvasScale);
        }

        Gfx.EndMode2D();
    }

    // The canvas letterboxed into the window.
    private void Present(Letterbox box)
    {
        Gfx.BeginDrawing();
        Gfx.ClearBackground(Bars);
        // Copy the canvas as it is: blending it again would darken what was drawn translucent into it.
        Gfx.SetBlendFactors(1, 0, 0x8006);
        Gfx.BeginBlendMode(BlendMode.Custom);
        var src = new Rectangle(0, 0, _canvas.Texture.Width, -_canvas.Texture.Height);
        Gfx.DrawTexturePro(_canvas.Texture, src, box.Destination, Vector2.Zero, 0, Color.White);
        Gfx.EndBlendMode();
        Gfx.EndDrawing();
    }
}
