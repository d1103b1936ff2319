using ElementHeist.Engine.Scenes;

namespace ElementHeist.Engine;

public sealed partial class World
{
    private List<SceneObject> _destroyObjects = new(16);
    private List<Component> _destroyComponents = new(16);
    // What is being torn down while tear-downs destroy more; swapped with the lists above, so nothing is copied.
    private List<SceneObject> _tearingObjects = new(16);
    private List<Component> _tearingComponents = new(16);
    private bool _anyDestroyed;

    /// <summary>Counts destructions, so physics can tell that nothing it holds was destroyed since it last looked.</summary>
    internal int DestroyCount { get; private set; }

    /// <summary>Destroys an object and its descendants: absent at once, torn down at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        MarkDestroyed(obj);
        _destroyObjects.Add(obj);
    }

    /// <summary>Destroys one component: absent at once, torn down at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed)
        {
            return;
        }

        component.IsDestroyed = true;
        component.StopAllRoutines();
        _destroyComponents.Add(component);
        _anyDestroyed = true;
        DestroyCount++;
    }

    /// <summary>Marks a root object (and so its tree) to survive scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Root.SurvivesSceneLoad = true;
    }

    private void MarkDestroyed(SceneObject obj)
    {
        _anyDestroyed = true;
        DestroyCount++;
        obj.IsDestroyed = true;
        foreach (var c in obj.ComponentList)
        {
            c.IsDestroyed = true;
            c.StopAllRoutines();
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            MarkDestroyed(obj.Transform.GetChild(i).SceneObject);
        }
    }

    /// <summary>Tears down what was destroyed this frame: disable and destroy hooks, then removal.</summary>
    internal void ProcessDestroys()
    {
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            if (_destroyComponents.Count > 0)
            {
                (_tearingComponents, _destroyComponents) = (_destroyComponents, _tearingComponents);
                foreach (var c in _tearingComponents)
                {
                    TearDown(c);
                    c.SceneObject.RemoveComponent(c);
                }

                _tearingComponents.Clear();
            }

            if (_destroyObjects.Count > 0)
            {
                (_tearingObjects, _destroyObjects) = (_destroyObjects, _tearingObjects);
                foreach (var o in _tearingObjects)
                {
                    TearDownTree(o);
                    o.Transform.DetachFromParentQuiet();
                    _roots.Remove(o);
                }

                _tearingObjects.Clear();
            }
        }

        if (!_anyDestroyed)
        {
            return;
        }

        _anyDestroyed = false;
        _all.RemoveAll(static c => c.IsDestroyed);
        _canvases.RemoveAll(static c => c.IsDestroyed);
        _drawn.RemoveAll(static c => c.IsDestroyed);
        // Torn-down components stopped being live without leaving their tick lists one by one (a scene unloaded
        // at once would shift the lists once per component).
        _fixedTick.RemoveDestroyed();
        _frameTick.RemoveDestroyed();
        _lateTick.RemoveDestroyed();
        _guiTick.RemoveDestroyed();
    }

    private void TearDownTree(SceneObject obj)
    {
        foreach (var c in obj.ComponentList)
        {
            TearDown(c);
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            TearDownTree(obj.Transform.GetChild(i).SceneObject);
        }

        obj.SetActiveInHierarchyQuiet(false);
        Physics.OnObjectDeactivated(obj);
    }

    private void TearDown(Component c)
    {
        if (c.DestroyQueued)
        {
            return;
        }

        c.DestroyQueued = true;
        if (c.Registered)
        {
            ListForTicks(c, TickListing.TornDown);
        }

        if (c.Live)
        {
            c.Live = false;
            try
            {
                c.OnDisable();
            }
            catch (Exception ex)
            {
                ReportFailure(c, "OnDisable", ex);
            }
        }

        if (c.Awoken)
        {
            try
            {
                c.OnDestroy();
            }
            catch (Exception ex)
            {
                ReportFailure(c, "OnDestroy", ex);
            }
        }
    }

    /// <summary>Destroys every root object that does not survive scene loads, at once.</summary>
    internal void UnloadScene()
    {
        _stock.Clear();
        foreach (var root in _roots.ToArray())
        {
            if (!root.SurvivesSceneLoad)
            {
                Destroy(root);
            }
        }

        ProcessDestroys();
    }
}
