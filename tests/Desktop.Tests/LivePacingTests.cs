using System.Numerics;
using ElementHeist.Content.Loading;
using ElementHeist.Engine;
using ElementHeist.Engine.Services;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Ui;
using ElementHeist.Session;

namespace ElementHeist.Desktop.Tests;

/// <summary>Live play steps whole frames paced from real time, so what it records replays to the same end.</summary>
public sealed class LivePacingTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private const int Seed = 5;
    private readonly string _dir = Directory.CreateTempSubdirectory("element-heist-live-").FullName;

    [Theory]
    // A 60 Hz display steps one frame per refresh; 144 Hz steps none on some refreshes; 30 Hz two on each.
    [InlineData(new[] { Frame, Frame, Frame }, new[] { 1, 1, 1 })]
    [InlineData(new[] { 1f / 144, 1f / 144, 1f / 144, 1f / 144, 1f / 144 }, new[] { 0, 0, 1, 0, 1 })]
    [InlineData(new[] { 1f / 30, 1f / 30 }, new[] { 2, 2 })]
    // A stall is caught up on for at most a tenth of a second; the rest is dropped, not played in a burst.
    [InlineData(new[] { 5f, Frame }, new[] { 6, 1 })]
    // A clock that jumps back or reads nonsense owes nothing.
    [InlineData(new[] { -1f, float.NaN, Frame }, new[] { 0, 0, 1 })]
    public void Refreshes_of_any_length_step_the_whole_frames_real_time_has_made_due(float[] refreshes, int[] due)
    {
        var pacer = new FramePacer(Frame);
        Assert.Equal(due, refreshes.Select(r => pacer.FramesDue(r)).ToArray());
    }

    [Fact]
    public void A_live_recording_at_an_uneven_display_rate_replays_to_the_same_end_frame_for_frame()
    {
        var scenes = LevelCatalog.Embedded.CreateBuild();
        const int Level = 1;
        var file = Path.Combine(_dir, "live.replay");
        var live = new List<Vector3>();
        LevelRunResult liveEnd;
        using (var run = new LiveRun(scenes, Level, new ReplayRecorder(file, Seed, Frame, Level)))
        {
            // Display refreshes of 7, 7, 20, 33 and 4 ms in turn, with a stall of half a second now and then.
            float[] refreshes = [0.007f, 0.007f, 0.020f, 0.033f, 0.004f];
            var t = 0.0;
            for (var i = 0; t < 9.0; i++)
            {
                var dt = i % 97 == 96 ? 0.5f : refreshes[i % refreshes.Length];
                t += dt;
                run.Refresh(dt, Script(run.World, t));
                live.AddRange(run.TakeTrace());
            }

            liveEnd = run.Headless.Result();
        }

        var replay = Replay.Load(file);
        Assert.Equal(live.Count, replay.Frames.Count);
        var replayed = new List<Vector3>();
        using (var again = new HeadlessRun(scenes, Level, replay.Seed, replay.FixedDeltaTime))
        {
            foreach (var frame in replay.Frames)
            {
                again.Step(frame);
                replayed.Add(PlayerAt(again.World));
            }

            var end = again.Result();
            Assert.Equal((liveEnd.Outcome, liveEnd.Frames, liveEnd.PlayerPosition, liveEnd.PlayerElement), (end.Outcome, end.Frames, end.PlayerPosition, end.PlayerElement));
        }

        // The player really played: PLAY was pressed, and the joystick and keys moved the player a fair way.
        Assert.True(Vector3.Distance(live[0], live[^1]) > 2f, $"the player moved from {live[0]} to {live[^1]} only");
        for (var i = 0; i < live.Count; i++)
        {
            Assert.True(live[i] == replayed[i], $"frame {i}: live {live[i]}, replayed {replayed[i]}");
        }
    }

    // What a person does, by real time: taps PLAY, drags the joystick round a curve and lets go while still moving
    // (so the release is away from the last touch), then walks with the keys.
    private static ReplayFrame Script(World world, double t)
    {
        if (t is > 0.6 and < 0.7 && world.FindComponent<BtnStart>()?.GetComponent<Engine.Ui.Button>() is { } start)
        {
            var (min, size) = start.ScreenRect;
            return new ReplayFrame(Vector2.Zero, true, min + (size / 2));
        }

        if (t is > 1.2 and < 4.0)
        {
            var angle = (float)(t - 1.2);
            return new ReplayFrame(Vector2.Zero, true, new Vector2(270, 200) + (new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * 60f));
        }

        if (t is > 4.0 and < 4.3)
        {
            return new ReplayFrame(Vector2.Zero, false, new Vector2(400, 600));
        }

        return t > 4.3 ? new ReplayFrame(new Vector2(t % 2 < 1 ? 1 : -1, 0.5f), false, Vector2.Zero) : ReplayFrame.Idle;
    }

    private static Vector3 PlayerAt(World world) => world.FindComponent<PlayerController>()?.Transform.Position ?? default;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    // The window's loop without the window: each display refresh steps the frames due with the input of that
    // moment, through the live path of the play session (which adds the joystick drag and records the frame).
    private sealed class LiveRun(IReadOnlyList<Engine.Scenes.SceneDefinition> scenes, int level, ReplayRecorder recorder) : IDisposable
    {
        private readonly FramePacer _pacer = new(Frame);
        private readonly List<Vector3> _trace = [];

        public HeadlessRun Headless { get; } = new(GameWorld.Create(new WorldServices { Random = new SeededRandom(Seed) }), scenes, level, Frame, recorder);

        public World World => Headless.World;

        public void Refresh(float realSeconds, ReplayFrame input)
        {
            for (var due = _pacer.FramesDue(realSeconds); due > 0; due--)
            {
                Headless.Session.Step(input, _pacer.FrameTime, axesAreFinal: false);
                _trace.Add(PlayerAt(World));
            }
        }

        public List<Vector3> TakeTrace()
        {
            var taken = new List<Vector3>(_trace);
            _trace.Clear();
            return taken;
        }

        public void Dispose() => Headless.Dispose();
    }
}
