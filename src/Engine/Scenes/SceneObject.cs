using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ElementHeist.Engine.Scenes;

/// <summary>
/// A node of the scene: a name, a layer, an active flag, a transform and a list of components.
/// An object that belongs to no world is a template prototype: it never receives callbacks.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    /// <summary>Creates an object outside any world (a template prototype, or one to add later).</summary>
    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    /// <summary>The object's name, as the log and the level files show it.</summary>
    public string Name { get; set; }

    /// <summary>The physics layer index, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer index lies in 0..31.");
            }

            if (_layer == value)
            {
                return;
            }

            _layer = value;
            World?.Physics.OnLayerChanged(this);
        }
    }

    /// <summary>The transform: position, rotation, scale and the place in the hierarchy.</summary>
    public Transform Transform { get; }

    /// <summary>The world this object lives in; none for a template prototype.</summary>
    public World? World { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and all its ancestors are active, it lives in a world and is not destroyed.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True from the moment the object was destroyed: it counts as absent at once.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Kept when another scene loads.</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    /// <summary>Order of creation in the world; callbacks within a phase run in this order.</summary>
    internal long Sequence { get; set; }

    internal bool Awakened { get; set; }

    /// <summary>The parent object, or none for a root.</summary>
    public SceneObject? Parent => Transform.Parent?.SceneObject;

    /// <summary>The root of this object's hierarchy (itself when it has no parent).</summary>
    public SceneObject Root => Transform.Root.SceneObject;

    /// <summary>The components attached to this object, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    // The same list for the engine's own walks: a foreach over the read-only view boxes its enumerator (40 B).
    internal List<Component> ComponentList => _components;

    /// <summary>Makes room for <paramref name="more"/> components attached later, so attaching them during play allocates nothing.</summary>
    public void KeepRoomForComponents(int more) => _components.EnsureCapacity(_components.Count + more);

    /// <summary>Sets the object's own active flag; callbacks follow at once.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>Attaches a new component of type <typeparamref name="T"/> and returns it.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component instance that is not yet attached anywhere.</summary>
    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.SceneObject is not null)
        {
            throw new InvalidOperationException($"Component {component.GetType().Name} is already attached.");
        }

        component.Attach(this);
        _components.Add(component);
        World?.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first live component of the given type (class or interface) on this object.</summary>
    public T? GetComponent<T>() where T : class
    {
        var components = CollectionsMarshal.AsSpan(_components);
        if (ExactType<T>.IsSealedClass)
        {
            // Most game classes are sealed: comparing the exact type is far cheaper than the general cast check
            // that shared generic code makes for every component passed over.
            var type = typeof(T);
            foreach (var c in components)
            {
                if (c.GetType() == type && !c.IsDestroyed)
                {
                    return Unsafe.As<T>(c);
                }
            }

            return null;
        }

        foreach (var c in components)
        {
            if (!c.IsDestroyed && c is T t)
            {
                return t;
            }
        }

        return null;
    }

    private static class ExactType<T>
    {
        public static readonly bool IsSealedClass = typeof(T).IsSealed && !typeof(T).IsInterface && !typeof(T).IsArray;
    }

    /// <summary>True when a live component of the given type is attached.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>All live components of the given type on this object, appended to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && c is T t)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first component of the type on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The first component of the type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && World is not null && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>All components of the type on this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && World is not null && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>Finds a descendant by name, depth first, or none.</summary>
    public SceneObject? FindChild(string name)
    {
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (child.Name == name)
            {
                return child;
            }

            var deeper = child.FindChild(name);
            if (deeper is not null)
            {
                return deeper;
            }
        }

        return null;
    }

    /// <summary>Creates a child object under this one (in the same world, if any).</summary>
    public SceneObject CreateChild(string name, Vector3 localPosition = default)
    {
        var child = new SceneObject(name);
        child.Transform.LocalPosition = localPosition;
        child.Layer = Layer;
        child.Transform.SetParent(Transform, false);
        World?.Adopt(child);
        return child;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>Recomputes the cached hierarchy flag for this object and its descendants, firing callbacks.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var parentActive = Parent is null || Parent.ActiveInHierarchy;
        var now = World is not null && !IsDestroyed && _activeSelf && parentActive;
        if (now == _activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = now;
        if (now)
        {
            World!.OnObjectActivated(this);
        }
        else
        {
            World?.OnObjectDeactivated(this);
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.RefreshActiveInHierarchy();
        }
    }

    internal void SetActiveInHierarchyQuiet(bool value) => _activeInHierarchy = value;

    /// <inheritdoc/>
    public override string ToString() => Name;
}

/// <summary>Presence tests that treat destroyed objects as absent.</summary>
public static class Presence
{
    /// <summary>True when the object is set and not destroyed.</summary>
    public static bool Exists(this SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>True when the component is set and neither it nor its object is destroyed.</summary>
    public static bool Exists(this Component? component) => component is not null && !component.IsDestroyed;

    /// <summary>True when the transform is set and its object is not destroyed.</summary>
    public static bool Exists(this Transform? transform) => transform is not null && !transform.SceneObject.IsDestroyed;
}
