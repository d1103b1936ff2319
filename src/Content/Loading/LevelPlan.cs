using System.Numerics;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Content.Loading;

/// <summary>How a kind of object uses the cells its anchor is drawn in.</summary>
public enum CellUse
{
    /// <summary>The anchor must be drawn in exactly one cell.</summary>
    One,

    /// <summary>One piece per cell; the pieces are one object (they share its name).</summary>
    Pieces,

    /// <summary>One separate object per cell.</summary>
    EachCell,
}

/// <summary>Which way something on the board looks.</summary>
public enum Facing
{
    /// <summary>Up the map, away from the camera (+Z).</summary>
    North,

    /// <summary>Right on the map (+X).</summary>
    East,

    /// <summary>Down the map, toward the camera (−Z).</summary>
    South,

    /// <summary>Left on the map (−X).</summary>
    West,
}

/// <summary>
/// The look of a level: its floor, walls, backdrop and props. Only the picture changes; every chapter plays alike.
/// </summary>
public enum Chapter
{
    /// <summary>Stone and brass: the look levels had before chapters, and the default.</summary>
    Vault,

    /// <summary>Moss, hedges and flower beds.</summary>
    Garden,

    /// <summary>Dark iron, brick and glowing coals.</summary>
    Forge,

    /// <summary>Frost, packed snow and ice crystals.</summary>
    Ice,
}

/// <summary>Builds one piece of an object of a kind from its checked settings.</summary>
public delegate PlacedPiece Placer(PlaceContext context);

/// <summary>
/// A kind of object a level file can place: its name, its settings, how it uses the map's cells, and the factory
/// that builds it from the templates. A kind whose templates the game does not have yet has no factory: it is
/// known, so files that use it get a clear refusal instead of "unknown kind".
/// </summary>
public sealed class KindSpec
{
    /// <summary>Creates a kind.</summary>
    public KindSpec(string name, string summary, CellUse cells, IReadOnlyList<SettingSpec> settings, Placer? place, string? missing = null)
    {
        Name = name;
        Summary = summary;
        Cells = cells;
        Settings = settings;
        Place = place;
        Missing = missing;
    }

    /// <summary>The name written as <c>kind:</c>.</summary>
    public string Name { get; }

    /// <summary>One line saying what it is.</summary>
    public string Summary { get; }

    /// <summary>How it uses its anchor's cells.</summary>
    public CellUse Cells { get; }

    /// <summary>Its settings, besides <c>kind</c>, <c>at</c> and <c>name</c>.</summary>
    public IReadOnlyList<SettingSpec> Settings { get; }

    /// <summary>The factory; none while the game lacks the kind's templates.</summary>
    public Placer? Place { get; }

    /// <summary>What is missing while the kind cannot be built.</summary>
    public string? Missing { get; }

    /// <summary>Checks of the kind's own that span several settings; they report into the level's faults.</summary>
    public Action<ObjectPlan, LevelErrors>? Check { get; init; }

    /// <summary>True when levels can use the kind.</summary>
    public bool Available => Place is not null;

    /// <summary>The setting of a name, if any.</summary>
    public SettingSpec? Setting(string name)
    {
        foreach (var s in Settings)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }
}

/// <summary>A checked level, ready to build any number of times: nothing in it can fail for the file's sake.</summary>
public sealed class LevelPlan
{
    internal LevelPlan(string file, string title, string teaches, BoardMap map, IReadOnlyList<ObjectPlan> objects, TutorialPlan? tutorial, IReadOnlyList<LevelError> warnings)
    {
        File = file;
        Title = title;
        Teaches = teaches;
        Map = map;
        Objects = objects;
        Tutorial = tutorial;
        Warnings = warnings;
    }

    /// <summary>The file, as the user named it.</summary>
    public string File { get; }

    /// <summary>The level's title.</summary>
    public string Title { get; }

    /// <summary>What the level teaches, one line.</summary>
    public string Teaches { get; }

    /// <summary>The line the start panel shows under the game's name; none shows the title.</summary>
    public string? Intro { get; init; }

    /// <summary>The chapter whose look the board takes.</summary>
    public Chapter Chapter { get; init; }

    /// <summary>
    /// The pairs of a carried element and a guard's element that this level brings for the first time in its build
    /// (see <see cref="ElementMeetings"/>); empty for a level read on its own.
    /// </summary>
    public IReadOnlyList<(Game.Characters.TypeOfElement Carried, Game.Characters.TypeOfElement Guard)> NewMeetings { get; internal set; } = [];

    /// <summary>The board.</summary>
    public BoardMap Map { get; }

    /// <summary>The objects, in file order.</summary>
    public IReadOnlyList<ObjectPlan> Objects { get; }

    /// <summary>The tutorial, when the level has one.</summary>
    public TutorialPlan? Tutorial { get; }

    /// <summary>Warnings found while checking (the level still loads).</summary>
    public IReadOnlyList<LevelError> Warnings { get; }

    /// <summary>The objects of a kind.</summary>
    public IEnumerable<ObjectPlan> OfKind(string kind) => Objects.Where(o => o.Kind.Name == kind);
}

/// <summary>One object of a level: its kind, where it stands and its checked settings.</summary>
public sealed class ObjectPlan
{
    internal ObjectPlan(int index, KindSpec kind, char anchor, IReadOnlyList<(int Col, int Row)> cells, string? name, SettingValues settings, SourceSpot spot)
    {
        Index = index;
        Kind = kind;
        Anchor = anchor;
        Cells = cells;
        Name = name;
        Settings = settings;
        Spot = spot;
    }

    /// <summary>Place in the file's object list, from 0.</summary>
    public int Index { get; }

    /// <summary>The kind.</summary>
    public KindSpec Kind { get; }

    /// <summary>The anchor it stands on.</summary>
    public char Anchor { get; }

    /// <summary>The cells of its anchor, in reading order.</summary>
    public IReadOnlyList<(int Col, int Row)> Cells { get; }

    /// <summary>Its name, if it has one.</summary>
    public string? Name { get; }

    /// <summary>Its settings.</summary>
    public SettingValues Settings { get; }

    /// <summary>Where the object starts in the file.</summary>
    public SourceSpot Spot { get; }

    /// <summary>"the enemy at 'E'", for messages.</summary>
    public string Describe() => Name is null ? $"the {Kind.Name} at '{Anchor}'" : $"the {Kind.Name} '{Name}'";
}

/// <summary>The tutorial of a level: its first hint and the anchors its pointer follows.</summary>
public sealed record TutorialPlan(string Hint, IReadOnlyList<char> Targets);

/// <summary>What a kind's factory gets to build one piece.</summary>
public sealed class PlaceContext
{
    internal PlaceContext(LevelPlan level, ObjectPlan obj, (int Col, int Row) cell, Vector3 position, Facing facing)
    {
        Level = level;
        Object = obj;
        Cell = cell;
        Position = position;
        Facing = facing;
    }

    /// <summary>The level being built.</summary>
    public LevelPlan Level { get; }

    /// <summary>The object being built.</summary>
    public ObjectPlan Object { get; }

    /// <summary>Its settings.</summary>
    public SettingValues Settings => Object.Settings;

    /// <summary>The cell of this piece.</summary>
    public (int Col, int Row) Cell { get; }

    /// <summary>World position of the centre of the cell, on the floor (y = 0).</summary>
    public Vector3 Position { get; }

    /// <summary>Which way the piece looks (resolved when the file says <c>auto</c>).</summary>
    public Facing Facing { get; }

    /// <summary>The rotation of <see cref="Facing"/> about the up axis.</summary>
    public Quaternion Rotation => LevelGeometry.RotationOf(Facing);
}

/// <summary>A built piece: its root object (not yet in a world) and what to link once every object is built.</summary>
public sealed class PlacedPiece
{
    /// <summary>Creates a piece; <paramref name="extras"/> are further root objects it needs (a screen marker).</summary>
    public PlacedPiece(SceneObject root, Action<LinkContext>? link = null, IReadOnlyList<SceneObject>? extras = null)
    {
        Root = root;
        Link = link;
        Extras = extras ?? [];
    }

    /// <summary>Further root objects that join the world after <see cref="Root"/>.</summary>
    public IReadOnlyList<SceneObject> Extras { get; }

    /// <summary>The piece's root object, posed in the world.</summary>
    public SceneObject Root { get; }

    /// <summary>Called after every object is built, before any joins the world.</summary>
    public Action<LinkContext>? Link { get; }
}

/// <summary>What a piece can find when it links to others.</summary>
public abstract class LinkContext
{
    /// <summary>The root objects of every piece of the object named <paramref name="name"/> (checked to exist).</summary>
    public abstract IReadOnlyList<SceneObject> Named(string name);

    /// <summary>A marker object standing on an anchor's cell at <paramref name="height"/> above the floor.</summary>
    public abstract Transform PointAt(char anchor, float height);
}
