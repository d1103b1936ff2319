using ElementHeist.Engine.Scenes;

namespace ElementHeist.Engine.Loop;

/// <summary>Handle of a running routine. Stop it, or ask whether it still runs.</summary>
public sealed class Routine
{
    internal static readonly Routine Dead = new();

    private List<Routine>? _waiters;

    private Routine()
    {
        Done = true;
    }

    internal Routine(Component owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
    }

    private Routine(IEnumerator<Wait> body)
    {
        Body = body;
        Pooled = true;
        Done = true;
    }

    /// <summary>A timer's routine with no owner yet, for the scheduler's spares (see <see cref="Reuse"/>).</summary>
    internal static Routine NewTimer() => new(new TimerBody());

    /// <summary>True until the routine finishes, is stopped, or its object is deactivated (not for a delayed call) or destroyed.</summary>
    public bool IsRunning => !Done;

    internal Component? Owner { get; private set; }

    internal IEnumerator<Wait>? Body { get; }

    internal bool Done { get; private set; }

    /// <summary>A timer's routine: no handle was given out, so the scheduler takes it back once it is over.</summary>
    internal bool Pooled { get; init; }

    internal WaitKind Kind { get; set; }

    internal double ResumeAt { get; set; }

    internal long AfterFrame { get; set; }

    internal long AfterFixedStep { get; set; }

    internal Func<bool>? Condition { get; set; }

    internal Routine? Awaited { get; set; }

    internal bool Suspended { get; set; }

    /// <summary>A delayed or repeated call: it survives its object's deactivation and ends only when stopped or
    /// when its component is destroyed.</summary>
    internal bool IsCall { get; init; }

    /// <summary>True while the scheduler runs the routine's body; a stop from inside it defers the disposal.</summary>
    internal bool Executing { get; set; }

    /// <summary>Stops the routine; it never resumes. Routines waiting for it go on.</summary>
    public void Stop()
    {
        if (Done)
        {
            return;
        }

        Finish();
    }

    internal void DisposeBody()
    {
        try
        {
            Body?.Dispose();
        }
        catch (Exception)
        {
            // A routine's finally block failing must not take the scheduler down.
        }
    }

    /// <summary>Makes a pooled routine new again for <paramref name="owner"/>.</summary>
    internal void Reuse(Component owner)
    {
        Owner = owner;
        Done = false;
        Kind = WaitKind.NextFrame;
        ResumeAt = 0;
        AfterFrame = 0;
        AfterFixedStep = 0;
        Condition = null;
        Awaited = null;
        Suspended = false;
        Executing = false;
        _waiters = null;
    }

    internal void AddWaiter(Routine waiter) => (_waiters ??= []).Add(waiter);

    internal void Finish()
    {
        Done = true;
        Owner?.ForgetRoutine(this);
        Owner?.SceneObject?.World?.Routines.MarkDirty();
        if (!Executing)
        {
            DisposeBody();
        }

        if (_waiters is null)
        {
            return;
        }

        var waiters = _waiters;
        _waiters = null;
        foreach (var w in waiters)
        {
            if (!w.Done && w.Owner?.SceneObject.World is { } world)
            {
                world.Routines.Advance(w);
            }
        }
    }
}
