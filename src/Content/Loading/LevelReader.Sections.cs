/*
 * Turns the YAML nodes of a level's map, objects and tutorial into a BoardMap, ObjectPlans and a
 * TutorialPlan. Each reader records what is wrong in faults and returns null for a part it cannot
 * use, while ReadObjects leaves out the bad objects and keeps the rest. The map should be read
 * before the objects, because ReadObject looks up cells in _map. ReadMap fills _mapSpots and
 * ReadObject fills _placedAt and adds to _anchorUses; CheckLinks later sets _mapSpots against
 * _anchorUses to find unused anchors.
 */
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace ElementHeist.Content.Loading;

public static partial class LevelReader
{
    private sealed partial class Reading
    {
        private BoardMap? ReadMap(YamlNode node)
        {
            if (node is not YamlScalarNode scalar || string.IsNullOrEmpty(scalar.Value))
            {
                faults.Add(SpotOf(node), "the map must be a block of text: write 'map: |' and the board's rows below it, indented");
                return null;
            }

            // Other scalar styles can fold line breaks or treat characters specially, which would
            // also break the row-to-line arithmetic below.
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
                // A file line of 8 characters whose row text has 4 was indented by 4, so cell 0 is
                // at column 5. The floor of 0 covers a row with no matching file line.
                var indent = Math.Max(0, raw.Length - rowText.Length);
                return new SourceSpot(line, indent + col + 1);
            }

            // The size is checked on the text, before the board's cells are allocated: a map of a few megabytes
            // would otherwise ask for a grid of its longest row times its number of rows.
            var depth = rows.Length;
            // A literal block normally ends with a line break, so Split leaves an empty last row;
            // blank rows at the end do not count toward the depth.
            while (depth > 0 && rows[depth - 1].Trim().Length == 0)
            {
                depth--;
            }

            var width = 0;
            for (var r = 0; r < depth; r++)
            {
                width = Math.Max(width, rows[r].TrimEnd().Length);
            }

            if (width > MaxWidth || depth > MaxDepth)
            {
                // Point at the first cell beyond the limit, so the author sees which row or column is one too many.
                var (row, col) = depth > MaxDepth ? (MaxDepth, 0) : (FirstRowWiderThan(rows, MaxWidth), MaxWidth);
                // Too many rows is reported ahead of too many columns. Rows and columns count from
                // 0 here, so index MaxDepth or MaxWidth is the first one over the limit.
                faults.Add(SpotOfCell(row, col), $"the map is {width} × {depth} cells; a board is at most {MaxWidth} columns wide and {MaxDepth} rows deep");
                return null;
            }

            var map = BoardMap.Parse(scalar.Value, faults, SpotOfCell, SpotOf(node));
            if (map is null)
            {
                return null;
            }

            foreach (var (anchor, cells) in map.Anchors)
            {
                // An anchor drawn in several cells is remembered by its first cell, where the
                // unused-anchor warning will point.
                var (col, row) = cells[0];
                _mapSpots[anchor] = SpotOfCell(row, col);
            }

            return map;
        }

        /// <summary>
        /// Trims row ends just as the width count in ReadMap does, so a row that pushed the width
        /// over the limit is found. ReadMap calls it only in that case, which leaves the final 0 as
        /// a mere fallback.
        /// </summary>
        private static int FirstRowWiderThan(string[] rows, int width)
        {
            for (var r = 0; r < rows.Length; r++)
            {
                if (rows[r].TrimEnd().Length > width)
                {
                    return r;
                }
            }

            return 0;
        }

        private void ReadObjects(YamlNode node, List<ObjectPlan> objects)
        {
            // An 'objects:' key with nothing after it means no objects and is no fault.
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
                // The index is the number of objects kept so far, not the place in the YAML list,
                // so a refused object leaves no gap in the numbering.
                if (ReadObject(list.Children[i], objects.Count) is { } obj)
                {
                    if (obj.Name is { } name)
                    {
                        if (names.TryGetValue(name, out var first))
                        {
                            faults.Add(obj.Settings.SpotOf("name"), $"the name '{name}' is already used by {first.Describe()} at line {first.Spot.Line}; names are unique");
                            // The first holder keeps the name and the later object is dropped, so
                            // a name leads to one object when links are checked.
                            continue;
                        }

                        names.Add(name, obj);
                    }

                    objects.Add(obj);
                }
            }
        }

        /// <summary>
        /// Reads one object, or returns null after recording its faults. Without a usable kind it
        /// stops at once, since the kind decides which settings are valid; after that it only
        /// clears ok and carries on, so one pass reports as many faults as it can.
        /// </summary>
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
                    // Kept among the settings too, so that ReadObjects can point at the name when
                    // it is a repeat.
                    values.Set("name", n, SpotOf(nameNode));
                }
                else
                {
                    faults.Add(SpotOf(nameNode), $"a name is a word of letters, digits, '_' and '-' that starts with a letter; found {What(nameNode)}");
                    ok = false;
                }
            }

            // A zero character stands for no anchor, and cells stays empty when the map could not
            // be read.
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
                // Without a board the cell count and double use go unchecked, so a broken map does
                // not set off more faults here.
                if (_map is not null && _map.Anchors.TryGetValue(a, out var drawn))
                {
                    cells = drawn;
                    // A kind that uses pieces or one object per cell may have its anchor drawn
                    // many times.
                    if (kind.Cells == CellUse.One && drawn.Count > 1)
                    {
                        faults.Add(SpotOf(atNode), $"anchor '{a}' is drawn in {drawn.Count} cells, but {Article(kind.Name)} {kind.Name} stands in one; give each its own letter");
                        ok = false;
                    }

                    // Only objects that passed their own checks are in _placedAt, so a refused
                    // object does not claim its anchor.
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

            // Holds the keys the author wrote even when their value was refused. Such keys are
            // missing from values, so this set is what tells ApplyDefaults a refused setting from
            // an absent one.
            var written = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (keyNode, valueNode) in map.Children)
            {
                var key = (keyNode as YamlScalarNode)?.Value ?? string.Empty;
                // The shared keys were dealt with above and are not settings of the kind.
                if (Array.IndexOf(CommonKeys, key) >= 0)
                {
                    continue;
                }

                written.Add(key);
                var setting = kind.Setting(key);
                if (setting is null)
                {
                    // The shared keys are among the suggestions, so a misspelt 'name' can be
                    // matched as well.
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

            // The &= operator does not short-circuit, so ApplyDefaults runs, and can report, even
            // after an earlier fault.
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

            // Runs last because it spans several settings and needs them all, defaults included. A
            // fault it records does not drop the object, which is still returned.
            kind.Check?.Invoke(obj, faults);
            return obj;
        }

        /// <summary>
        /// Follows the pattern of ReadObject with two fixed settings: all keys are read before
        /// giving up, and any fault gives null.
        /// </summary>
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

            // Targets are made required only here, where a missing key can be noticed; the loop
            // above sees just the keys that were written.
            ok &= ApplyDefaults([TutorialHint, TutorialTargets.AsRequired()], values, SpotOf(node), "tutorial");
            // Values are taken only when ok held throughout. Each target is text whose first
            // character is the anchor, so "E" becomes 'E'.
            return ok ? new TutorialPlan(values.Text("hint")!, [.. values.List("targets").Select(static t => t.Value[0])]) : null;
        }

        /// <summary>
        /// Goes by the first letter alone, in either case: "an enemy", "a door"; an empty word gets
        /// "a".
        /// </summary>
        private static string Article(string word) => word.Length > 0 && "aeiou".Contains(char.ToLowerInvariant(word[0]), StringComparison.Ordinal) ? "an" : "a";

        /// <summary>
        /// Offers an anchor from the author's own map as the example. FirstOrDefault gives a zero
        /// character when the map has no anchors, and a missing map gives null; both fall back to
        /// 'a'.
        /// </summary>
        private char SampleAnchor() => _map?.Anchors.Keys.FirstOrDefault() is { } c && c != '\0' ? c : 'a';

        /// <summary>
        /// Accepts ASCII only: "door-2" passes, while "2door" and an empty text do not.
        /// </summary>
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
