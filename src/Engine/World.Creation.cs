using System.Numerics;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Engine;

public sealed partial class World
{
    /// <summary>Creates an empty object in the world, optionally under a parent.</summary>
    public SceneObject CreateObject(string name, Vector3 position = default, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = position;
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, false);
        }

        Adopt(obj);
        return obj;
    }

    /// <summary>Brings an object tree built outside the world into it; its components wake in creation order.</summary>
    public SceneObject Add(SceneObject root)
    {
        Adopt(root);
        return root;
    }

    private readonly TemplateStock _stock = new();

    /// <summary>
    /// Copies a template (or any object) into the world, optionally at a pose and under a parent. A copy made
    /// ahead by <see cref="Reserve"/> is taken when one is left.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!_stock.TryTake(original, out var copy))
        {
            copy = Cloner.Clone(original, out _);
        }

        Place(copy, position, rotation, parent);
        Adopt(copy);
        return copy;
    }

    /// <summary>
    /// Makes <paramref name="count"/> copies of a template now, while the scene loads, for the next instantiations
    /// of it to take, so that play does not build them. Only for templates, which do not change while their scene
    /// runs; the copies left are dropped with the scene.
    /// </summary>
    public void Reserve(SceneObject original, int count)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.World is not null)
        {
            throw new ArgumentException("Only a template, which lives in no world, can be copied ahead.", nameof(original));
        }

        if (count <= 0)
        {
            return;
        }

        _stock.Add(original, count);
        KeepRoomForStock(_stock.Components);
    }

    /// <summary>
    /// Keeps room in the world's lists for <paramref name="components"/> more components, besides the copies made
    /// ahead, for the parts play attaches (movers, a guard's chase), so that attaching them grows no list.
    /// </summary>
    public void KeepRoom(int components) => KeepRoomForStock(_stock.Components + Math.Max(0, components));

    /// <summary>Copies of <paramref name="original"/> made ahead and not taken yet.</summary>
    public int ReservedCount(SceneObject original) => _stock.CountOf(original);

    /// <summary>Copies a template into the world.</summary>
    public SceneObject Instantiate(Template template, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Instantiate(template.Root, position, rotation, parent);
    }

    /// <summary>Copies the object that carries <paramref name="original"/> and returns the copy's matching component.</summary>
    public T Instantiate<T>(T original, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = Cloner.Clone(original.SceneObject, out var map);
        Place(copy, position, rotation, parent);
        Adopt(copy);
        return (T)map[original];
    }

    private static void Place(SceneObject copy, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, false);
        }

        if (position is { } p)
        {
            copy.Transform.Position = p;
        }

        if (rotation is { } r)
        {
            copy.Transform.Rotation = r;
        }
    }
}
