namespace ElementHeist.Content.Loading;

/// <summary>The kinds of objects level files can place, by name.</summary>
public sealed class KindRegistry
{
    /// <summary>Kind name of the element pickup.</summary>
    public const string Pickup = "pickup";

    /// <summary>Kind name of the enemy.</summary>
    public const string Enemy = "enemy";

    /// <summary>Kind name of the key.</summary>
    public const string Key = "key";

    /// <summary>Kind name of the door (plain or iron).</summary>
    public const string Door = "door";

    /// <summary>Kind name of the trap.</summary>
    public const string Trap = "trap";

    /// <summary>Kind name of the pressure button.</summary>
    public const string Button = "button";

    /// <summary>Kind name of the treasure chest.</summary>
    public const string Chest = "chest";

    /// <summary>Kind name of the world ruby.</summary>
    public const string Ruby = "ruby";

    private readonly List<KindSpec> _kinds = [];

    /// <summary>Creates a registry of the given kinds.</summary>
    public KindRegistry(IEnumerable<KindSpec> kinds)
    {
        ArgumentNullException.ThrowIfNull(kinds);
        foreach (var k in kinds)
        {
            if (Find(k.Name) is not null)
            {
                throw new ArgumentException($"The kind '{k.Name}' is registered twice.", nameof(kinds));
            }

            _kinds.Add(k);
        }
    }

    /// <summary>The game's kinds, bound to its templates.</summary>
    public static KindRegistry Default { get; } = new(GameKinds.All());

    /// <summary>Every kind, in the order documented.</summary>
    public IReadOnlyList<KindSpec> Kinds => _kinds;

    /// <summary>The kinds' names.</summary>
    public IEnumerable<string> Names => _kinds.Select(static k => k.Name);

    /// <summary>The kind of a name (exact spelling), if any.</summary>
    public KindSpec? Find(string name)
    {
        foreach (var k in _kinds)
        {
            if (k.Name == name)
            {
                return k;
            }
        }

        return null;
    }

    /// <summary>A copy of this registry with one kind replaced (for tests and tools).</summary>
    public KindRegistry With(KindSpec kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        return new KindRegistry(_kinds.Select(k => k.Name == kind.Name ? kind : k).Concat(Find(kind.Name) is null ? [kind] : []));
    }
}
