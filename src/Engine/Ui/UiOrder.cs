using ElementHeist.Engine.Scenes;

namespace ElementHeist.Engine.Ui;

/// <summary>
/// The interface elements of a world in drawing order: canvases by sort order, then elements by their order, then
/// in hierarchy order. The renderer draws them first to last and the pointer hits them last to first, so what is
/// drawn on top is what a click reaches. A hidden <see cref="UiGroup"/> leaves its subtree out of both. Reused every
/// frame without allocating.
/// </summary>
public sealed class UiOrder
{
    private readonly List<Canvas> _canvases = [];
    private readonly Comparison<Canvas> _canvasOrder;
    private Entry[] _entries = new Entry[64];
    private readonly List<UiElement> _elements = [];
    // Cached: Array.Sort with an IComparer wraps it in a new delegate on every call.
    private static readonly Comparison<Entry> EntryOrder = CompareEntries;
    private int _count;
    // The world and its stamps the order was collected under.
    private World? _world;
    private long _structure;
    private long _switches;

    /// <summary>Creates an empty order.</summary>
    public UiOrder() => _canvasOrder = static (a, b) => a.SortOrder.CompareTo(b.SortOrder);

    /// <summary>Active elements in drawing order.</summary>
    public IReadOnlyList<UiElement> Elements => _elements;

    /// <summary>Collects the active interface elements of the world in drawing order.</summary>
    public void Collect(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // What the order depends on (which objects and components are live, the hierarchy, the orders, hidden
        // groups) changes on few frames: most frames keep the last one.
        var structure = world.StructureStamp;
        var switches = world.Switches;
        if (ReferenceEquals(world, _world) && structure == _structure && switches == _switches)
        {
            return;
        }

        _world = world;
        _structure = structure;
        _switches = switches;
        _canvases.Clear();
        _elements.Clear();
        _count = 0;
        var all = world.Canvases;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i] is { IsActiveAndEnabled: true } c && !HasCanvasAbove(c.SceneObject))
            {
                _canvases.Add(c);
            }
        }

        // A stable order for equal sort orders: List.Sort is not stable, so break ties by creation order.
        for (var i = 0; i < _canvases.Count; i++)
        {
            for (var j = i; j > 0 && _canvasOrder(_canvases[j - 1], _canvases[j]) > 0; j--)
            {
                (_canvases[j - 1], _canvases[j]) = (_canvases[j], _canvases[j - 1]);
            }
        }

        for (var ci = 0; ci < _canvases.Count; ci++)
        {
            Walk(_canvases[ci].SceneObject, ci);
        }

        _entries.AsSpan(0, _count).Sort(EntryOrder);
        for (var i = 0; i < _count; i++)
        {
            _elements.Add(_entries[i].Element);
        }

        Array.Clear(_entries, 0, _count);
    }

    private static bool HasCanvasAbove(SceneObject obj)
    {
        for (var p = obj.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private void Walk(SceneObject obj, int canvasIndex)
    {
        if (!obj.ActiveInHierarchy || obj.GetComponent<UiGroup>() is { Enabled: true, Visible: false })
        {
            return;
        }

        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiElement e && e.IsActiveAndEnabled)
            {
                if (_count == _entries.Length)
                {
                    Array.Resize(ref _entries, _count * 2);
                }

                _entries[_count] = new Entry(e, canvasIndex, e.Order, _count);
                _count++;
            }
        }

        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            Walk(t.GetChild(i).SceneObject, canvasIndex);
        }
    }

    private readonly record struct Entry(UiElement Element, int Canvas, int Order, int Index);

    private static int CompareEntries(Entry a, Entry b)
    {
        var c = a.Canvas.CompareTo(b.Canvas);
        if (c != 0)
        {
            return c;
        }

        c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    }
}
