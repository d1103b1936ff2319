using ElementHeist.Engine.Loop;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Engine;

public sealed partial class World
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _all = [];
    // The canvases among them, in the same order: the interface order looks for them every frame.
    private readonly List<Ui.Canvas> _canvases = [];
    // Those the board draws, in the same order: the renderer sorts them out every frame, and walking every
    // component for them (twice the number, each a read from memory) was a tenth of a millisecond.
    private readonly List<Component> _drawn = [];
    // Each phase's live components (those that override its callback), in creation order.
    private readonly TickList _fixedTick = new();
    private readonly TickList _frameTick = new();
    private readonly TickList _lateTick = new();
    private readonly TickList _guiTick = new();
    private long _sequence;
    private long _hierarchyChanges;

    /// <summary>
    /// Changes whenever what the hierarchy holds may have changed: an object joining the world or moving to another
    /// parent, a component added, anything destroyed. Who keeps answers found by walking objects (what a hit
    /// belongs to, the colliders under a door) keeps them while this holds.
    /// </summary>
    public long StructureStamp => _hierarchyChanges + DestroyCount;

    internal void Adopt(SceneObject root)
    {
        if (root.World == this)
        {
            return;
        }

        if (root.World is not null)
        {
            throw new InvalidOperationException($"{root.Name} already belongs to another world.");
        }

        Register(root);
        if (root.Parent is null)
        {
            _roots.Add(root);
        }

        root.RefreshActiveInHierarchy();
    }

    // An object moved to the top becomes a root (and so takes part in scene loads and Find); one moved under a
    // parent is no longer one.
    internal void OnParentChanged(SceneObject obj)
    {
        _hierarchyChanges++;
        if (obj.Parent is null)
        {
            if (!_roots.Contains(obj))
            {
                _roots.Add(obj);
            }
        }
        else
        {
            _roots.Remove(obj);
        }
    }

    private void Register(SceneObject obj)
    {
        _hierarchyChanges++;
        obj.World = this;
        obj.Sequence = _sequence++;
        foreach (var c in obj.ComponentList)
        {
            RegisterComponent(c);
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i).SceneObject;
            if (child.World is null)
            {
                Register(child);
            }
        }
    }

    private void RegisterComponent(Component c)
    {
        if (c.Registered)
        {
            return;
        }

        c.Registered = true;
        c.Sequence = _sequence++;
        _all.Add(c);
        if (c is Ui.Canvas canvas)
        {
            _canvases.Add(canvas);
        }

        if (c is Visuals.IBoardDrawn)
        {
            _drawn.Add(c);
        }

        c.Phases = PhaseInfo.Of(c.GetType()).Bits;
        ListForTicks(c, TickListing.Registered);
        try
        {
            c.Prepare();
        }
        catch (Exception ex)
        {
            ReportFailure(c, "Prepare", ex);
        }
    }

    // Copies made ahead join during play: the lists they join keep room for them, so taking one grows nothing.
    private void KeepRoomForStock(int components)
    {
        _roots.EnsureCapacity(_roots.Count + components);
        _all.EnsureCapacity(_all.Count + components);
        _drawn.EnsureCapacity(_drawn.Count + components);
        _fixedTick.KeepRoomFor(components);
        _frameTick.KeepRoomFor(components);
        _lateTick.KeepRoomFor(components);
        _guiTick.KeepRoomFor(components);
    }

    // A component ticks in the phases it overrides for as long as it is live; each of those lists keeps room for
    // every component registered with it, so one going live (a hidden object shown in play) grows nothing.
    private void ListForTicks(Component c, TickListing how)
    {
        var phases = c.Phases;
        if ((phases & PhaseInfo.FixedBit) != 0)
        {
            List(_fixedTick, c, how);
        }

        if ((phases & PhaseInfo.FrameBit) != 0)
        {
            List(_frameTick, c, how);
        }

        if ((phases & PhaseInfo.LateBit) != 0)
        {
            List(_lateTick, c, how);
        }

        if ((phases & PhaseInfo.GuiBit) != 0)
        {
            List(_guiTick, c, how);
        }

        static void List(TickList list, Component c, TickListing how)
        {
            switch (how)
            {
                case TickListing.Registered:
                    list.KeepRoomForOneMore();
                    break;
                case TickListing.Live:
                    list.Add(c);
                    break;
                case TickListing.Stopped:
                    list.Remove(c);
                    break;
                default:
                    list.GiveBackRoomForOne();
                    break;
            }
        }
    }

    private enum TickListing
    {
        Registered,
        Live,
        Stopped,
        TornDown,
    }

    internal void OnComponentAdded(Component c)
    {
        _hierarchyChanges++;
        RegisterComponent(c);
        if (c.SceneObject.ActiveInHierarchy)
        {
            Wake(c);
        }
    }
}
