using System.Numerics;
using BenchmarkDotNet.Attributes;
using ElementHeist.Engine;
using ElementHeist.Engine.Animation;
using ElementHeist.Engine.Visuals;

namespace ElementHeist.Bench;

/// <summary>
/// One frame of 100 animators: each bobs and turns a looping clip, takes a parameter-driven transition now and
/// then, and fires a triggered one-shot that tints its renderers.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    private readonly List<Animator> _animators = [];
    private World _world = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        var bob = new Clip("Bob", 1.6f, loop: true)
            .Move(null, Ease.InOut, (0f, Vector3.Zero), (0.5f, new Vector3(0, 0.12f, 0)), (1f, Vector3.Zero))
            .Rotate(null, Ease.Linear, (0f, Vector3.Zero), (1f, new Vector3(0, 360f, 0)));
        var flash = new Clip("Flash", 0.3f).Tint(Color.White, new Color(1, 0.4f, 0.4f)).Scale(Vector3.One, new Vector3(1.2f));
        var controller = new AnimatorController("Bench")
            .State("Idle", null)
            .State("Bob", bob, 1f, "Speed_f")
            .State("Flash", flash)
            .Transition("Idle", "Bob", when: [Condition.Greater("Speed_f", 0.1f)])
            .Transition("Bob", "Idle", when: [Condition.Less("Speed_f", 0.1f)])
            .FromAny("Flash", "Flash")
            .WhenFinished("Flash", "Bob");
        _world = new World();
        for (var i = 0; i < 100; i++)
        {
            var obj = _world.CreateObject("Prop" + i, new Vector3(i % 10, 0, i / 10));
            obj.CreateChild("Body").AddComponent<ShapeRenderer>();
            var animator = obj.AddComponent<Animator>();
            animator.Controller = controller;
            animator.SetFloat("Speed_f", 1f);
            _animators.Add(animator);
        }

        // Long enough for every animator's history to fill up: the steady state.
        for (var i = 0; i < 60000; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public void Frame()
    {
        _frame++;
        // Every 10 frames one animator in ten flashes or changes its speed, so transitions run too.
        if (_frame % 10 == 0)
        {
            var round = _frame / 10;
            for (var i = round % 10; i < _animators.Count; i += 10)
            {
                if (round % 2 == 0)
                {
                    _animators[i].SetTrigger("Flash");
                }
                else
                {
                    _animators[i].SetFloat("Speed_f", round % 3 == 0 ? 0f : 1f);
                }
            }
        }

        _world.Step(1f / 60f);
    }
}
