using ElementHeist.Engine.Scenes;

namespace ElementHeist.Engine;

public sealed partial class World
{
    /// <summary>The main camera: the first live camera marked main, else the first live camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? any = null;
            foreach (var c in _all)
            {
                if (c is Camera cam && cam.IsActiveAndEnabled)
                {
                    if (cam.IsMain)
                    {
                        return cam;
                    }

                    any ??= cam;
                }
            }

            return any;
        }
    }

    /// <summary>Root objects of the world, in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>The first live root object or descendant with the given name, depth first.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            if (root.IsDestroyed)
            {
                continue;
            }

            if (root.Name == name)
            {
                return root;
            }

            var found = root.FindChild(name);
            if (found is not null && !found.IsDestroyed)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first live component of the type in the world (on active objects unless asked).</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _all)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy))
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>All live components of the type in the world, in creation order.</summary>
    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var c in _all)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy))
            {
                results.Add(t);
            }
        }
    }

    /// <summary>Every registered component, in creation order (destroyed ones until the end of their frame).</summary>
    public IReadOnlyList<Component> AllComponents => _all;

    /// <summary>
    /// The components among <see cref="AllComponents"/> that the board draws (shapes, sprites, lines, fans and
    /// particle emitters), in the same order.
    /// </summary>
    public IReadOnlyList<Component> DrawnComponents => _drawn;

    /// <summary>The canvases among <see cref="AllComponents"/>, in the same order.</summary>
    internal IReadOnlyList<Ui.Canvas> Canvases => _canvases;
}
