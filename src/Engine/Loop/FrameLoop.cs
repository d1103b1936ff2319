namespace ElementHeist.Engine.Loop;

/// <summary>
/// One frame of the game: physics steps from an accumulator, the frame tick, routines, the late tick, the
/// interface pass and the end-of-frame work. Driven by the frame time the host or a test gives it.
/// </summary>
public sealed class FrameLoop
{
    private readonly World _world;
    private double _accumulator;

    internal FrameLoop(World world) => _world = world;

    /// <summary>Most physics steps in one frame; a slower loop drops the backlog instead of spiralling.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    /// <summary>Physics steps taken in the latest frame.</summary>
    public int FixedStepsLastFrame { get; private set; }

    /// <summary>Runs one frame of <paramref name="frameTime"/> seconds (before time scaling).</summary>
    public void Step(float frameTime)
    {
        var world = _world;
        var clock = world.Clock;
        world.Debug.BeginFrame();
        world.Physics.BeginFrame();
        clock.BeginFrame(frameTime);

        _accumulator += clock.DeltaTime;
        var fixedDt = clock.FixedDeltaTime;
        var steps = 0;
        // The tolerance keeps float frame times that sum to a whole step from skipping it.
        while (_accumulator + 1e-7 >= fixedDt && steps < MaxFixedStepsPerFrame)
        {
            world.RunPendingStarts();
            clock.InFixedStep = true;
            world.TickFixed();
            world.Physics.Step(fixedDt);
            clock.CountFixedStep();
            clock.InFixedStep = false;
            world.Routines.ResumeFixedStep();
            _accumulator -= fixedDt;
            steps++;
        }

        if (steps == MaxFixedStepsPerFrame && _accumulator > fixedDt)
        {
            _accumulator = 0;
        }

        if (_accumulator < 0)
        {
            _accumulator = 0;
        }

        FixedStepsLastFrame = steps;
        world.RunPendingStarts();
        world.TickFrame();
        world.Routines.ResumeFrame();
        world.TickLate();
        world.Gui.BeginPass();
        world.TickGui();
        EndFrame();
    }

    private void EndFrame()
    {
        var world = _world;
        world.ProcessDestroys();
        world.Preferences.Flush();
        world.Scenes.ApplyPendingLoad();
    }
}
