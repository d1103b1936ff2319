using ElementHeist.Engine;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Services;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Core;

namespace ElementHeist.Session;

/// <summary>
/// One level played without a window, frame by frame: the world made as every host makes it, the level loaded, each
/// frame stepped through the same <see cref="PlaySession"/> the window uses with whole frames of one length, and one
/// <see cref="LevelEndWatch"/> for the level's end. The replay runner (verify, the tests, the benchmarks), the
/// --headless run, route authoring and the solver all play through it; a driver that picks each frame's input from
/// the world (authoring, the solver) calls <see cref="Step"/> itself.
/// </summary>
public sealed class HeadlessRun : IDisposable
{
    /// <summary>Loads <paramref name="buildIndex"/> of <paramref name="scenes"/> in a new world seeded with <paramref name="seed"/>.</summary>
    public HeadlessRun(IReadOnlyList<SceneDefinition> scenes, int buildIndex, int seed, float frameTime)
        : this(GameWorld.Create(new WorldServices { Random = new SeededRandom(seed) }), scenes, buildIndex, frameTime)
    {
    }

    /// <summary>Loads <paramref name="buildIndex"/> in a world the host made (with its own saves and services).</summary>
    public HeadlessRun(World world, IReadOnlyList<SceneDefinition> scenes, int buildIndex, float frameTime, ReplayRecorder? recorder = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(scenes);
        if (!Replay.IsFrameTime(frameTime))
        {
            throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "Give " + Replay.FrameTimeRange + ".");
        }

        World = world;
        FrameTime = frameTime;
        // Nothing draws the overlay without a window (the window collects only while it shows), so the sight
        // fans' lines and the rays' records are not kept: their lists grew with every busier frame.
        world.Debug.Enabled = false;
        // The watch listens before the level exists, so no end can slip past it.
        End = new LevelEndWatch();
        try
        {
            Session = new PlaySession(world, scenes, buildIndex, recorder);
        }
        catch
        {
            // A level that fails to build leaves nothing behind for the next run either.
            End.Dispose();
            GameStatics.Reset();
            throw;
        }
    }

    /// <summary>The world played.</summary>
    public World World { get; }

    /// <summary>The session the frames go through.</summary>
    public PlaySession Session { get; }

    /// <summary>The length of every frame, in seconds.</summary>
    public float FrameTime { get; }

    /// <summary>The watch for the level's first end.</summary>
    public LevelEndWatch End { get; }

    /// <summary>Frames stepped so far.</summary>
    public long Frames => Session.Frames;

    /// <summary>Runs one frame with <paramref name="input"/> as the whole of its input.</summary>
    public void Step(in ReplayFrame input) => Session.Step(input, FrameTime, axesAreFinal: true);

    /// <summary>Plays <paramref name="frames"/>, then <paramref name="idleFrames"/> idle frames, stopping on the frame the level ends.</summary>
    public void Play(IReadOnlyList<ReplayFrame> frames, long idleFrames)
    {
        ArgumentNullException.ThrowIfNull(frames);
        var total = frames.Count + Math.Max(0, idleFrames);
        for (var i = 0L; i < total && !End.Stopped; i++)
        {
            Step(i < frames.Count ? frames[(int)i] : ReplayFrame.Idle);
        }
    }

    /// <summary>Whole frames that cover <paramref name="seconds"/> (none for a negative span; 64-bit, so a long span
    /// over a short frame time cannot wrap to a run of no frames).</summary>
    public long FramesFor(double seconds) => (long)Math.Ceiling(Math.Max(0, seconds) / FrameTime);

    /// <summary>How the run stands now: its end, length, the player and the errors logged.</summary>
    public LevelRunResult Result()
    {
        var player = World.FindComponent<PlayerController>();
        return new LevelRunResult(
            End.Outcome,
            Frames,
            Frames * (double)FrameTime,
            player?.Transform.Position,
            player?.ImElement,
            GameWorld.ErrorsOf(World.Log),
            player is { IsDie: false });
    }

    /// <summary>Stops listening, closes the recording and leaves the game's statics fresh for the next run.</summary>
    public void Dispose()
    {
        End.Dispose();
        Session.Dispose();
        GameStatics.Reset();
    }
}
