namespace ElementHeist.Engine.Physics;

/// <summary>
/// The 32 layers: their names, set by content and looked up by name, and the matrix that says which layers
/// block each other (movers and bodies) and which reach each other's triggers.
/// </summary>
public sealed class LayerTable
{
    private readonly string?[] _names = new string?[32];
    private readonly int[] _blocks = new int[32];
    private readonly int[] _triggers = new int[32];

    /// <summary>Creates a table where layer 0 is "Default" and every pair blocks and reaches triggers.</summary>
    public LayerTable()
    {
        _names[0] = "Default";
        Array.Fill(_blocks, -1);
        Array.Fill(_triggers, -1);
    }

    /// <summary>Names a layer.</summary>
    public void SetName(int index, string name)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)index, 31u, nameof(index));
        _names[index] = name;
    }

    /// <summary>The layer's name, or none.</summary>
    public string? NameOf(int index) => (uint)index < 32 ? _names[index] : null;

    /// <summary>The index of the layer with this name, or −1.</summary>
    public int IndexOf(string name)
    {
        for (var i = 0; i < 32; i++)
        {
            if (_names[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>A mask of the named layers; unknown names are an error.</summary>
    public LayerMask Mask(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var v = 0;
        foreach (var n in names)
        {
            var i = IndexOf(n);
            if (i < 0)
            {
                throw new ArgumentException($"No layer is named '{n}'.", nameof(names));
            }

            v |= 1 << i;
        }

        return new LayerMask(v);
    }

    /// <summary>Whether colliders of the two layers block each other.</summary>
    public bool Blocks(int a, int b) => (_blocks[a] & (1 << b)) != 0;

    /// <summary>Sets whether colliders of the two layers block each other (both ways).</summary>
    public void SetBlocks(int a, int b, bool value)
    {
        Set(_blocks, a, b, value);
        Set(_blocks, b, a, value);
    }

    /// <summary>Whether a collider of one layer reaches a trigger of the other.</summary>
    public bool ReachesTriggers(int a, int b) => (_triggers[a] & (1 << b)) != 0;

    /// <summary>The layers whose colliders meet triggers on <paramref name="layer"/> (and the other way round).</summary>
    internal int TriggerMask(int layer) => _triggers[layer];

    /// <summary>Sets whether colliders of the two layers reach each other's triggers (both ways).</summary>
    public void SetReachesTriggers(int a, int b, bool value)
    {
        Set(_triggers, a, b, value);
        Set(_triggers, b, a, value);
    }

    /// <summary>The layers that block layer <paramref name="layer"/>.</summary>
    public LayerMask BlockingMask(int layer) => new(_blocks[layer]);

    private static void Set(int[] rows, int a, int b, bool value)
    {
        if (value)
        {
            rows[a] |= 1 << b;
        }
        else
        {
            rows[a] &= ~(1 << b);
        }
    }
}
