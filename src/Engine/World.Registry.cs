using ElementHeist.Engine.Scenes;

namespace ElementHeist.Engine;

public sealed partial class World
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _all = [];
    // The canvases among them, in the same order: the interface order looks for them every frame.
    private readonly List<Ui.Canvas> _canvases = [];
    private readonly List<Component> _fixedTick = [];
    private readonly List<Component> _frameTick = [];
    private readonly List<Component> _lateTick = [];
    private readonly List<Component> _guiTick = [];
    private long _sequence;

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

        var phases = PhaseInfo.Of(c.GetType());
        if (phases.Fixed)
        {
            _fixedTick.Add(c);
        }

        if (phases.Frame)
        {
            _frameTick.Add(c);
        }

        if (phases.Late)
        {
            _lateTick.Add(c);
        }

        if (phases.Gui)
        {
            _guiTick.Add(c);
        }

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
        _fixedTick.EnsureCapacity(_fixedTick.Count + components);
        _frameTick.EnsureCapacity(_frameTick.Count + components);
        _lateTick.EnsureCapacity(_lateTick.Count + components);
        _guiTick.EnsureCapacity(_guiTick.Count + components);
    }

    internal void OnComponentAdded(Component c)
    {
        RegisterComponent(c);
        if (c.SceneObject.ActiveInHierarchy)
        {
            Wake(c);
        }
    }
}
