namespace ElementHeist.Engine.Scenes;

/// <summary>
/// A recipe for a tree of objects and components with their settings. Its prototype never lives in a world;
/// instantiating it builds an independent copy whose internal references point into the copy.
/// </summary>
public sealed class Template : IAsset
{
    /// <summary>Creates a template around a prototype built outside any world.</summary>
    public Template(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.World is not null)
        {
            throw new ArgumentException("A template prototype must not live in a world.", nameof(root));
        }

        Root = root;
    }

    /// <summary>Builds a template: a root object named <paramref name="name"/> is passed to <paramref name="build"/>.</summary>
    public static Template Build(string name, Action<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var root = new SceneObject(name);
        build(root);
        return new Template(root);
    }

    /// <summary>The prototype's root object.</summary>
    public SceneObject Root { get; }

    /// <summary>The template's name.</summary>
    public string Name => Root.Name;

    /// <summary>The prototype's component of the given type on its root, for fields that refer to templates by component.</summary>
    public T Get<T>() where T : class =>
        Root.GetComponent<T>() ?? throw new InvalidOperationException($"Template {Name} has no {typeof(T).Name}.");
}

/// <summary>
/// Marks a shared, immutable asset (a sprite, a template, an animation definition): template copies share it
/// instead of copying it.
/// </summary>
public interface IAsset;
