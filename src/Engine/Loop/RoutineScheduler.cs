namespace ElementHeist.Engine.Loop;

/// <summary>
/// Resumes routines at the points of the frame their waits name: after each physics step, and after the
/// frame tick. Routines resume in the order they were started, so runs are deterministic.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new(256);
    private readonly Stack<Routine> _spareTimers = new(PrewarmedTimers * 2);
    private readonly Stack<List<Routine>> _spareLists = new(SpareRoutineLists);
    private readonly World _world;
    private bool _dirty;

    /// <summary>Spare timers each world starts with: enough for the attack waits a crowd of zones starts on
    /// every physics step, so a level's first fight does not allocate them.</summary>
    internal const int PrewarmedTimers = 64;

    /// <summary>Lists for the routines of components that start their first one during play (a trap's first use,
    /// a guard's first alert), kept ready at every scene build.</summary>
    internal const int SpareRoutineLists = 64;

    internal RoutineScheduler(World world)
    {
        _world = world;
        KeepSpareTimers(PrewarmedTimers);
    }

    /// <summary>Number of routines that are waiting.</summary>
    public int PendingCount
    {
        get
        {
            var n = 0;
            foreach (var r in _routines)
            {
                if (!r.Done)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal void Start(Routine routine)
    {
        _routines.Add(routine);
        Advance(routine);
    }

    /// <summary>Runs the routine up to its next wait; a wait that is already over is passed at once.</summary>
    internal void Advance(Routine routine)
    {
        while (!routine.Done)
        {
            bool more;
            routine.Executing = true;
            try
            {
                more = routine.Body!.MoveNext();
            }
            catch (Exception ex)
            {
                _world.ReportFailure(routine.Owner, "routine", ex);
                more = false;
            }
            finally
            {
                routine.Executing = false;
            }

            if (routine.Done)
            {
                // Stopped from inside its own body (directly or by deactivating its object).
                routine.DisposeBody();
                return;
            }

            if (!more)
            {
                routine.Finish();
                _dirty = true;
                return;
            }

            var wait = routine.Body!.Current;
            routine.Kind = wait.Kind;
            routine.AfterFrame = _world.Clock.FrameCount;
            routine.AfterFixedStep = _world.Clock.FixedStepCount;
            routine.Condition = wait.Condition;
            routine.Awaited = null;
            switch (wait.Kind)
            {
                case WaitKind.Seconds:
                    routine.ResumeAt = _world.Clock.TimeExact + wait.SecondsValue;
                    return;
                case WaitKind.RealSeconds:
                    routine.ResumeAt = _world.Clock.UnscaledTime + wait.SecondsValue;
                    return;
                case WaitKind.Routine:
                    if (wait.Awaited is null || wait.Awaited.Done)
                    {
                        continue;
                    }

                    routine.Awaited = wait.Awaited;
                    wait.Awaited.AddWaiter(routine);
                    return;
                default:
                    return;
            }
        }
    }

    /// <summary>Resumes the routines that wait for the physics step that just ended.</summary>
    internal void ResumeFixedStep()
    {
        var step = _world.Clock.FixedStepCount;
        var n = _routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.Done && r.Kind == WaitKind.FixedStep && step > r.AfterFixedStep)
            {
                Advance(r);
            }
        }

        Compact();
    }

    /// <summary>Resumes the routines whose frame, time or condition waits are over.</summary>
    internal void ResumeFrame()
    {
        var clock = _world.Clock;
        var frame = clock.FrameCount;
        var n = _routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.Done || frame <= r.AfterFrame)
            {
                continue;
            }

            bool ready;
            switch (r.Kind)
            {
                case WaitKind.NextFrame:
                    ready = true;
                    break;
                case WaitKind.Seconds:
                    // A small tolerance keeps sums of float frame times from missing a wait by one frame.
                    ready = clock.TimeExact + 1e-6 >= r.ResumeAt;
                    break;
                case WaitKind.RealSeconds:
                    ready = clock.UnscaledTime + 1e-6 >= r.ResumeAt;
                    break;
                case WaitKind.While:
                    try
                    {
                        ready = !r.Condition!();
                    }
                    catch (Exception ex)
                    {
                        _world.ReportFailure(r.Owner, "routine condition", ex);
                        r.Stop();
                        continue;
                    }

                    break;
                default:
                    ready = false;
                    break;
            }

            if (ready)
            {
                Advance(r);
            }
        }

        Compact();
    }

    private void Compact()
    {
        if (!_dirty)
        {
            return;
        }

        // In place, keeping the order; timers that ended go back to the spares.
        var kept = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.Done)
            {
                _routines[kept++] = r;
            }
            else if (r.Pooled)
            {
                _spareTimers.Push(r);
            }
        }

        _routines.RemoveRange(kept, _routines.Count - kept);
        _dirty = false;
    }

    /// <summary>
    /// Keeps at least <paramref name="count"/> spare timers, and room for as many waiting, for a level whose fights
    /// start more waits at once than a world starts with (each step a guard holds the player queues an attack).
    /// </summary>
    public void KeepSpareTimers(int count)
    {
        _routines.EnsureCapacity(_routines.Count + count);
        while (_spareTimers.Count < count)
        {
            _spareTimers.Push(Routine.NewTimer());
        }
    }

    /// <summary>A timer's routine for <paramref name="owner"/>, a spare one when there is one.</summary>
    internal Routine RentTimer(Scenes.Component owner, Wait first, TimerStep step, int argument)
    {
        if (!_spareTimers.TryPop(out var routine))
        {
            routine = Routine.NewTimer();
        }

        routine.Reuse(owner);
        ((TimerBody)routine.Body!).Reset(first, step, argument);
        return routine;
    }

    internal void MarkDirty() => _dirty = true;

    /// <summary>A component's list of its routines, with room for the few waits a component has at once.</summary>
    internal List<Routine> RentRoutineList() => _spareLists.TryPop(out var list) ? list : new List<Routine>(8);

    internal void OnSceneBuilt()
    {
        while (_spareLists.Count < SpareRoutineLists)
        {
            _spareLists.Push(new List<Routine>(8));
        }
    }
}
