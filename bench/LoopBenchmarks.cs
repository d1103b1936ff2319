using BenchmarkDotNet.Attributes;
using ElementHeist.Engine;
using ElementHeist.Engine.Loop;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Bench;

/// <summary>Cost of one frame of the loop with many ticking components and many waiting routines.</summary>
[MemoryDiagnoser]
public class LoopBenchmarks
{
    private World _world = null!;

    [Params(1000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        for (var i = 0; i < Components; i++)
        {
            var obj = _world.CreateObject("o" + i);
            var t = obj.AddComponent<Ticker>();
            // One routine per component, waiting far in the future: pending, resumed never.
            t.StartRoutine(Waiter());
        }

        // Reach steady state: starts done, lists compacted.
        for (var i = 0; i < 10; i++)
        {
            _world.Step(1f / 60f);
        }
    }

    [Benchmark]
    public void Frame() => _world.Step(1f / 60f);

    private static IEnumerator<Wait> Waiter()
    {
        yield return Wait.Seconds(1e9);
    }

    private sealed class Ticker : Component
    {
        public int Count;

        protected internal override void Update() => Count++;
    }
}

/// <summary>Cost of one component's frame tick alone (a frame of 1,000 tickers with nothing else pending).</summary>
[MemoryDiagnoser]
public class LoopTickBenchmarks
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        for (var i = 0; i < 1000; i++)
        {
            _world.CreateObject("o" + i).AddComponent<Ticker>();
        }

        for (var i = 0; i < 10; i++)
        {
            _world.Step(1f / 60f);
        }
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public void TickPerComponent() => _world.Step(1f / 60f);

    private sealed class Ticker : Component
    {
        public int Count;

        protected internal override void Update() => Count++;
    }
}
