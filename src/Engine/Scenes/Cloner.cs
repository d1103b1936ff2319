/*
 * Clones an object tree in two passes that share one map from original to copy. CopyTree first
 * builds the whole tree, entering objects, transforms and components in the map and queuing
 * component pairs. Clone then runs CopyFields over those pairs, since a field may point at
 * something later in the tree that has no copy until the first pass ends. TryCopy decides per
 * field whether a value is carried over, redirected or left alone.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace ElementHeist.Engine.Scenes;

/// <summary>
/// Copies an object tree. Each component is made with its parameterless constructor (so state the constructor
/// creates, such as empty lists, is fresh), then its settings are copied: values, strings, assets, and references
/// to objects, transforms and components, which are redirected into the copy when they point into the original.
/// Lists and arrays are copied element by element. Other objects keep the constructor's value.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Clone(SceneObject original, out Dictionary<object, object> map)
    {
        // Keys compare by identity, so a component type that overrides Equals cannot make two
        // originals share one entry.
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var copy = CopyTree(original, null, map, pairs);
        foreach (var (from, to) in pairs)
        {
            CopyFields(from, to, map);
        }

        return copy;
    }

    private static SceneObject CopyTree(SceneObject src, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.Name) { Layer = src.Layer };
        if (!src.ActiveSelf)
        {
            dst.SetActive(false);
        }

        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        if (parent is not null)
        {
            dst.Transform.SetParent(parent, false);
        }

        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            // A destroyed component gets no map entry, so a field that refers to it still holds
            // the original reference in the copy.
            if (c.IsDestroyed)
            {
                continue;
            }

            var made = (Component)(Activator.CreateInstance(c.GetType())
                ?? throw new InvalidOperationException($"{c.GetType().Name} needs a parameterless constructor."));
            made.Enabled = c.Enabled;
            dst.AddComponent(made);
            map[c] = made;
            pairs.Add((c, made));
        }

        for (var i = 0; i < src.Transform.ChildCount; i++)
        {
            var child = src.Transform.GetChild(i).SceneObject;
            if (!child.IsDestroyed)
            {
                // The result is dropped because the call attaches the child to its parent itself.
                CopyTree(child, dst.Transform, map, pairs);
            }
        }

        return dst;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
        {
            var value = f.GetValue(from);
            if (TryCopy(value, f.FieldType, map, out var copied))
            {
                f.SetValue(to, copied);
            }
        }
    }

    /// <summary>
    /// True means the caller writes the result, even a null one; false leaves what the copy's
    /// constructor put there.
    /// </summary>
    private static bool TryCopy(object? value, Type declared, Dictionary<object, object> map, out object? result)
    {
        result = null;
        if (typeof(Delegate).IsAssignableFrom(declared))
        {
            return false;
        }

        if (value is null)
        {
            // Leave constructor-made state alone when the original held nothing there only for plain objects.
            return IsReferenceSetting(declared) || declared.IsArray || IsList(declared);
        }

        var type = value.GetType();
        // A struct is taken over whole, so references inside it are not redirected; an asset stays
        // shared.
        if (type.IsValueType || value is string || value is IAsset)
        {
            result = value;
            return true;
        }

        if (value is SceneObject or Transform or Component)
        {
            // Anything outside the cloned tree has no map entry, so both sides refer to the same
            // object.
            result = map.TryGetValue(value, out var mapped) ? mapped : value;
            return true;
        }

        if (value is Array array)
        {
            var elementType = type.GetElementType()!;
            var copy = Array.CreateInstance(elementType, array.Length);
            for (var i = 0; i < array.Length; i++)
            {
                copy.SetValue(MapElement(array.GetValue(i), map), i);
            }

            result = copy;
            return true;
        }

        if (IsList(type))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value)
            {
                list.Add(MapElement(item, map));
            }

            result = list;
            return true;
        }

        return false;
    }

    /// <summary>
    /// Goes one level deep: mapped elements are redirected and the rest go in as they are, so a
    /// list of lists shares its inner lists with the original.
    /// </summary>
    private static object? MapElement(object? item, Dictionary<object, object> map) =>
        item is not null && map.TryGetValue(item, out var mapped) ? mapped : item;

    /// <summary>
    /// Settles two cases: whether a null overwrites the constructor's value, and whether a readonly
    /// field of a class type is still copied.
    /// </summary>
    private static bool IsReferenceSetting(Type t) =>
        t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)
        || typeof(IAsset).IsAssignableFrom(t) || t == typeof(string) || t.IsInterface;

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // GetFields leaves out the private fields of base types, so each level is read by itself.
        // Stopping before Component keeps its owner, routines and flags out of the copy; CopyTree
        // sets Enabled separately.
        for (var cur = t; cur is not null && cur != typeof(Component); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A readonly list or array keeps the constructor's instance, while a writable one
                // is replaced by a copy.
                if (!f.IsInitOnly || !f.FieldType.IsClass || IsReferenceSetting(f.FieldType))
                {
                    fields.Add(f);
                }
            }
        }

        return [.. fields];
    });
}
