using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace ElementHeist.Content.Loading;

/// <summary>What reading a level file gave: the checked plan, or the faults that keep it from loading.</summary>
public sealed class LevelReadResult
{
    internal LevelReadResult(string file, LevelPlan? plan, LevelErrors faults)
    {
        File = file;
        Plan = plan;
        Errors = faults.All;
        Warnings = faults.Warnings;
        Messages = faults.Messages;
    }

    /// <summary>The file, as the user named it.</summary>
    public string File { get; }

    /// <summary>The plan; none when the file has errors.</summary>
    public LevelPlan? Plan { get; }

    /// <summary>True when the level can be built.</summary>
    public bool Ok => Plan is not null;

    /// <summary>Errors, in the order found.</summary>
    public IReadOnlyList<LevelError> Errors { get; }

    /// <summary>Warnings, in the order found.</summary>
    public IReadOnlyList<LevelError> Warnings { get; }

    /// <summary>Errors and warnings in file order.</summary>
    public IReadOnlyList<LevelError> Messages { get; }

    /// <summary>The plan, or a <see cref="LevelFileException"/> with every error.</summary>
    public LevelPlan PlanOrThrow() => Plan ?? throw new LevelFileException(Errors);
}

/// <summary>
/// Reads a level file (YAML) and checks everything a level needs before it may be built: the keys, the map, each
/// object's kind and settings, and the links between objects. Every fault names its line and column.
/// </summary>
public static class LevelReader
{
    /// <summary>Largest board, in cells, that the camera shows whole.</summary>
    public const int MaxWidth = 16;

    /// <summary>Deepest board, in cells.</summary>
    public const int MaxDepth = 24;

    private static readonly string[] TopKeys = ["title", "teaches", "intro", "map", "objects", "tutorial"];
    private static readonly string[] CommonKeys = ["kind", "at", "name"];

    private static readonly SettingSpec TutorialHint = SettingSpec.Text("hint", 60, true, "the first hint shown");
    private static readonly SettingSpec TutorialTargets = SettingSpec.Anchors("targets", 1, 3, "what the pointer follows at each step");

    /// <summary>Reads a level from its text; <paramref name="file"/> names it in messages.</summary>
    public static LevelReadResult Read(string text, string file, KindRegistry? kinds = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        kinds ??= KindRegistry.Default;
        var faults = new LevelErrors(file);
        var plan = new Reading(text, faults, kinds).Run();
        return new LevelReadResult(file, faults.Any ? null : plan, faults);
    }

    /// <summary>Reads a level file from disk; a missing or unreadable file is a fault, not an exception.</summary>
    public static LevelReadResult ReadFile(string path, KindRegistry? kinds = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var faults = new LevelErrors(path);
            faults.Add($"cannot read the file: {ex.Message}");
            return new LevelReadResult(path, null, faults);
        }

        return Read(text, path, kinds);
    }

    internal static SourceSpot SpotOf(YamlNode node) => new((int)node.Start.Line, (int)node.Start.Column);

    internal static string Suggest(string written, IEnumerable<string> valid)
    {
        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var v in valid)
        {
            var d = string.Equals(v, written, StringComparison.OrdinalIgnoreCase) ? 0 : Distance(v.ToLowerInvariant(), written.ToLowerInvariant());
            if (d < bestDistance)
            {
                bestDistance = d;
                best = v;
            }
        }

        var allowed = written.Length <= 3 ? 1 : written.Length <= 6 ? 2 : 3;
        return best is not null && bestDistance <= allowed ? $"; did you mean '{best}'?" : string.Empty;
    }

    private static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++)
        {
            row[j] = j;
        }

        for (var i = 1; i <= a.Length; i++)
        {
            var diagonal = row[0];
            row[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var up = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = up;
            }
        }

        return row[b.Length];
    }

    private sealed class Reading(string text, LevelErrors faults, KindRegistry kinds)
    {
        private readonly List<(char Anchor, SourceSpot Spot)> _anchorUses = [];
        private readonly Dictionary<char, ObjectPlan> _placedAt = [];
        private readonly Dictionary<char, SourceSpot> _mapSpots = [];
        private BoardMap? _map;

        public LevelPlan? Run()
        {
            var root = Parse();
            if (root is null)
            {
                return null;
            }

            if (root is not YamlMappingNode top)
            {
                faults.Add(SpotOf(root), "a level file is a mapping of keys (title, teaches, map, objects); found " + What(root));
                return null;
            }

            foreach (var (keyNode, _) in top.Children)
            {
                var key = (keyNode as YamlScalarNode)?.Value ?? string.Empty;
                if (Array.IndexOf(TopKeys, key) < 0)
                {
                    faults.Add(SpotOf(keyNode), $"unknown key '{key}'{Suggest(key, TopKeys)} (a level has {string.Join(", ", TopKeys)})");
                }
            }

            var title = RequiredText(top, "title", 40);
            var teaches = RequiredText(top, "teaches", 200);
            string? intro = null;
            if (Child(top, "intro") is { } introNode)
            {
                intro = ReadValue(SettingSpec.Text("intro", 60, false, string.Empty), introNode, "intro") as string;
            }

            if (Child(top, "map") is { } mapNode)
            {
                _map = ReadMap(mapNode);
            }
            else
            {
                faults.Add(SpotOf(top), "the level has no 'map': draw the board under 'map: |'");
            }

            var objects = new List<ObjectPlan>();
            if (Child(top, "objects") is { } objectsNode)
            {
                ReadObjects(objectsNode, objects);
            }

            TutorialPlan? tutorial = null;
            if (Child(top, "tutorial") is { } tutorialNode)
            {
                tutorial = ReadTutorial(tutorialNode);
            }

            CheckLinks(objects);
            if (_map is null || title is null || teaches is null || faults.Any)
            {
                return null;
            }

            return new LevelPlan(faults.File, title, teaches, _map, objects, tutorial, faults.Warnings) { Intro = intro };
        }

        private static string Article(string word) => word.Length > 0 && "aeiou".Contains(char.ToLowerInvariant(word[0]), StringComparison.Ordinal) ? "an" : "a";

        private YamlNode? Parse()
        {
            var stream = new YamlStream();
            var parser = new Parser(new StringReader(text));
            try
            {
                stream.Load(parser);
            }
            catch (YamlException ex)
            {
                faults.Add(new SourceSpot((int)ex.Start.Line, (int)ex.Start.Column), "not valid YAML: " + Clean(ex));
                return null;
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or FormatException)
            {
                // The reader gave up without a place of its own (an unclosed '{' or '[' is one such case): name
                // the last thing it read, which is where the structure stopped making sense.
                if (parser.Current is { } last)
                {
                    faults.Add(new SourceSpot((int)last.Start.Line, (int)last.Start.Column), "not valid YAML: the structure breaks here (is a '{', '[' or quote left open?)");
                }
                else
                {
                    faults.Add("not valid YAML: " + ex.Message);
                }

                return null;
            }

            if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is YamlScalarNode { Value: null or "" })
            {
                faults.Add("the file is empty: a level needs title, teaches and map");
                return null;
            }

            if (stream.Documents.Count > 1)
            {
                faults.Add(SpotOf(stream.Documents[1].RootNode), "a level file holds one document; remove the second '---'");
            }

            return stream.Documents[0].RootNode;
        }

        private static string Clean(YamlException ex)
        {
            // YamlDotNet puts the place in front of its message; ours goes in front of the whole line already.
            var message = ex.InnerException is YamlException inner ? inner.Message : ex.Message;
            var cut = message.IndexOf("): ", StringComparison.Ordinal);
            message = cut >= 0 && message.StartsWith('(') ? message[(cut + 3)..] : message;
            return message.TrimEnd('.');
        }

        private static string What(YamlNode node) => node switch
        {
            YamlSequenceNode => "a list",
            YamlMappingNode => "a mapping",
            YamlScalarNode { Value: null or "" } => "nothing",
            YamlScalarNode s => $"'{s.Value}'",
            _ => "an alias",
        };

        private static YamlNode? Child(YamlMappingNode map, string key)
        {
            foreach (var (k, v) in map.Children)
            {
                if (k is YamlScalarNode { Value: var name } && name == key)
                {
                    return v;
                }
            }

            return null;
        }

        private string? RequiredText(YamlMappingNode top, string key, int max)
        {
            if (Child(top, key) is not { } node)
            {
                faults.Add(SpotOf(top), $"the level has no '{key}'");
                return null;
            }

            return ReadValue(SettingSpec.Text(key, max, true, string.Empty), node, key) as string;
        }

        private BoardMap? ReadMap(YamlNode node)
        {
            if (node is not YamlScalarNode scalar || string.IsNullOrEmpty(scalar.Value))
            {
                faults.Add(SpotOf(node), "the map must be a block of text: write 'map: |' and the board's rows below it, indented");
                return null;
            }

            if (scalar.Style != ScalarStyle.Literal)
            {
                faults.Add(SpotOf(node), "write the map as a literal block ('map: |') so its rows stay as drawn");
                return null;
            }

            // Row r of the value is line (start + 1 + r) of the file; its column is found by matching the row's
            // text at the end of that file line, which holds for any indentation YAML took away.
            var fileLines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
            var firstLine = (int)scalar.Start.Line + 1;
            var rows = scalar.Value.Split('\n');
            SourceSpot SpotOfCell(int row, int col)
            {
                var line = firstLine + row;
                var raw = line - 1 < fileLines.Length ? fileLines[line - 1] : string.Empty;
                var rowText = row < rows.Length ? rows[row] : string.Empty;
                var indent = Math.Max(0, raw.Length - rowText.Length);
                return new SourceSpot(line, indent + col + 1);
            }

            var map = BoardMap.Parse(scalar.Value, faults, SpotOfCell, SpotOf(node));
            if (map is null)
            {
                return null;
            }

            if (map.Width > MaxWidth || map.Depth > MaxDepth)
            {
                faults.Add(SpotOf(node), $"the map is {map.Width} × {map.Depth} cells; at most {MaxWidth} × {MaxDepth} fit the screen");
                return null;
            }

            foreach (var (anchor, cells) in map.Anchors)
            {
                var (col, row) = cells[0];
                _mapSpots[anchor] = SpotOfCell(row, col);
            }

            return map;
        }

        private void ReadObjects(YamlNode node, List<ObjectPlan> objects)
        {
            if (node is YamlScalarNode { Value: null or "" })
            {
                return;
            }

            if (node is not YamlSequenceNode list)
            {
                faults.Add(SpotOf(node), "'objects' is a list: start each object with '- kind: ...'");
                return;
            }

            var names = new Dictionary<string, ObjectPlan>(StringComparer.Ordinal);
            for (var i = 0; i < list.Children.Count; i++)
            {
                if (ReadObject(list.Children[i], objects.Count) is { } obj)
                {
                    if (obj.Name is { } name)
                    {
                        if (names.TryGetValue(name, out var first))
                        {
                            faults.Add(obj.Settings.SpotOf("name"), $"the name '{name}' is already used by {first.Describe()} at line {first.Spot.Line}; names are unique");
                            continue;
                        }

                        names.Add(name, obj);
                    }

                    objects.Add(obj);
                }
            }
        }

        private ObjectPlan? ReadObject(YamlNode node, int index)
        {
            if (node is not YamlMappingNode map)
            {
                faults.Add(SpotOf(node), "each object is a mapping like '- kind: pickup'; found " + What(node));
                return null;
            }

            var spot = SpotOf(node);
            var kindNode = Child(map, "kind");
            if (kindNode is not YamlScalarNode { Value: { Length: > 0 } kindName })
            {
                faults.Add(kindNode is null ? spot : SpotOf(kindNode), $"the object has no 'kind'; use one of {string.Join(", ", kinds.Names)}");
                return null;
            }

            var kind = kinds.Find(kindName);
            if (kind is null)
            {
                // Its anchor still counts as used, so the one fault is not buried under an "unused anchor" warning.
                if (Child(map, "at") is YamlScalarNode { Value: [var used] })
                {
                    _anchorUses.Add((used, SpotOf(map)));
                }

                faults.Add(SpotOf(kindNode), $"unknown kind '{kindName}'{Suggest(kindName, kinds.Names)} (kinds: {string.Join(", ", kinds.Names)})");
                return null;
            }

            var ok = true;
            if (!kind.Available)
            {
                faults.Add(SpotOf(kindNode), $"kind '{kind.Name}' is not available yet: {kind.Missing ?? "the game cannot build it"}");
                ok = false;
            }

            var values = new SettingValues();
            string? name = null;
            if (Child(map, "name") is { } nameNode)
            {
                if (nameNode is YamlScalarNode { Value: { } n } && IsName(n))
                {
                    name = n;
                    values.Set("name", n, SpotOf(nameNode));
                }
                else
                {
                    faults.Add(SpotOf(nameNode), $"a name is a word of letters, digits, '_' and '-' that starts with a letter; found {What(nameNode)}");
                    ok = false;
                }
            }

            var anchor = '\0';
            IReadOnlyList<(int, int)> cells = [];
            if (Child(map, "at") is not { } atNode)
            {
                faults.Add(spot, $"the {kind.Name} has no 'at': write the map anchor it stands on, like 'at: {SampleAnchor()}'");
                ok = false;
            }
            else if (ReadAnchor(atNode, "at") is { } a)
            {
                anchor = a;
                if (_map is not null && _map.Anchors.TryGetValue(a, out var drawn))
                {
                    cells = drawn;
                    if (kind.Cells == CellUse.One && drawn.Count > 1)
                    {
                        faults.Add(SpotOf(atNode), $"anchor '{a}' is drawn in {drawn.Count} cells, but {Article(kind.Name)} {kind.Name} stands in one; give each its own letter");
                        ok = false;
                    }

                    if (_placedAt.TryGetValue(a, out var other))
                    {
                        faults.Add(SpotOf(atNode), $"anchor '{a}' already places {other.Describe()} (line {other.Spot.Line}); one object per anchor");
                        ok = false;
                    }
                }
            }
            else
            {
                ok = false;
            }

            var written = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (keyNode, valueNode) in map.Children)
            {
                var key = (keyNode as YamlScalarNode)?.Value ?? string.Empty;
                if (Array.IndexOf(CommonKeys, key) >= 0)
                {
                    continue;
                }

                written.Add(key);
                var setting = kind.Setting(key);
                if (setting is null)
                {
                    var valid = kind.Settings.Select(static s => s.Name).Concat(CommonKeys).ToList();
                    var list = kind.Settings.Count == 0 ? $"a {kind.Name} has no settings besides kind, at and name" : $"a {kind.Name} has {string.Join(", ", kind.Settings.Select(static s => s.Name))}";
                    faults.Add(SpotOf(keyNode), $"unknown setting '{key}' for {Article(kind.Name)} {kind.Name}{Suggest(key, valid)} ({list})");
                    ok = false;
                    continue;
                }

                if (ReadValue(setting, valueNode, key) is { } value)
                {
                    values.Set(key, value, SpotOf(valueNode));
                }
                else
                {
                    ok = false;
                }
            }

            ok &= ApplyDefaults(kind.Settings, values, spot, kind.Name, written);
            if (!ok)
            {
                return null;
            }

            var obj = new ObjectPlan(index, kind, anchor, cells, name, values, spot);
            if (anchor != '\0')
            {
                _placedAt[anchor] = obj;
            }

            kind.Check?.Invoke(obj, faults);
            return obj;
        }

        // A required setting that was written with a bad value has had its fault already; saying it is missing too
        // would only confuse.
        private bool ApplyDefaults(IReadOnlyList<SettingSpec> specs, SettingValues values, SourceSpot owner, string ownerName, HashSet<string>? written = null)
        {
            var ok = true;
            foreach (var s in specs)
            {
                if (values.Has(s.Name))
                {
                    continue;
                }

                if (s.Required)
                {
                    if (written is null || !written.Contains(s.Name))
                    {
                        faults.Add(owner, $"the {ownerName} needs '{s.Name}': {s.Describe()}");
                    }

                    ok = false;
                }
                else if (s.Type == SettingType.Group)
                {
                    var group = new SettingValues();
                    ok &= ApplyDefaults(s.Members, group, owner, ownerName);
                    values.Set(s.Name, group, SourceSpot.None);
                }
                else if (s.Default is { } d)
                {
                    values.Set(s.Name, d is int or double or bool or string ? d : d.ToString()!, SourceSpot.None);
                }
            }

            return ok;
        }

        private object? ReadValue(SettingSpec spec, YamlNode node, string key)
        {
            var spot = SpotOf(node);
            if (spec.Type is SettingType.AnchorList or SettingType.NameList or SettingType.Group)
            {
                return ReadComposite(spec, node, key);
            }

            if (node is not YamlScalarNode { Value: var raw })
            {
                faults.Add(spot, $"'{key}' must be {spec.Describe()}; found {What(node)}");
                return null;
            }

            if (string.IsNullOrEmpty(raw) && spec.Type != SettingType.Text)
            {
                faults.Add(spot, $"'{key}' has no value; write {spec.Describe()}");
                return null;
            }

            raw ??= string.Empty;
            switch (spec.Type)
            {
                case SettingType.Bool:
                    if (bool.TryParse(raw, out var b))
                    {
                        return b;
                    }

                    faults.Add(spot, $"'{key}' must be true or false; found '{raw}'");
                    return null;
                case SettingType.Integer:
                    if (!int.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
                    {
                        faults.Add(spot, $"'{key}' must be {spec.Describe()}; found '{raw}'");
                        return null;
                    }

                    if (i < spec.Min || i > spec.Max)
                    {
                        faults.Add(spot, $"'{key}' is {i}, out of range: {spec.Describe()}");
                        return null;
                    }

                    return i;
                case SettingType.Number:
                    if (!double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d))
                    {
                        faults.Add(spot, $"'{key}' must be {spec.Describe()}; found '{raw}'");
                        return null;
                    }

                    if (d < spec.Min || d > spec.Max)
                    {
                        faults.Add(spot, $"'{key}' is {SettingSpec.Format(d)}, out of range: {spec.Describe()}");
                        return null;
                    }

                    return d;
                case SettingType.Choice:
                    foreach (var c in spec.Choices)
                    {
                        if (string.Equals(c, raw, StringComparison.OrdinalIgnoreCase))
                        {
                            return c;
                        }
                    }

                    faults.Add(spot, $"'{key}' cannot be '{raw}'{Suggest(raw, spec.Choices)} (use {spec.Describe()})");
                    return null;
                case SettingType.Anchor:
                    return ReadAnchor(node, key) is { } a ? a.ToString() : null;
                default:
                    if (raw.Contains('\n', StringComparison.Ordinal))
                    {
                        faults.Add(spot, $"'{key}' must be one line of text");
                        return null;
                    }

                    raw = raw.Trim();
                    if (raw.Length < spec.Min)
                    {
                        faults.Add(spot, $"'{key}' is empty; write {spec.Describe()}");
                        return null;
                    }

                    if (raw.Length > spec.Max)
                    {
                        faults.Add(spot, $"'{key}' is {raw.Length} characters long; at most {SettingSpec.Format(spec.Max)} fit");
                        return null;
                    }

                    return raw;
            }
        }

        private object? ReadComposite(SettingSpec spec, YamlNode node, string key)
        {
            var spot = SpotOf(node);
            if (spec.Type == SettingType.Group)
            {
                if (node is not YamlMappingNode map)
                {
                    faults.Add(spot, $"'{key}' must be {spec.Describe()}, like '{key}: {{ {spec.Members[0].Name}: ... }}'; found {What(node)}");
                    return null;
                }

                var group = new SettingValues();
                var ok = true;
                foreach (var (k, v) in map.Children)
                {
                    var name = (k as YamlScalarNode)?.Value ?? string.Empty;
                    var member = spec.Members.FirstOrDefault(m => m.Name == name);
                    if (member is null)
                    {
                        faults.Add(SpotOf(k), $"unknown setting '{name}' in '{key}'{Suggest(name, spec.Members.Select(static m => m.Name))} ('{key}' has {string.Join(", ", spec.Members.Select(static m => m.Name))})");
                        ok = false;
                    }
                    else if (ReadValue(member, v, name) is { } value)
                    {
                        group.Set(name, value, SpotOf(v));
                    }
                    else
                    {
                        ok = false;
                    }
                }

                ok &= ApplyDefaults(spec.Members, group, spot, "'" + key + "'");
                return ok ? group : null;
            }

            // A single name may stand for a list of one.
            IReadOnlyList<YamlNode> items = node switch
            {
                YamlSequenceNode seq => [.. seq.Children],
                YamlScalarNode { Value.Length: > 0 } when spec.Type == SettingType.NameList => [node],
                _ => [],
            };
            if (node is not YamlSequenceNode && items.Count == 0)
            {
                faults.Add(spot, $"'{key}' must be {spec.Describe()}; found {What(node)}");
                return null;
            }

            if (items.Count < spec.Min || items.Count > spec.Max)
            {
                faults.Add(spot, $"'{key}' has {items.Count} entries; it must be {spec.Describe()}");
                return null;
            }

            var result = new List<(string, SourceSpot)>();
            foreach (var item in items)
            {
                if (spec.Type == SettingType.AnchorList)
                {
                    if (ReadAnchor(item, key) is not { } a)
                    {
                        return null;
                    }

                    result.Add((a.ToString(), SpotOf(item)));
                }
                else if (item is YamlScalarNode { Value: { } n } && IsName(n))
                {
                    result.Add((n, SpotOf(item)));
                }
                else
                {
                    faults.Add(SpotOf(item), $"'{key}' lists object names; found {What(item)}");
                    return null;
                }
            }

            return result;
        }

        private char? ReadAnchor(YamlNode node, string key)
        {
            if (node is not YamlScalarNode { Value: { } raw } || raw.Length != 1 || !char.IsAsciiLetterOrDigit(raw[0]))
            {
                faults.Add(SpotOf(node), $"'{key}' must be a map anchor, one letter or digit drawn in the map; found {What(node)}");
                return null;
            }

            var a = raw[0];
            if (a == BoardMap.SpawnChar)
            {
                faults.Add(SpotOf(node), $"'{BoardMap.SpawnChar}' is the player's spawn, not an anchor; draw another letter where the object stands");
                return null;
            }

            _anchorUses.Add((a, SpotOf(node)));
            if (_map is not null && !_map.Anchors.ContainsKey(a))
            {
                faults.Add(SpotOf(node), $"anchor '{a}' is not drawn in the map{Suggest(a.ToString(), _map.Anchors.Keys.Select(static c => c.ToString()))}");
                return null;
            }

            return a;
        }

        private TutorialPlan? ReadTutorial(YamlNode node)
        {
            if (node is not YamlMappingNode map)
            {
                faults.Add(SpotOf(node), "'tutorial' is a mapping with 'hint' and 'targets'; found " + What(node));
                return null;
            }

            var values = new SettingValues();
            var ok = true;
            foreach (var (k, v) in map.Children)
            {
                var name = (k as YamlScalarNode)?.Value ?? string.Empty;
                var spec = name == "hint" ? TutorialHint : name == "targets" ? TutorialTargets : null;
                if (spec is null)
                {
                    faults.Add(SpotOf(k), $"unknown setting '{name}' in 'tutorial'{Suggest(name, ["hint", "targets"])} (it has hint, targets)");
                    ok = false;
                }
                else if (ReadValue(spec, v, name) is { } value)
                {
                    values.Set(name, value, SpotOf(v));
                }
                else
                {
                    ok = false;
                }
            }

            ok &= ApplyDefaults([TutorialHint, TutorialTargets.AsRequired()], values, SpotOf(node), "tutorial");
            return ok ? new TutorialPlan(values.Text("hint")!, [.. values.List("targets").Select(static t => t.Value[0])]) : null;
        }

        private void CheckLinks(List<ObjectPlan> objects)
        {
            var named = new Dictionary<string, ObjectPlan>(StringComparer.Ordinal);
            foreach (var o in objects)
            {
                if (o.Name is { } n)
                {
                    named.TryAdd(n, o);
                }
            }

            foreach (var o in objects)
            {
                foreach (var spec in o.Kind.Settings)
                {
                    if (spec.Type != SettingType.NameList || spec.RefersTo is not { } refersTo)
                    {
                        continue;
                    }

                    foreach (var (name, spot) in o.Settings.List(spec.Name))
                    {
                        if (!named.TryGetValue(name, out var target))
                        {
                            faults.Add(spot, $"{o.Describe()} names '{name}' in '{spec.Name}', but no {refersTo} has that name{Suggest(name, named.Keys)}");
                        }
                        else if (target.Kind.Name != refersTo)
                        {
                            faults.Add(spot, $"{o.Describe()} names '{name}' in '{spec.Name}', which is {target.Describe()}, not a {refersTo}");
                        }
                    }
                }
            }

            var chests = objects.Where(static o => o.Kind.Name == KindRegistry.Chest).ToList();
            if (chests.Count == 0 && _map is not null)
            {
                faults.Warn(SourceSpot.None, "the level has no chest, so it cannot be won");
            }

            foreach (var extra in chests.Skip(1))
            {
                faults.Add(extra.Spot, $"a second chest (the first is at line {chests[0].Spot.Line}); a level has one");
            }

            var keyColours = objects.Where(static o => o.Kind.Name == KindRegistry.Key).Select(static o => o.Settings.Text("color")).ToHashSet();
            foreach (var door in objects.Where(static o => o.Kind.Name == KindRegistry.Door))
            {
                var colour = door.Settings.Text("color");
                if (!door.Settings.Bool("open") && !keyColours.Contains(colour))
                {
                    var at = door.Settings.Written("color") ? door.Settings.SpotOf("color") : door.Spot;
                    faults.Warn(at, $"{door.Describe()} is {colour}, but the level has no {colour} key to open it");
                }
            }

            if (_map is null)
            {
                return;
            }

            CheckReach(objects);
            var used = _anchorUses.Select(static u => u.Anchor).ToHashSet();
            foreach (var (anchor, spot) in _mapSpots)
            {
                if (!used.Contains(anchor))
                {
                    faults.Warn(spot, $"anchor '{anchor}' is drawn in the map but nothing uses it (it is plain floor)");
                }
            }
        }

        // Walls and void cut the board into regions; doors and traps stand on floor and do not. A chest or patrol
        // end in another region than where it must be reached from is almost always a drawing mistake.
        private void CheckReach(List<ObjectPlan> objects)
        {
            var map = _map!;
            var region = new int[map.Width, map.Depth];
            var next = 0;
            for (var row = 0; row < map.Depth; row++)
            {
                for (var col = 0; col < map.Width; col++)
                {
                    if (map[col, row] == CellKind.Floor && region[col, row] == 0)
                    {
                        Flood(map, region, col, row, ++next);
                    }
                }
            }

            int RegionOf((int Col, int Row) cell) => region[cell.Col, cell.Row];
            var start = RegionOf(map.Spawn);
            foreach (var chest in objects.Where(static o => o.Kind.Name == KindRegistry.Chest))
            {
                if (RegionOf(chest.Cells[0]) != start)
                {
                    faults.Warn(chest.Spot, "the chest cannot be reached from the spawn 'P': walls or void lie between them");
                }
            }

            foreach (var enemy in objects.Where(static o => o.Kind.Name == KindRegistry.Enemy && o.Settings.Bool("canMove")))
            {
                foreach (var (end, spot) in enemy.Settings.List("patrol"))
                {
                    if (map.Anchors.TryGetValue(end[0], out var cells) && RegionOf(cells[0]) != RegionOf(enemy.Cells[0]))
                    {
                        faults.Warn(spot, $"{enemy.Describe()} cannot walk to its patrol end '{end}': walls or void lie between them");
                    }
                }
            }
        }

        private static void Flood(BoardMap map, int[,] region, int col, int row, int id)
        {
            var queue = new Queue<(int, int)>();
            region[col, row] = id;
            queue.Enqueue((col, row));
            while (queue.Count > 0)
            {
                var (c, r) = queue.Dequeue();
                foreach (var (dc, dr) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                {
                    var (nc, nr) = (c + dc, r + dr);
                    if (map[nc, nr] == CellKind.Floor && region[nc, nr] == 0)
                    {
                        region[nc, nr] = id;
                        queue.Enqueue((nc, nr));
                    }
                }
            }
        }

        private char SampleAnchor() => _map?.Anchors.Keys.FirstOrDefault() is { } c && c != '\0' ? c : 'a';

        private static bool IsName(string s)
        {
            if (s.Length == 0 || !char.IsAsciiLetter(s[0]))
            {
                return false;
            }

            foreach (var c in s)
            {
                if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-')
                {
                    return false;
                }
            }

            return true;
        }
    }
}
