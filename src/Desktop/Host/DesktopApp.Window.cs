using ElementHeist.Desktop.Audio;
using ElementHeist.Desktop.Rendering;
using Raylib_cs;
using EngineColor = ElementHeist.Engine.Color;

namespace ElementHeist.Desktop.Host;

internal sealed partial class DesktopApp
{
    private bool OpenWindow()
    {
        var log = _services.Log;
        NativeHeap.KeepFreedMemory();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | (_options.Frames == 0 ? ConfigFlags.VSyncHint : 0));
        InitWindowAwayFromHere();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("element-heist: the window could not be opened (no usable display or OpenGL 3.3); use --headless to run without one.");
            return false;
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(Space.CanvasWidth / 3, Space.CanvasHeight / 3);
        // A fixed-length run (tests, screenshots, the bench) goes as fast as it can; play draws once per display
        // refresh (the game's own frames are paced apart from it).
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(_options.Frames != 0 ? 0 : refresh > 0 ? refresh : 60);
        _fonts = new Fonts(Fonts.DefaultDirectory);
        if (!_fonts.Available)
        {
            log.Warning($"The font files are missing from {Fonts.DefaultDirectory}; using Raylib's built-in font.");
        }

        _art = new SpriteArt(_fonts);
        _sprites = new SpriteCache(_art);
        _board = new BoardRenderer(_sprites);
        _ui = new UiRenderer(_fonts, _sprites);
        _pause = new PauseMenu(_fonts, _sprites);
        _notice = new SaveNotice(_fonts);
        _sound = new SoundBank(tryDevice: true) { Muted = Settings.Muted };
        if (!_sound.HasDevice)
        {
            log.Info("No sound device: the game runs silently.");
        }

        _services.SetSound(_sound);
        SetIcon();
        ResizeCanvas(1);
        return true;
    }

    /// <summary>
    /// Opens the window with a private empty folder as the working directory for the moment, then comes back.
    /// Raylib takes its own picture on F12, always named screenshot000.png and so on, into the folder it was opened
    /// in, writing over a file of that name; ours goes to the pictures folder, so Raylib's is sent where it harms
    /// nothing and is removed with the folder when the window closes.
    /// </summary>
    private void InitWindowAwayFromHere()
    {
        var here = Directory.GetCurrentDirectory();
        try
        {
            _raylibFolder = Directory.CreateTempSubdirectory("element-heist-raylib-").FullName;
            Directory.SetCurrentDirectory(_raylibFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _raylibFolder = null;
        }

        try
        {
            Raylib.InitWindow(Space.CanvasWidth, Space.CanvasHeight, "Element Heist");
        }
        finally
        {
            Directory.SetCurrentDirectory(here);
        }
    }

    private void RemoveRaylibFolder()
    {
        if (_raylibFolder is null)
        {
            return;
        }

        try
        {
            Directory.Delete(_raylibFolder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    // The window's icon: the fire element's badge, painted like every other picture of the game.
    private void SetIcon()
    {
        const int Size = 64;
        _sprites!.Ensure("element.fire", Size, Size, EngineColor.White);
        var texture = _sprites.Get("element.fire", Size, Size, EngineColor.White);
        var image = Raylib.LoadImageFromTexture(texture);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    private static Letterbox CurrentLetterbox() => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    private void ResizeCanvas(int scale)
    {
        if (scale == _canvasScale)
        {
            return;
        }

        if (_canvasScale != 0)
        {
            Raylib.UnloadRenderTexture(_canvas);
        }

        _msaa?.Dispose();
        _msaa = null;
        _canvasScale = scale;
        _canvas = Raylib.LoadRenderTexture(Space.CanvasWidth * scale, Space.CanvasHeight * scale);
        Gfx.SetTextureFilter(_canvas.Texture, TextureFilter.Bilinear);
        _fonts!.Scale = scale;
        // On a renderer without a graphics card, multisampling costs more than the frame has; it stays off there
        // unless asked for.
        var software = _options.MultisamplesGiven ? null : MultisampleTarget.SoftwareRenderer();
        if (software is not null && !_msaaSoftwareNoted)
        {
            _msaaSoftwareNoted = true;
            _services.Log.Log($"Edges are drawn without anti-aliasing on the software renderer {software}; --msaa 4 turns it on.");
        }

        if (_options.Multisamples >= 2 && software is null)
        {
            _msaa = MultisampleTarget.TryCreate(_canvas.Texture.Width, _canvas.Texture.Height, _options.Multisamples, out var whyNot);
            if (_msaa is null)
            {
                _services.Log.Warning($"Edges are drawn without anti-aliasing: {whyNot}.");
            }
        }
    }
}
