using ElementHeist.Engine.Loop;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Engine;

public sealed partial class World
{
    private readonly List<Component> _startQueue = new(64);

    internal void ReportFailure(Component? component, string where, Exception ex)
    {
        var who = component is null ? "?" : $"{component.GetType().Name} on {component.SceneObject?.Name}";
        Log.Error($"{where} of {who} failed: {ex.GetType().Name}: {ex.Message}", ex);
    }

    /// <summary>
    /// Counts objects and components switched on or off (and the interface's own orders and hidden groups), so
    /// whoever keeps what a walk of the live objects found (the interface order) can tell that it still holds.
    /// </summary>
    internal long Switches { get; private set; }

    internal void NoteSwitch() => Switches++;

    internal void OnObjectActivated(SceneObject obj)
    {
        Switches++;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (!obj.ActiveInHierarchy)
            {
                return;
            }

            Wake(comps[i]);
        }
    }

    internal void OnObjectDeactivated(SceneObject obj)
    {
        Switches++;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            c.StopRoutinesOnDeactivation();
            RefreshLive(c);
        }

        Physics.OnObjectDeactivated(obj);
    }

    private void Wake(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (!c.Awoken)
        {
            c.Awoken = true;
            try
            {
                c.Awake();
            }
            catch (Exception ex)
            {
                ReportFailure(c, "Awake", ex);
            }
        }

        RefreshLive(c);
    }

    internal void RefreshLive(Component c)
    {
        // Every change of a component's own flag comes through here, live or not.
        Switches++;
        var shouldLive = c.Awoken && c.IsActiveAndEnabled;
        if (shouldLive == c.Live)
        {
            return;
        }

        c.Live = shouldLive;
        ListForTicks(c, shouldLive ? TickListing.Live : TickListing.Stopped);
        if (shouldLive)
        {
            if (!c.Started && !c.StartQueued)
            {
                c.StartQueued = true;
                _startQueue.Add(c);
            }

            try
            {
                c.OnEnable();
            }
            catch (Exception ex)
            {
                ReportFailure(c, "OnEnable", ex);
            }
        }
        else
        {
            try
            {
                c.OnDisable();
            }
            catch (Exception ex)
            {
                ReportFailure(c, "OnDisable", ex);
            }
        }
    }

    /// <summary>Starts every component that became live and has not started yet.</summary>
    internal void RunPendingStarts()
    {
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (c.Started || !c.Live || !c.IsActiveAndEnabled)
            {
                continue;
            }

            c.Started = true;
            try
            {
                c.Start();
            }
            catch (Exception ex)
            {
                ReportFailure(c, "Start", ex);
            }
        }

        _startQueue.Clear();
    }

    internal void TickFixed() => Tick(_fixedTick, TickPhase.FixedUpdate);

    internal void TickFrame() => Tick(_frameTick, TickPhase.Update);

    internal void TickLate() => Tick(_lateTick, TickPhase.LateUpdate);

    internal void TickGui() => Tick(_guiTick, TickPhase.OnGUI);

    private void Tick(TickList list, TickPhase phase)
    {
        // Whatever goes live or stops during the walk is put in or taken out around the one being ticked; one
        // added during the phase has not started, so it waits for the next, as it always did.
        list.Begin();
        while (list.Next() is { } c)
        {
            if (!c.Started || c.IsDestroyed)
            {
                continue;
            }

            try
            {
                switch (phase)
                {
                    case TickPhase.FixedUpdate:
                        c.FixedUpdate();
                        break;
                    case TickPhase.Update:
                        c.Update();
                        break;
                    case TickPhase.LateUpdate:
                        c.LateUpdate();
                        break;
                    default:
                        c.OnGUI();
                        break;
                }
            }
            catch (Exception ex)
            {
                ReportFailure(c, PhaseName(phase), ex);
            }
        }
    }

    // Named after the callback each phase calls, so a failure names the callback that threw.
    private enum TickPhase
    {
        FixedUpdate,
        Update,
        LateUpdate,
        OnGUI,
    }

    private static string PhaseName(TickPhase phase) => phase switch
    {
        TickPhase.FixedUpdate => "FixedUpdate",
        TickPhase.Update => "Update",
        TickPhase.LateUpdate => "LateUpdate",
        _ => "OnGUI",
    };

    /// <summary>Trigger callbacks reach components of active objects, enabled or not.</summary>
    internal void SendTrigger(Component c, TriggerEvent kind, Collider other)
    {
        if (!c.Awoken || c.IsDestroyed || !c.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        try
        {
            switch (kind)
            {
                case TriggerEvent.Enter:
                    c.OnTriggerEnter(other);
                    break;
                case TriggerEvent.Stay:
                    c.OnTriggerStay(other);
                    break;
                default:
                    c.OnTriggerExit(other);
                    break;
            }
        }
        catch (Exception ex)
        {
            ReportFailure(c, "OnTrigger" + kind, ex);
        }
    }
}
