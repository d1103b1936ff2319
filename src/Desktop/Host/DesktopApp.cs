using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using ElementHeist.Session;
using ElementHeist.Desktop.Audio;
using ElementHeist.Desktop.Rendering;
using World = ElementHeist.Engine.World;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Ui;
using Raylib_cs;
using EngineColor = ElementHeist.Engine.Color;

namespace ElementHeist.Desktop.Host;

/// <summary>
/// The game in a window: a resizable portrait window with the 540 × 960 canvas letterboxed into it, live input
/// (or a replay) fed through a <see cref="PlaySession"/>, the board and interface drawn from the scene, sound,
/// the pause menu and the host's keys (Esc pause, F2 frame rate, F3 debug overlay, F11 full screen, F12 screenshot,
/// M mute).
/// </summary>
internal sealed class DesktopApp : IDisposable
{
    private static readonly Color Bars = new(12, 14, 20, 255);
    private readonly RunOptions _options;
    private readonly HostServices _services;
    private readonly Replay? _replay;
    private readonly float? _fixedDt;
    private readonly List<double> _frameTimes = [];
    private readonly List<double> _stepTimes = [];
    private readonly List<double> _boardTimes = [];
    private readonly List<double> _uiTimes = [];
    private readonly List<double> _presentTimes = [];
    private Fonts? _fonts;
    private SpriteArt? _art;
    private SpriteCache? _sprites;
    private BoardRenderer? _board;
    private UiRenderer? _ui;
    private SoundBank? _sound;
    private GameCues? _cues;
    private PauseMenu? _pause;
    private readonly DebugOverlay _overlay = new();
    private RenderTexture2D _canvas;
    private int _canvasScale;
    private PlaySession? _session;
    private bool _before;
    private bool _restartNext;
    private bool _quit;
    private string? _screenshotRequest;
    private float _lastFrameMs;

    public DesktopApp(RunOptions options, HostServices services, Replay? replay)
    {
        _options = options;
        _services = services;
        _replay = replay;
        _fixedDt = replay?.FixedDeltaTime ?? options.FixedDt ?? (options.Record is not null ? RunOptions.DefaultRecordDt : null);
    }

    /// <summary>The settings kept beside the saves (mute).</summary>
    private DesktopSettings Settings => _services.Settings;

    /// <summary>Opens the window and plays until it closes or the frame count is reached; returns the exit code.</summary>
    public int Run(IReadOnlyList<SceneDefinition> scenes, ReplayRecorder? recorder)
    {
        if (!OpenWindow())
        {
            recorder?.Dispose();
            return 1;
        }

        var log = _services.Log;
        var world = _services.CreateWorld(_replay?.Seed ?? _options.Seed);
        _cues = new GameCues(_sound!);
        _session = new PlaySession(world, scenes, _options.Scene, recorder);
        if (_options.Promo)
        {
            Promo.Attach(world);
            world.Scenes.Loaded += _ => Promo.Attach(world);
        }

        log.Log($"Playing scene {_options.Scene} ({scenes[_options.Scene].Name}); saves in {_services.Directories}.");
        if (recorder is not null)
        {
            log.Log($"Recording input to {recorder.Path}.");
        }

        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        while (!Raylib.WindowShouldClose() && !_quit && (_options.Frames == 0 || _session.Frames < _options.Frames))
        {
            var start = clock.Elapsed.TotalSeconds;
            var realDt = (float)Math.Clamp(start - last, 0, 0.25);
            last = start;
            HandleHostKeys();
            var frameIndex = (int)_session.Frames;
            var (input, fromReplay) = NextInput(frameIndex);
            var dt = _fixedDt ?? Math.Clamp(realDt, 1f / 480f, 0.1f);
            var stepStart = clock.Elapsed.TotalSeconds;
            _session.Step(input, dt, axesAreFinal: fromReplay);
            var stepMs = (clock.Elapsed.TotalSeconds - stepStart) * 1000.0;
            if (input.Restart)
            {
                _restartNext = false;
            }

            _cues.AfterFrame(world);
            // A frame to be saved goes through the canvas; with --screenshot and no frame count, any frame may be the last.
            var saving = _screenshotRequest is not null || (_options.Screenshot is not null && (_options.Frames == 0 || _session.Frames >= _options.Frames));
            Draw(world, realDt, toCanvas: saving);
            var end = clock.Elapsed.TotalSeconds;
            _lastFrameMs = (float)((end - start) * 1000.0);
            if (_options.Bench)
            {
                _frameTimes.Add(_lastFrameMs);
                _stepTimes.Add(stepMs);
            }

            if (_screenshotRequest is { } shot)
            {
                _screenshotRequest = null;
                SaveScreenshot(shot);
            }
        }

        if (_options.Bench)
        {
            Console.WriteLine(Bench.Summary(_frameTimes, Space.CanvasWidth * _canvasScale, Space.CanvasHeight * _canvasScale));
            Console.WriteLine(Bench.Part("game step", _stepTimes));
            Console.WriteLine(Bench.Part("board", _boardTimes));
            Console.WriteLine(Bench.Part("interface", _uiTimes));
            Console.WriteLine(Bench.Part("present", _presentTimes));
            Console.WriteLine($"  sprites painted: {_sprites!.Painted} ({_sprites.Count} kept)");
        }

        if (_options.Screenshot is { } file && !SaveScreenshot(file))
        {
            // The run asked for a picture and did not get one: that is a failure, not a success.
            return 1;
        }

        return 0;
    }

    private bool OpenWindow()
    {
        var log = _services.Log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | (_options.Frames == 0 ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(Space.CanvasWidth, Space.CanvasHeight, "Element Heist");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("element-heist: the window could not be opened (no usable display or OpenGL 3.3); use --headless to run without one.");
            return false;
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(Space.CanvasWidth / 3, Space.CanvasHeight / 3);
        // A fixed-length run (tests, screenshots, the bench) goes as fast as it can; play is paced to the display.
        Raylib.SetTargetFPS(_options.Frames == 0 ? 60 : 0);
        _fonts = new Fonts(Fonts.DefaultDirectory);
        if (!_fonts.Available)
        {
            log.Warning($"The font files are missing from {Fonts.DefaultDirectory}; using Raylib's built-in font.");
        }

        _art = new SpriteArt(_fonts);
        _sprites = new SpriteCache(_art);
        _board = new BoardRenderer(_sprites);
        _ui = new UiRenderer(_fonts, _sprites);
        _pause = new PauseMenu(_fonts);
        _sound = new SoundBank(tryDevice: true) { Muted = Settings.Muted };
        if (!_sound.HasDevice)
        {
            log.Log("No sound device: the game runs silently.");
        }

        _services.SetSound(_sound);
        SetIcon();
        ShowFPS.Visible = false;
        ResizeCanvas(1);
        return true;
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

    /// <summary>Opens the window and writes one picture per level of the build, as it looks at its start.</summary>
    public int RunGallery(IReadOnlyList<SceneDefinition> scenes, string directory)
    {
        if (!OpenWindow())
        {
            return 1;
        }

        var world = _services.CreateWorld(_options.Seed);
        _session = new PlaySession(world, scenes, 0);
        var failures = 0;
        for (var i = 0; i < scenes.Count; i++)
        {
            if (i > 0)
            {
                world.Scenes.LoadNow(i);
            }

            if (_options.Promo)
            {
                Promo.Attach(world);
            }

            // The panels settle, the start button is pressed as a player would, and a few frames later the level
            // shows its board with the playing interface, before anyone has moved far.
            for (var f = 0; f < GalleryFrames; f++)
            {
                _session.Step(ReplayFrame.Idle, 1f / 60f, axesAreFinal: true);
            }

            world.FindComponent<BtnStart>()?.GetComponent<Engine.Ui.Button>()?.Click();
            for (var f = 0; f < GalleryFrames; f++)
            {
                _session.Step(ReplayFrame.Idle, 1f / 60f, axesAreFinal: true);
            }

            Draw(world, 1f / 60f, toCanvas: true);
            var file = Path.Combine(directory, GalleryName(i, scenes[i].Name));
            if (SaveScreenshot(file))
            {
                Console.WriteLine(file);
            }
            else
            {
                failures++;
            }
        }

        return failures == 0 ? 0 : 1;
    }

    private const int GalleryFrames = 24;

    /// <summary>"03-title-of-the-level.png": the build index, then the title with anything but letters and digits as dashes.</summary>
    public static string GalleryName(int index, string title)
    {
        var slug = new System.Text.StringBuilder();
        foreach (var ch in title.ToLowerInvariant())
        {
            if (char.IsAsciiLetterOrDigit(ch))
            {
                slug.Append(ch);
            }
            else if (slug.Length > 0 && slug[^1] != '-')
            {
                slug.Append('-');
            }
        }

        var name = slug.ToString().Trim('-');
        return index.ToString("00", CultureInfo.InvariantCulture) + "-" + (name.Length == 0 ? "level" : name) + ".png";
    }

    private (ReplayFrame Frame, bool FromReplay) NextInput(int frameIndex)
    {
        if (_replay is not null && frameIndex < _replay.Frames.Count)
        {
            return (_replay.Frames[frameIndex], true);
        }

        var box = CurrentLetterbox();
        var mouse = box.WindowToCanvas(Raylib.GetMousePosition());
        var pressed = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (Raylib.GetTouchPointCount() > 0)
        {
            pressed = true;
            mouse = box.WindowToCanvas(Raylib.GetTouchPosition(0));
        }

        var paused = _pause!.Open;
        if (paused)
        {
            // The pause menu takes the pointer; the game's interface sees nothing.
            var choice = _pause.Update(mouse, pressed, _before);
            _before = pressed;
            switch (choice)
            {
                case PauseChoice.Resume:
                    _pause.Open = false;
                    break;
                case PauseChoice.Restart:
                    _pause.Open = false;
                    _restartNext = true;
                    break;
                case PauseChoice.Quit:
                    _quit = true;
                    break;
                default:
                    break;
            }

            return (new ReplayFrame(Vector2.Zero, false, mouse, Paused: true), false);
        }

        _before = pressed;
        return (new ReplayFrame(KeyboardAndPad(), pressed, mouse, Paused: false, Restart: _restartNext), false);
    }

    private static Vector2 KeyboardAndPad()
    {
        var x = 0f;
        var y = 0f;
        if (Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right))
        {
            x += 1;
        }

        if (Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left))
        {
            x -= 1;
        }

        if (Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up))
        {
            y += 1;
        }

        if (Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.Down))
        {
            y -= 1;
        }

        var keys = PlaySession.ClampToCircle(new Vector2(x, y));
        if (Raylib.IsGamepadAvailable(0))
        {
            var stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            keys = PlaySession.ClampToCircle(keys + DeadZone(stick, 0.2f));
        }

        return keys;
    }

    /// <summary>A radial dead zone that rescales the rest of the range, so small drift reads as centred.</summary>
    public static Vector2 DeadZone(Vector2 stick, float zone)
    {
        var len = stick.Length();
        if (len <= zone || !float.IsFinite(len))
        {
            return Vector2.Zero;
        }

        var scaled = MathF.Min(1f, (len - zone) / (1f - zone));
        return stick / len * scaled;
    }

    private void HandleHostKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Escape) || (Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleRight)))
        {
            _pause!.Open = !_pause.Open;
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F2))
        {
            ShowFPS.Visible = !ShowFPS.Visible;
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F3))
        {
            _overlay.Visible = !_overlay.Visible;
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F12))
        {
            _screenshotRequest = Path.Combine(_services.PicturesDirectory, "element-heist-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".png");
        }

        if (Raylib.IsKeyPressed(KeyboardKey.M))
        {
            Settings.Muted = !Settings.Muted;
            _sound!.Muted = Settings.Muted;
            _services.Log.Log(Settings.Muted ? "Sound muted." : "Sound on.");
        }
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

        _canvasScale = scale;
        _canvas = Raylib.LoadRenderTexture(Space.CanvasWidth * scale, Space.CanvasHeight * scale);
        Raylib.SetTextureFilter(_canvas.Texture, TextureFilter.Bilinear);
        _fonts!.Scale = scale;
    }

    /// <summary>
    /// Draws a frame. When the window shows the canvas at exactly its size, the frame goes straight to the window
    /// (a full-screen copy saved, which counts under a software renderer); otherwise, or when the frame is to be
    /// saved (<paramref name="toCanvas"/>), it goes through the canvas texture and is letterboxed.
    /// </summary>
    private void Draw(World world, float realDt, bool toCanvas)
    {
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

        var direct = !toCanvas && _canvasScale == 1 && MathF.Abs(box.Scale - 1f) < 1e-4f && MathF.Abs(box.OffsetX) < 0.5f && MathF.Abs(box.OffsetY) < 0.5f;
        if (direct)
        {
            Raylib.BeginDrawing();
        }
        else
        {
            Raylib.BeginTextureMode(_canvas);
        }

        var camera = world.MainCamera;
        var background = camera?.Background ?? new EngineColor(0.1f, 0.11f, 0.15f);
        Raylib.ClearBackground(Space.ToRaylib(background));
        // A soft fall of light from the top of the screen, so the board does not float on a flat colour.
        Raylib.DrawRectangleGradientV(
            0,
            0,
            Space.CanvasWidth * _canvasScale,
            Space.CanvasHeight * _canvasScale,
            Space.ToRaylib(EngineColor.Lerp(background, EngineColor.White, 0.1f)),
            Space.ToRaylib(EngineColor.Lerp(background, EngineColor.Black, 0.45f)));
        var t0 = Stopwatch.GetTimestamp();
        if (camera is not null)
        {
            _board.Draw(world, camera, ((Rumble)world.Vibration).Offset(realDt), _overlay);
        }

        var t1 = Stopwatch.GetTimestamp();

        var view = new Camera2D { Zoom = _canvasScale };
        Raylib.BeginMode2D(view);
        _ui.Draw(world, session.Ui, session.Pointer, _canvasScale);
        _overlay.Draw2D(world, _fonts!, _board.ShapesDrawn, _lastFrameMs);
        // A replay that paused shows the menu too, as the player saw it.
        if (_pause!.Open || session.Paused)
        {
            _pause.Draw(_sound!.Muted);
        }

        Raylib.EndMode2D();
        long t2;
        if (direct)
        {
            t2 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
        }
        else
        {
            Raylib.EndTextureMode();
            t2 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Bars);
            // Copy the canvas as it is: blending it again would darken what was drawn translucent into it.
            Rlgl.SetBlendFactors(1, 0, 0x8006);
            Raylib.BeginBlendMode(BlendMode.Custom);
            var src = new Rectangle(0, 0, _canvas.Texture.Width, -_canvas.Texture.Height);
            Raylib.DrawTexturePro(_canvas.Texture, src, box.Destination, Vector2.Zero, 0, Color.White);
            Raylib.EndBlendMode();
            Raylib.EndDrawing();
        }

        if (_options.Bench)
        {
            var t3 = Stopwatch.GetTimestamp();
            _boardTimes.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
            _uiTimes.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
            _presentTimes.Add(Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds);
        }
    }

    private bool SaveScreenshot(string file)
    {
        try
        {
            var full = Path.GetFullPath(file);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            var image = Raylib.LoadImageFromTexture(_canvas.Texture);
            Raylib.ImageFlipVertical(ref image);
            var ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok)
            {
                _services.Log.Log($"Screenshot saved to {full}");
            }
            else
            {
                _services.Log.Error($"Screenshot could not be written to {full}");
            }

            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _services.Log.Error($"Screenshot could not be written to {file}: {ex.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        _session?.Dispose();
        _cues?.Dispose();
        if (_canvasScale != 0)
        {
            Raylib.UnloadRenderTexture(_canvas);
        }

        _board?.Dispose();
        _sprites?.Dispose();
        _fonts?.Dispose();
        _sound?.Dispose();
        if (Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }
    }
}
