/*
 * Checks how routines, delayed calls and timers are resumed, stopped and ended as the world steps.
 * A probe on one host object starts them, the tests step the world in 0.02 s frames, and local
 * variables changed by the bodies show when each one went on. A routine runs at once up to its
 * first wait and is resumed from World.Step after that. The last tests measure allocations around
 * single calls, so whatever should not count is created or run before the first reading.
 */
using ElementHeist.Engine.Loop;

namespace ElementHeist.Engine.Tests.Core;

public class RoutineTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's world or
    /// clock.
    /// </summary>
    private readonly World _world = new();
    private readonly Probe _probe;

    /// <summary>
    /// Steps once so that the probe is awake and started before a test begins. The clock therefore
    /// already stands at 0.02 s.
    /// </summary>
    public RoutineTests()
    {
        _probe = new Probe();
        _world.CreateObject("host").AddComponent(_probe);
        _world.Step(Dt);
    }

    /// <summary>
    /// Tests the condition after each step, so the least it can return is 1, and -1 means it did
    /// not hold within max steps. With a condition that is always false it simply runs max steps.
    /// </summary>
    private int StepsUntil(Func<bool> done, int max = 1000)
    {
        for (var i = 1; i <= max; i++)
        {
            _world.Step(Dt);
            if (done())
            {
                return i;
            }
        }

        return -1;
    }

    [Fact]
    public void StartingRunsAtOnceUpToTheFirstWait()
    {
        var marks = new List<int>();
        _probe.Run(Body());
        // No step is taken after Run, so the first mark was made inside the call itself.
        Assert.Equal([1], marks);

        IEnumerator<Wait> Body()
        {
            marks.Add(1);
            yield return Wait.NextFrame;
            marks.Add(2);
        }
    }

    /// <summary>
    /// At 0.02 s a frame, 0.1 s takes five frames. A wait of zero seconds still gives up the
    /// current frame and resumes in the next.
    /// </summary>
    public static TheoryData<string, int> WaitKinds => new()
    {
        // wait kind, frames (of 0.02 s) until the routine goes on
        { "frame", 1 },
        { "seconds 0.1", 5 },
        { "seconds 0", 1 },
        { "fixed step", 1 },
        { "while 3 frames", 3 },
        { "real seconds 0.1", 5 },
    };

    [Theory]
    [MemberData(nameof(WaitKinds))]
    public void EachWaitKindResumesWhenItsWaitIsOver(string kind, int frames)
    {
        var done = false;
        var counter = 0;
        _probe.Run(Body());
        Assert.Equal(frames, StepsUntil(() => done));

        IEnumerator<Wait> Body()
        {
            // The while condition is tested once per frame: the counter reads 1, then 2, and at 3
            // the test fails, so the body goes on in the third frame. The last arm takes the
            // real-seconds kind.
            yield return kind switch
            {
                "frame" => Wait.NextFrame,
                "seconds 0.1" => Wait.Seconds(0.1),
                "seconds 0" => Wait.Seconds(0),
                "fixed step" => Wait.FixedStep,
                "while 3 frames" => Wait.While(() => ++counter < 3),
                _ => Wait.RealSeconds(0.1),
            };
            done = true;
        }
    }

    [Fact]
    public void SecondsWaitFollowsScaledTimeAndRealSecondsDoNot()
    {
        var scaled = false;
        var real = false;
        // With a scale of 0 the scaled clock stands still. The ten steps add up to 0.2 s of real
        // time, enough for the 0.1 s real wait.
        _world.Clock.TimeScale = 0;
        _probe.Run(Mark(Wait.Seconds(0.1), () => scaled = true));
        _probe.Run(Mark(Wait.RealSeconds(0.1), () => real = true));
        for (var i = 0; i < 10; i++)
        {
            _world.Step(Dt);
        }

        Assert.False(scaled);
        Assert.True(real);

        static IEnumerator<Wait> Mark(Wait w, Action a)
        {
            yield return w;
            a();
        }
    }

    [Fact]
    public void RoutineStartedInsideARoutineCanBeAwaited()
    {
        var log = new List<string>();
        _probe.Run(Outer());
        // Stops stepping once the third entry is in; the inner wait of 0.05 s takes three frames.
        StepsUntil(() => log.Count == 3);
        Assert.Equal(["outer start", "inner done", "outer done"], log);

        IEnumerator<Wait> Outer()
        {
            log.Add("outer start");
            // Run returns the handle after the inner routine has reached its own wait, and the
            // outer one is held until that handle ends.
            yield return Wait.For(_probe.Run(Inner()));
            log.Add("outer done");
        }

        IEnumerator<Wait> Inner()
        {
            yield return Wait.Seconds(0.05);
            log.Add("inner done");
        }
    }

    [Fact]
    public void StopByHandleAndFromInside()
    {
        var resumed = 0;
        var r = _probe.Run(Count());
        _world.Step(Dt);
        // Stopped after one resume, so the two further steps must leave the count at 1.
        r.Stop();
        _world.Step(Dt);
        _world.Step(Dt);
        Assert.Equal(1, resumed);
        Assert.False(r.IsRunning);

        // Declared ahead because the body refers to it. The body waits before it reads the handle,
        // so the assignment has happened by then.
        Routine? self = null;
        var after = false;
        self = _probe.Run(StopsItself());
        _world.Step(Dt);
        Assert.False(self.IsRunning);
        Assert.False(after);

        IEnumerator<Wait> Count()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                resumed++;
            }
        }

        IEnumerator<Wait> StopsItself()
        {
            yield return Wait.NextFrame;
            // Stopping from inside does not cut the body short at this statement; it runs on to
            // its next yield.
            self!.Stop();
            yield return Wait.NextFrame;
            after = true;
        }
    }

    [Fact]
    public void RepeatedCallFirstAfterDelayThenEveryIntervalUntilStopped()
    {
        var times = new List<double>();
        // Takes off the 0.02 s that the constructor's step put on the clock, so times count from
        // the start of the test. Rounding removes the small errors of summed steps.
        var r = _probe.InvokeRepeating(() => times.Add(Math.Round(_world.Clock.TimeExact - 0.02, 2)), 0.2f, 0.1f);
        // 25 steps are 0.5 s: the first call at 0.2, then one each 0.1 s up to 0.5.
        for (var i = 0; i < 25; i++)
        {
            _world.Step(Dt);
        }

        r.Stop();
        var count = times.Count;
        // Another 0.2 s, in which two more calls would have come had the stop not worked.
        for (var i = 0; i < 10; i++)
        {
            _world.Step(Dt);
        }

        Assert.Equal([0.2, 0.3, 0.4, 0.5], times);
        Assert.Equal(count, times.Count);
    }

    [Fact]
    public void DelayedCallsOutliveDeactivationWhileEveryRoutineEndsWithIt()
    {
        var calls = 0;
        var once = 0;
        var routines = new[] { _probe.Run(Forever()), _probe.Run(Forever()), _probe.Run(Forever()) };
        var repeated = _probe.InvokeRepeating(() => calls++, 0.2f, 0.1f);
        _probe.Invoke(() => once++, 0.1f);

        _probe.SceneObject.SetActive(false);
        StepsUntil(() => false, 20);

        // Deactivation ended the routines, while the repeating call is still running and kept
        // counting.
        Assert.All(routines, r => Assert.False(r.IsRunning));
        Assert.True(repeated.IsRunning);
        Assert.Equal(3, calls); // at 0.2, 0.3 and 0.4 s
        Assert.Equal(1, once);

        // A call can even be scheduled while the object is inactive; destroying the component ends them all.
        var late = _probe.InvokeRepeating(() => calls++, 0.1f, 0.1f);
        _world.Destroy(_probe);
        _world.Step(Dt);
        // Read after the step that completes the destruction, so the 0.4 s that follow must add
        // nothing.
        var afterDestroy = calls;
        StepsUntil(() => false, 20);

        Assert.False(repeated.IsRunning);
        Assert.False(late.IsRunning);
        Assert.Equal(afterDestroy, calls);

        static IEnumerator<Wait> Forever()
        {
            while (true)
            {
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void ExceptionInARoutineEndsOnlyThatRoutine()
    {
        var other = 0;
        // Started before the healthy routine, so its exception comes first in the frame and would
        // stop the other one if it got out.
        _probe.Run(Fails());
        _probe.Run(Fine());
        _world.Step(Dt);
        _world.Step(Dt);
        Assert.Equal(2, other);
        Assert.Contains(_world.Log.Lines, l => l.Text.StartsWith("routine of Probe on host failed", StringComparison.Ordinal));

        static IEnumerator<Wait> Fails()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("broken");
        }

        IEnumerator<Wait> Fine()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                other++;
            }
        }
    }

    [Fact]
    public void PhysicsStepsComeFromAnAccumulatorAndAreCapped()
    {
        var fixedTicks = 0;
        _probe.OnUpdate = null;
        // Two half steps of 0.01 s make one fixed step. The count is taken between them, so the
        // increase is due to the second half.
        _world.Step(0.01f);
        var afterHalf = _world.Clock.FixedStepCount;
        _world.Step(0.01f);
        Assert.Equal(afterHalf + 1, _world.Clock.FixedStepCount);

        _world.Loop.MaxFixedStepsPerFrame = 3;
        var before = _world.Clock.FixedStepCount;
        // A frame of 0.1 s holds five fixed steps of 0.02 s, but the limit lets three run.
        _world.Step(0.1f);
        fixedTicks = (int)(_world.Clock.FixedStepCount - before);
        Assert.Equal(3, fixedTicks);
    }

    [Fact]
    public void TimerRunsItsStepWhereTheSameRoutineWouldAndInStartOrder()
    {
        // A routine and a timer of the same shape, started one after the other, step in that order each time.
        var marks = new List<string>();
        var steps = 0;
        _probe.Run(Body());
        // The step gets the argument given at the start, sets the wait before its next run, and
        // returns whether to go on. Here it returns true twice and false the third time, so it
        // runs three times.
        _probe.StartTimer(Wait.Seconds(0.1), (int argument, out Wait next) =>
        {
            marks.Add($"timer{argument}");
            next = Wait.FixedStep;
            return ++steps < 3;
        }, 7);

        StepsUntil(() => marks.Count == 6);
        Assert.Equal(["routine", "timer7", "routine", "timer7", "routine", "timer7"], marks);
        Assert.Equal(3, steps);

        IEnumerator<Wait> Body()
        {
            yield return Wait.Seconds(0.1);
            for (var i = 0; i < 3; i++)
            {
                marks.Add("routine");
                // No wait after the third mark, so the routine ends there just as the timer does.
                if (i < 2)
                {
                    yield return Wait.FixedStep;
                }
            }
        }
    }

    [Fact]
    public void TimerEndsWithItsObjectAndStartsAgainWithoutAllocating()
    {
        var fired = 0;
        // The out wait must be assigned even though returning false ends the timer. The delegate
        // is made once here, so later measurements do not include it.
        TimerStep step = (int _, out Wait next) =>
        {
            fired++;
            next = default;
            return false;
        };

        _probe.StartTimer(Wait.Seconds(0.05), step);
        _probe.SceneObject.SetActive(false);
        _probe.SceneObject.SetActive(true);
        StepsUntil(() => false, 10);
        // Hiding the object ended the timer and showing it again did not bring it back; ten steps
        // are 0.2 s, well past its 0.05 s.
        Assert.Equal(0, fired);

        // Once a timer has run, starting the next reuses it.
        _probe.StartTimer(Wait.NextFrame, step);
        StepsUntil(() => fired == 1, 5);
        var before = GC.GetAllocatedBytesForCurrentThread();
        _probe.StartTimer(Wait.NextFrame, step);
        var used = GC.GetAllocatedBytesForCurrentThread() - before;
        StepsUntil(() => fired == 2, 5);
        Assert.Equal(0, used);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void The_first_timers_of_a_new_world_allocate_nothing()
    {
        TimerStep step = static (int _, out Wait next) =>
        {
            next = default;
            return false;
        };

        // Each world starts with spare timers, so a level's first fights find one waiting.
        var world = new World();
        var probe = world.CreateObject("probe").AddComponent<Probe>();
        probe.StartTimer(Wait.Seconds(1), step);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // With the one started above, eight timers wait at the same time. None has run out, so
        // none can be a reused one.
        for (var i = 1; i < 8; i++)
        {
            probe.StartTimer(Wait.Seconds(1), step);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void An_effect_placed_hidden_in_the_level_and_shown_during_play_allocates_nothing()
    {
        // Its particles are made when it joins the world, not when it first plays.
        var world = new World();
        var effect = new Scenes.SceneObject("effect");
        // Switched off and given its particle count before it joins, because the particles are
        // made on joining.
        effect.SetActive(false);
        var emitter = effect.AddComponent<Visuals.ParticleEmitter>();
        emitter.Count = 30;
        world.Add(effect);
        // A like emitter in another world is set up first, so that emitters are not new to the
        // process when measuring begins.
        var warm = new World().CreateObject("warm").AddComponent<Visuals.ParticleEmitter>();
        warm.Count = 30;
        world.Step(Dt);

        var before = GC.GetAllocatedBytesForCurrentThread();
        effect.SetActive(true);
        var used = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(30, emitter.Particles.Length);
        Assert.Equal(0, used);
    }
}
