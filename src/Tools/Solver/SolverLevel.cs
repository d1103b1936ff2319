using ElementHeist.Content.Loading;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Level;

namespace ElementHeist.Tools.Solver;

/// <summary>What kind of board object a <see cref="Thing"/> is.</summary>
public enum ThingKind
{
    /// <summary>An element pickup.</summary>
    Pickup,

    /// <summary>A guard.</summary>
    Enemy,

    /// <summary>A key.</summary>
    Key,

    /// <summary>A plain or iron door.</summary>
    Door,

    /// <summary>A trap (one or several cells).</summary>
    Trap,

    /// <summary>A pressure button.</summary>
    Button,

    /// <summary>The treasure chest.</summary>
    Chest,
}

/// <summary>One object of the level file the solver plans with, with the settings its rules need.</summary>
public sealed class Thing
{
    internal Thing(int id, ThingKind kind, ObjectPlan plan)
    {
        Id = id;
        Kind = kind;
        Plan = plan;
        Cells = plan.Cells;
    }

    /// <summary>Index in <see cref="SolverLevel.Things"/>.</summary>
    public int Id { get; }

    /// <summary>The kind.</summary>
    public ThingKind Kind { get; }

    /// <summary>The object as the file has it.</summary>
    public ObjectPlan Plan { get; }

    /// <summary>Its cells (one, or a trap's pieces).</summary>
    public IReadOnlyList<(int Col, int Row)> Cells { get; }

    /// <summary>Its first cell.</summary>
    public (int Col, int Row) Cell => Cells[0];

    /// <summary>The element of a pickup or guard.</summary>
    public TypeOfElement Element { get; init; }

    /// <summary>The colour of a key or door.</summary>
    public DoorType Color { get; init; }

    /// <summary>An iron door.</summary>
    public bool Iron { get; init; }

    /// <summary>A door that starts open, or a trap that starts armed.</summary>
    public bool StartsOn { get; init; }

    /// <summary>A guard that walks its patrol.</summary>
    public bool Moves { get; init; }

    /// <summary>A trap that is a hole (it opens for a while on each press instead of toggling).</summary>
    public bool IsHole { get; init; }

    /// <summary>The traps a button switches (ids).</summary>
    public IReadOnlyList<int> Switches { get; internal set; } = [];

    /// <summary>How a level maker would name it: "the Water guard at 'E'", "the key at 'k'".</summary>
    public string Label { get; internal set; } = "";

    /// <inheritdoc/>
    public override string ToString() => Label;
}

/// <summary>
/// A level as the solver sees it: the board map and the objects whose rules give the goals (pickups, guards, keys,
/// doors, traps, buttons, the chest), read from the checked level file alone.
/// </summary>
public sealed class SolverLevel
{
    private SolverLevel(LevelPlan plan, IReadOnlyList<Thing> things)
    {
        Plan = plan;
        Map = plan.Map;
        Things = things;
        Grid = new BoardGrid(plan.Map);
    }

    /// <summary>The checked level.</summary>
    public LevelPlan Plan { get; }

    /// <summary>Its board.</summary>
    public BoardMap Map { get; }

    /// <summary>Cell paths on the board.</summary>
    public BoardGrid Grid { get; }

    /// <summary>The objects, in file order.</summary>
    public IReadOnlyList<Thing> Things { get; }

    /// <summary>The chest, if the level has one.</summary>
    public Thing? Chest => Things.FirstOrDefault(t => t.Kind == ThingKind.Chest);

    /// <summary>The objects of one kind.</summary>
    public IEnumerable<Thing> OfKind(ThingKind kind) => Things.Where(t => t.Kind == kind);

    /// <summary>Reads the objects of a checked level.</summary>
    public static SolverLevel From(LevelPlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var things = new List<Thing>();
        var byName = new Dictionary<string, Thing>(StringComparer.Ordinal);
        var buttons = new List<(Thing Button, ObjectPlan Plan)>();
        foreach (var o in plan.Objects)
        {
            var s = o.Settings;
            Thing? t = o.Kind.Name switch
            {
                "pickup" => new Thing(things.Count, ThingKind.Pickup, o) { Element = s.Enum<TypeOfElement>("element") },
                "enemy" => new Thing(things.Count, ThingKind.Enemy, o) { Element = s.Enum<TypeOfElement>("element"), Moves = !s.Has("canMove") || s.Bool("canMove") },
                "key" => new Thing(things.Count, ThingKind.Key, o) { Color = s.Enum("color", DoorType.Simple) },
                "door" => new Thing(things.Count, ThingKind.Door, o) { Color = s.Enum("color", DoorType.Simple), Iron = s.Bool("iron"), StartsOn = s.Bool("open") },
                "trap" => new Thing(things.Count, ThingKind.Trap, o) { StartsOn = s.Bool("armed") && s.Text("type") != "Hole", IsHole = s.Text("type") == "Hole" },
                "button" => new Thing(things.Count, ThingKind.Button, o),
                "chest" => new Thing(things.Count, ThingKind.Chest, o),
                _ => null,
            };
            if (t is null)
            {
                continue;
            }

            t.Label = LabelOf(t);
            things.Add(t);
            if (o.Name is { } name)
            {
                byName[name] = t;
            }

            if (t.Kind == ThingKind.Button)
            {
                buttons.Add((t, o));
            }
        }

        foreach (var (button, o) in buttons)
        {
            button.Switches = [.. o.Settings.List("traps").Select(n => byName.TryGetValue(n.Value, out var trap) ? trap.Id : -1).Where(i => i >= 0)];
        }

        return new SolverLevel(plan, things);
    }

    private static string LabelOf(Thing t)
    {
        var at = t.Plan.Name is { } n ? $"'{n}' (at '{t.Plan.Anchor}')" : $"at '{t.Plan.Anchor}'";
        return t.Kind switch
        {
            ThingKind.Pickup => $"the {t.Element} pickup {at}",
            ThingKind.Enemy => $"the {(t.Element == TypeOfElement.Empty ? "grey" : t.Element.ToString())} guard {at}",
            ThingKind.Key => $"the {(t.Color == DoorType.Simple ? "plain" : t.Color.ToString())} key {at}",
            ThingKind.Door => $"the {(t.Color == DoorType.Simple ? "plain" : t.Color.ToString())} {(t.Iron ? "iron gate" : "door")} {at}",
            ThingKind.Trap => $"the {t.Plan.Settings.Text("type")} {at}",
            ThingKind.Button => $"the button {at}",
            _ => $"the chest {at}",
        };
    }
}
