using System.Globalization;

namespace ElementHeist.Content.Loading;

/// <summary>The type of a setting's value in a level file.</summary>
public enum SettingType
{
    /// <summary><c>true</c> or <c>false</c>.</summary>
    Bool,

    /// <summary>A whole number in a range.</summary>
    Integer,

    /// <summary>A number in a range.</summary>
    Number,

    /// <summary>One of a list of words (compared without case; kept in the list's spelling).</summary>
    Choice,

    /// <summary>A map anchor: one letter or digit drawn in the map.</summary>
    Anchor,

    /// <summary>A list of map anchors.</summary>
    AnchorList,

    /// <summary>A list of object names.</summary>
    NameList,

    /// <summary>One line of text.</summary>
    Text,

    /// <summary>A mapping of its own settings.</summary>
    Group,
}

/// <summary>What a level file may write under one key: its name, type, range, default and whether it is required.</summary>
public sealed class SettingSpec
{
    private SettingSpec(string name, SettingType type, string help)
    {
        Name = name;
        Type = type;
        Help = help;
    }

    /// <summary>The key in the file (case-sensitive).</summary>
    public string Name { get; }

    /// <summary>The type of the value.</summary>
    public SettingType Type { get; }

    /// <summary>One line saying what the setting does.</summary>
    public string Help { get; }

    /// <summary>Must be written.</summary>
    public bool Required { get; private init; }

    /// <summary>The value when not written; none means the template keeps its own.</summary>
    public object? Default { get; private init; }

    /// <summary>Smallest allowed number, or the fewest list entries (or text length).</summary>
    public double Min { get; private init; } = double.NegativeInfinity;

    /// <summary>Largest allowed number, or the most list entries (or text length).</summary>
    public double Max { get; private init; } = double.PositiveInfinity;

    /// <summary>The words a choice accepts, in their written spelling.</summary>
    public IReadOnlyList<string> Choices { get; private init; } = [];

    /// <summary>For a list of names: the kind the named objects must be.</summary>
    public string? RefersTo { get; private init; }

    /// <summary>The settings of a group.</summary>
    public IReadOnlyList<SettingSpec> Members { get; private init; } = [];

    /// <summary>A yes/no setting.</summary>
    public static SettingSpec Bool(string name, bool fallback, string help) =>
        new(name, SettingType.Bool, help) { Default = fallback };

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>; a null default keeps the template's value.</summary>
    public static SettingSpec Number(string name, double min, double max, double? fallback, string help) =>
        new(name, SettingType.Number, help) { Min = min, Max = max, Default = fallback };

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>; a null default keeps the template's value.</summary>
    public static SettingSpec Integer(string name, int min, int max, int? fallback, string help) =>
        new(name, SettingType.Integer, help) { Min = min, Max = max, Default = fallback };

    /// <summary>One word of <paramref name="choices"/>; a null default makes it required.</summary>
    public static SettingSpec Choice(string name, IReadOnlyList<string> choices, string? fallback, string help) =>
        new(name, SettingType.Choice, help) { Choices = choices, Default = fallback, Required = fallback is null };

    /// <summary>One value of an enumeration; a null default makes it required.</summary>
    public static SettingSpec Choice<TEnum>(string name, TEnum? fallback, string help, params TEnum[] only) where TEnum : struct, Enum =>
        Choice(name, [.. (only.Length > 0 ? only : Enum.GetValues<TEnum>()).Select(static v => v.ToString())], fallback?.ToString(), help);

    /// <summary>A list of <paramref name="min"/> to <paramref name="max"/> anchors.</summary>
    public static SettingSpec Anchors(string name, int min, int max, string help) =>
        new(name, SettingType.AnchorList, help) { Min = min, Max = max };

    /// <summary>A list of at least <paramref name="min"/> names of objects of the kind <paramref name="refersTo"/>.</summary>
    public static SettingSpec Names(string name, string refersTo, int min, bool required, string help) =>
        new(name, SettingType.NameList, help) { Min = min, Required = required, RefersTo = refersTo };

    /// <summary>One line of text of 1 to <paramref name="maxLength"/> characters.</summary>
    public static SettingSpec Text(string name, int maxLength, bool required, string help) =>
        new(name, SettingType.Text, help) { Min = 1, Max = maxLength, Required = required };

    /// <summary>A mapping of its own settings.</summary>
    public static SettingSpec Group(string name, string help, params SettingSpec[] members) =>
        new(name, SettingType.Group, help) { Members = members };

    /// <summary>The same setting, required.</summary>
    public SettingSpec AsRequired() => new(Name, Type, Help)
    {
        Required = true,
        Default = Default,
        Min = Min,
        Max = Max,
        Choices = Choices,
        Members = Members,
        RefersTo = RefersTo,
    };

    /// <summary>A short description of the type and range, for messages: "a number from 0 to 30".</summary>
    public string Describe() => Type switch
    {
        SettingType.Bool => "true or false",
        SettingType.Integer => $"a whole number from {Format(Min)} to {Format(Max)}",
        SettingType.Number => $"a number from {Format(Min)} to {Format(Max)}",
        SettingType.Choice => "one of " + string.Join(", ", Choices),
        SettingType.Anchor => "a map anchor (a letter or digit drawn in the map)",
        SettingType.AnchorList => Min == Max ? $"a list of {Format(Min)} map anchors, like [a, b]" : $"a list of {Format(Min)} to {Format(Max)} map anchors, like [a, b]",
        SettingType.NameList => "a list of object names, like [wall1, hole1]",
        SettingType.Text => $"one line of text of at most {Format(Max)} characters",
        _ => "a mapping of " + string.Join(", ", Members.Select(static m => m.Name)),
    };

    internal static string Format(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>The checked values of one object's or group's settings, with where each was written.</summary>
public sealed class SettingValues
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SourceSpot> _spots = new(StringComparer.Ordinal);

    /// <summary>The names that have a value (written or defaulted).</summary>
    public IEnumerable<string> Names => _values.Keys;

    /// <summary>True when the setting has a value (written or defaulted).</summary>
    public bool Has(string name) => _values.ContainsKey(name);

    /// <summary>Where the setting was written; none for defaults.</summary>
    public SourceSpot SpotOf(string name) => _spots.GetValueOrDefault(name);

    /// <summary>True when the setting was written in the file.</summary>
    public bool Written(string name) => _spots.ContainsKey(name);

    /// <summary>A yes/no value (false when absent).</summary>
    public bool Bool(string name) => _values.TryGetValue(name, out var v) && (bool)v;

    /// <summary>A number, or none when the template keeps its own.</summary>
    public float? Number(string name) => _values.TryGetValue(name, out var v) ? (float)(double)v : null;

    /// <summary>A whole number, or none when the template keeps its own.</summary>
    public int? Integer(string name) => _values.TryGetValue(name, out var v) ? (int)v : null;

    /// <summary>A text or chosen word, or none.</summary>
    public string? Text(string name) => _values.TryGetValue(name, out var v) ? (string)v : null;

    /// <summary>A chosen word as an enumeration value.</summary>
    public TEnum Enum<TEnum>(string name, TEnum fallback = default) where TEnum : struct, Enum =>
        _values.TryGetValue(name, out var v) ? System.Enum.Parse<TEnum>((string)v) : fallback;

    /// <summary>A list of anchors or names (empty when absent).</summary>
    public IReadOnlyList<(string Value, SourceSpot Spot)> List(string name) =>
        _values.TryGetValue(name, out var v) ? (IReadOnlyList<(string, SourceSpot)>)v : [];

    /// <summary>A group's values (empty when absent).</summary>
    public SettingValues Group(string name) => _values.TryGetValue(name, out var v) ? (SettingValues)v : new SettingValues();

    internal void Set(string name, object value, SourceSpot spot)
    {
        _values[name] = value;
        if (spot.Line > 0)
        {
            _spots[name] = spot;
        }
    }
}
