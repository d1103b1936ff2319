using System.Numerics;
using ElementHeist.Session;
using ElementHeist.Engine;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Services;
using ElementHeist.Game.Core;

namespace ElementHeist.Game.Tests.Support;

/// <summary>
/// Base of headless game scenario tests: a fresh world with the board's layers, the game's static state reset,
/// and small step helpers (step, run for a while, run until).
/// </summary>
public abstract class GameTest : IDisposable
{
    /// <summary>Frame time the tests step with.</summary>
    protected const float Dt = 1f / 60f;

    protected GameTest()
    {
        World = GameWorld.Create(new WorldServices { Random = new SeededRandom(1) });
    }

    protected World World { get; }

    protected DebugLog Log => World.Log;

    protected RecordingVibration Vibration => (RecordingVibration)World.Vibration;

    /// <summary>Runs one frame.</summary>
    protected void Step(float dt = Dt) => World.Step(dt);

    /// <summary>Runs frames for a span of game time.</summary>
    protected void Run(double seconds, float dt = Dt)
    {
        var end = World.Clock.TimeExact + seconds - 1e-9;
        while (World.Clock.TimeExact < end)
        {
            World.Step(dt);
        }
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxSeconds"/>.</summary>
    protected void RunUntil(Func<bool> condition, double maxSeconds = 30, float dt = Dt)
    {
        var end = World.Clock.TimeExact + maxSeconds;
        while (!condition())
        {
            Assert.True(World.Clock.TimeExact < end, $"condition not met within {maxSeconds} s");
            World.Step(dt);
        }
    }

    /// <summary>Creates an object in the world at a position.</summary>
    protected SceneObject Create(string name, Vector3 position = default) => World.CreateObject(name, position);

    /// <summary>Resets the game's static state to a fresh run.</summary>
    protected static void ResetStatics()
        => GameStatics.Reset();

    public virtual void Dispose()
    {
        ResetStatics();
        GC.SuppressFinalize(this);
    }
}
