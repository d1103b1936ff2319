using System.Numerics;
using ElementHeist.Engine;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Visuals;

namespace ElementHeist.Content.Templates;

/// <summary>Small builders of primitive visuals, shared by every template.</summary>
public static class Shapes
{
    /// <summary>Adds a child object carrying one primitive.</summary>
    public static SceneObject Add(SceneObject parent, string name, ShapeKind kind, Vector3 size, Color color, Vector3 localPosition = default, bool shadow = true)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var child = parent.CreateChild(name, localPosition);
        var r = child.AddComponent<ShapeRenderer>();
        r.Kind = kind;
        r.Size = size;
        r.Color = color;
        r.CastsShadow = shadow;
        return child;
    }

    /// <summary>Adds a child object carrying one glowing primitive: unlit, so it keeps its colour, and casting no shadow.</summary>
    public static SceneObject Glow(SceneObject parent, string name, ShapeKind kind, Vector3 size, Color color, Vector3 localPosition = default)
    {
        var child = Add(parent, name, kind, size, color, localPosition, shadow: false);
        child.GetComponent<ShapeRenderer>()!.Unlit = true;
        return child;
    }

    /// <summary>Adds a primitive to an object itself.</summary>
    public static ShapeRenderer On(SceneObject obj, ShapeKind kind, Vector3 size, Color color, Vector3 offset = default)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var r = obj.AddComponent<ShapeRenderer>();
        r.Kind = kind;
        r.Size = size;
        r.Color = color;
        r.Offset = offset;
        return r;
    }
}
