using ElementHeist.Session;
using ElementHeist.Engine;
using ElementHeist.Engine.Services;
using ElementHeist.Game.Core;

namespace ElementHeist.Content.Tests.Support;

/// <summary>
/// Base of headless level tests: a fresh world with the board's layers, the game's static state reset around
/// each test, and a few step helpers.
/// </summary>
public abstract class LevelTest : IDisposable
{
    /// <summary>Frame time the tests step with.</summary>
    protected const float Dt = 1f / 60f;

    protected LevelTest()
    {
        World = GameWorld.Create(new WorldServices { Random = new SeededRandom(1) });
    }

    protected World World { get; }

    /// <summary>Runs frames for a span of game time.</summary>
    protected void Run(double seconds)
    {
        var end = World.Clock.TimeExact + seconds - 1e-9;
        while (World.Clock.TimeExact < end)
        {
            World.Step(Dt);
        }
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxSeconds"/>.</summary>
    protected void RunUntil(Func<bool> condition, double maxSeconds = 10)
    {
        var end = World.Clock.TimeExact + maxSeconds;
        while (!condition())
        {
            Assert.True(World.Clock.TimeExact < end, $"condition not met within {maxSeconds} s");
            World.Step(Dt);
        }
    }

    public virtual void Dispose()
    {
        GameStatics.Reset();
        GC.SuppressFinalize(this);
    }
}
