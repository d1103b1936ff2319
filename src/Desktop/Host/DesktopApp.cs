using System.Diagnostics;
using ElementHeist.Session;
using ElementHeist.Desktop.Audio;
using ElementHeist.Desktop.Rendering;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Ui;
using World = ElementHeist.Engine.World;
using Raylib_cs;

namespace ElementHeist.Desktop.Host;

/// <summary>
/// The game in a window: a resizable portrait window with the 540 × 960 canvas letterboxed into it, live input
/// (or a replay) fed through a <see cref="PlaySession"/>, the board and interface drawn from the scene, sound,
/// the pause menu and the host's keys (Esc pause, F2 frame rate, F3 debug overlay, F11 full screen, F12 screenshot,
/// M mute).
/// </summary>
/// <remarks>
/// One file per pass: the frame loop (this file), opening the window and its canvas (<c>DesktopApp.Window.cs</c>),
/// sampling the pointer, keys and pad (<c>DesktopApp.Input.cs</c>), the host's own keys
/// (<c>DesktopApp.HostKeys.cs</c>), drawing a frame (<c>DesktopApp.Drawing.cs</c>), saving pictures
/// (<c>DesktopApp.Screenshots.cs</c>), the level gallery (<c>DesktopApp.Gallery.cs</c>) and the --bench figures
/// (<c>DesktopApp.Timings.cs</c>).
/// </remarks>
internal sealed partial class DesktopApp : IDisposable
{
    private static readonly Color Bars = new(12, 14, 20, 255);
    private readonly RunOptions _options;
    private readonly HostServices _services;
    private readonly Replay? _replay;
    private readonly float? _fixedDt;
    private Fonts? _fonts;
    private SpriteArt? _art;
    private SpriteCache? _sprites;
    private BoardRenderer? _board;
    private UiRenderer? _ui;
    private SoundBank? _sound;
    private PauseMenu? _pause;
    private SaveNotice? _notice;
    private readonly DebugOverlay _overlay = new();
    private RenderTexture2D _canvas;
    private MultisampleTarget? _msaa;
    private bool _msaaSoftwareNoted;
    private int _canvasScale;
    private PlaySession? _session;
    private bool _before;
    private bool _restartNext;
    private bool _quit;
    private string? _screenshotRequest;
    private float _lastFrameMs;
    private bool _fpsShown;
    private string? _raylibFolder;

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
        var world = CreateWorld(_replay?.Seed ?? _options.Seed);
        var loadStart = Stopwatch.GetTimestamp();
        _session = new PlaySession(world, scenes, _options.Scene, recorder);
        _sceneLoadMs = Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds;
        if (_options.Promo)
        {
            Promo.Attach(world);
            world.Scenes.Loaded += _ => Promo.Attach(world);
        }

        log.Info($"Playing scene {_options.Scene} ({scenes[_options.Scene].Name}); saves in {_services.Directories}.");
        if (recorder is not null)
        {
            log.Info($"Recording input to {recorder.Path}.");
        }

        // Live play steps the whole frames that real time has made due and draws once per display refresh, so it is
        // the game a recording replays. A fixed-length run (tests, screenshots, the bench) steps one frame per drawn
        // frame instead, as fast as it can.
        var pacer = new FramePacer(_fixedDt ?? RunOptions.DefaultRecordDt);
        var lockstep = _options.Frames > 0;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        while (!Raylib.WindowShouldClose() && !_quit && (_options.Frames == 0 || _session.Frames < _options.Frames))
        {
            var start = clock.Elapsed.TotalSeconds;
            var cpuStart = BenchCpu();
            var realDt = start - last;
            last = start;
            HandleHostKeys();
            var due = lockstep ? 1 : pacer.FramesDue(realDt);
            if (_session.Frames == 0)
            {
                // The level is drawn after its first frame, never before anything in it has started.
                due = Math.Max(due, 1);
            }

            if (!lockstep)
            {
                world.Clock.DisplayDeltaTime = (float)realDt;
            }

            ReplayFrame? live = null;
            var stepStart = clock.Elapsed.TotalSeconds;
            var stepCpu = BenchCpu();
            for (var i = 0; i < due && (_options.Frames == 0 || _session.Frames < _options.Frames); i++)
            {
                var (input, fromReplay) = NextInput((int)_session.Frames, ref live);
                _session.Step(input, pacer.FrameTime, axesAreFinal: fromReplay);
                if (input.Restart)
                {
                    _restartNext = false;
                    live = live is { } once ? once with { Restart = false } : null;
                }
            }

            var stepMs = (clock.Elapsed.TotalSeconds - stepStart) * 1000.0;
            var stepCpuMs = _options.Bench ? CpuTime.ThreadMs() - stepCpu : 0;
            // A frame to be saved goes through the canvas; with --screenshot and no frame count, any frame may be the last.
            var saving = _screenshotRequest is not null || (_options.Screenshot is not null && (_options.Frames == 0 || _session.Frames >= _options.Frames));
            // The host's own motion (the camera's shake, the save notice) moves by the time the frame stands for: in
            // a fixed-length run that is one game frame, so its pictures are the same on every run, as the game is.
            var drawDt = lockstep ? pacer.FrameTime : (float)Math.Min(realDt, pacer.MaxCatchUpSeconds);
            DrawFrame(world, drawDt, toCanvas: saving);
            var end = clock.Elapsed.TotalSeconds;
            _lastFrameMs = (float)((end - start) * 1000.0);
            if (_options.Bench)
            {
                if (_frameTimes.Count == 0)
                {
                    _firstFrameMs = Bench.SinceStart();
                }

                _frameTimes.Add(_lastFrameMs);
                _stepTimes.Add(stepMs, stepCpuMs);
                _threadCpu.Add(CpuTime.ThreadMs() - cpuStart);
                _processCpu.Add(CpuTime.ProcessMs());
            }

            if (_screenshotRequest is { } shot)
            {
                _screenshotRequest = null;
                SaveScreenshot(shot);
            }
        }

        if (_options.Bench)
        {
            PrintTimings();
        }

        if (!SaveCapture())
        {
            return 1;
        }

        if (_options.Screenshot is { } file && !SaveScreenshot(file))
        {
            // The run asked for a picture and did not get one: that is a failure, not a success.
            return 1;
        }

        return 0;
    }

    // A new world starts the game's statics afresh, the frame-rate counter's switch among them: the host's F2 choice
    // (hidden until pressed) is put back on it.
    private World CreateWorld(int seed)
    {
        var world = _services.CreateWorld(seed);
        ShowFPS.Visible = _fpsShown;
        return world;
    }

    public void Dispose()
    {
        _session?.Dispose();
        _msaa?.Dispose();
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

        RemoveRaylibFolder();
    }
}
