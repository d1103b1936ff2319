namespace ElementHeist.Engine.Scenes;

/// <summary>
/// Copies of templates made ahead, while a scene loads, so that instantiating one during play takes a copy
/// instead of building it (a copy of an effect or a flying ruby is a few kilobytes of objects).
/// </summary>
/// <remarks>
/// A copy in stock is exactly what instantiating would build then: a fresh tree that has never been in a world,
/// never woken and never been seen by game code. It joins the world only when it is taken, so its components
/// are created in the world's order, wake, start and tick exactly where a copy built at that moment would.
/// Templates are built with their scene and never change while it runs, so a copy made at the load equals one
/// made later. The stock is dropped when the scene unloads: the next scene brings its own templates.
/// </remarks>
internal sealed class TemplateStock
{
    private readonly Dictionary<SceneObject, Stack<SceneObject>> _copies = new(ReferenceEqualityComparer.Instance);

    /// <summary>Components waiting in stock, for the world to keep room for them in its lists.</summary>
    public int Components { get; private set; }

    /// <summary>Adds <paramref name="count"/> copies of <paramref name="original"/>.</summary>
    public void Add(SceneObject original, int count)
    {
        if (!_copies.TryGetValue(original, out var stack))
        {
            stack = new Stack<SceneObject>(count);
            _copies.Add(original, stack);
        }

        for (var i = 0; i < count; i++)
        {
            var copy = Cloner.Clone(original, out _);
            Components += PrepareTree(copy);
            stack.Push(copy);
        }
    }

    /// <summary>Takes a copy of <paramref name="original"/>, if one is left.</summary>
    public bool TryTake(SceneObject original, out SceneObject copy)
    {
        if (_copies.Count > 0 && _copies.TryGetValue(original, out var stack) && stack.TryPop(out copy!))
        {
            Components -= CountTree(copy);
            return true;
        }

        copy = null!;
        return false;
    }

    /// <summary>How many copies of <paramref name="original"/> are left.</summary>
    public int CountOf(SceneObject original) => _copies.TryGetValue(original, out var stack) ? stack.Count : 0;

    /// <summary>Drops every copy (a scene unloads).</summary>
    public void Clear()
    {
        _copies.Clear();
        Components = 0;
    }

    // Engine parts make their working memory now (a particle emitter its particles), as they would when the copy
    // joins the world; joining then finds it made.
    private static int PrepareTree(SceneObject obj)
    {
        var n = 0;
        foreach (var c in obj.ComponentList)
        {
            try
            {
                c.Prepare();
            }
            catch (InvalidOperationException)
            {
                // Joining the world prepares it again and reports the failure there, with the object's name.
            }

            n++;
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            n += PrepareTree(obj.Transform.GetChild(i).SceneObject);
        }

        return n;
    }

    private static int CountTree(SceneObject obj)
    {
        var n = obj.Components.Count;
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            n += CountTree(obj.Transform.GetChild(i).SceneObject);
        }

        return n;
    }
}
