/*
 * Turns YAML nodes into checked values, guided by a SettingSpec. ReadValue handles single scalars
 * and passes lists and groups to ReadComposite, which calls ReadValue again for group members and
 * ReadAnchor for anchors. A null result from these readers means a fault has already been added to
 * the shared list, so a caller need not report it again. ApplyDefaults comes after the written
 * values are stored, because it fills only what is still absent. Anchors are checked against _map,
 * so the map has to be read before any setting that names one.
 */
using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace ElementHeist.Content.Loading;

public static partial class LevelReader
{
    private sealed partial class Reading
    {
        // A required setting that was written with a bad value has had its fault already; saying it is missing too
        // would only confuse.
        private bool ApplyDefaults(IReadOnlyList<SettingSpec> specs, SettingValues values, SourceSpot owner, string ownerName, HashSet<string>? written = null)
        {
            // Turns false only for a missing required setting; an optional one without a default
            // just stays absent.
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

                    // Set even when no fault was added above, since the value is absent either
                    // way.
                    ok = false;
                }
                else if (s.Type == SettingType.Group)
                {
                    var group = new SettingValues();
                    // The members are checked against the owner's place, as an unwritten group has
                    // none of its own; a required member inside it therefore still fails the
                    // owner.
                    ok &= ApplyDefaults(s.Members, group, owner, ownerName);
                    values.Set(s.Name, group, SourceSpot.None);
                }
                else if (s.Default is { } d)
                {
                    // The getters of SettingValues cast to these exact types, so a default of
                    // another type is stored as its text.
                    values.Set(s.Name, d is int or double or bool or string ? d : d.ToString()!, SourceSpot.None);
                }
            }

            return ok;
        }

        /// <summary>
        /// The boxed type must match the cast in SettingValues: bool, int for Integer, double for
        /// Number, and string for Choice, Anchor and Text. An int returned for a Number would throw
        /// when it is read.
        /// </summary>
        private object? ReadValue(SettingSpec spec, YamlNode node, string key)
        {
            var spot = SpotOf(node);
            if (spec.Type is SettingType.AnchorList or SettingType.NameList or SettingType.Group)
            {
                return ReadComposite(spec, node, key);
            }

            // The pattern also matches a scalar whose value is null, which the next check deals
            // with.
            if (node is not YamlScalarNode { Value: var raw })
            {
                faults.Add(spot, $"'{key}' must be {spec.Describe()}; found {What(node)}");
                return null;
            }

            // Empty text is let through here and meets the length check further down.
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
                    // Text such as '3.0' fails here, and so does a number too big for an int,
                    // which is reported as the wrong type and not as out of range.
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
                    // NaN has to be refused here, because both range comparisons below are false
                    // for it and would let it pass.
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
                            // Returns the spelling of the spec, not of the file: 'vault' becomes
                            // 'Vault', which the case-sensitive Enum.Parse later needs.
                            return c;
                        }
                    }

                    faults.Add(spot, $"'{key}' cannot be '{raw}'{Suggest(raw, spec.Choices)} (use {spec.Describe()})");
                    return null;
                case SettingType.Anchor:
                    return ReadAnchor(node, key) is { } a ? a.ToString() : null;
                default:
                    // Tested before trimming, so a block scalar that ends in a line break is
                    // refused even if it holds a single line.
                    if (raw.Contains('\n', StringComparison.Ordinal))
                    {
                        faults.Add(spot, $"'{key}' must be one line of text");
                        return null;
                    }

                    // Trimmed before measuring: three spaces become length 0, which is below the
                    // minimum of 1 set by SettingSpec.Text.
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

        /// <summary>
        /// The result is all or nothing. A group goes through all its members to gather their
        /// faults, while a list stops at its first bad entry.
        /// </summary>
        private object? ReadComposite(SettingSpec spec, YamlNode node, string key)
        {
            var spot = SpotOf(node);
            if (spec.Type == SettingType.Group)
            {
                if (node is not YamlMappingNode map)
                {
                    // The example in the message uses the first member, so a group spec must have
                    // at least one.
                    faults.Add(spot, $"'{key}' must be {spec.Describe()}, like '{key}: {{ {spec.Members[0].Name}: ... }}'; found {What(node)}");
                    return null;
                }

                var group = new SettingValues();
                var ok = true;
                foreach (var (k, v) in map.Children)
                {
                    // A key that is itself a list or mapping becomes an empty name and is reported
                    // as unknown.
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

                // The &= operator does not short-circuit, so missing members are reported even
                // when an earlier one was bad.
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
            // Only a node of the wrong shape stops here; a written but empty list goes on to the
            // count check and is reported as having 0 entries.
            if (node is not YamlSequenceNode && items.Count == 0)
            {
                faults.Add(spot, $"'{key}' must be {spec.Describe()}; found {What(node)}");
                return null;
            }

            // Both bounds are inclusive, and a NameList built by SettingSpec.Names has no upper
            // one.
            if (items.Count < spec.Min || items.Count > spec.Max)
            {
                faults.Add(spot, $"'{key}' has {items.Count} entries; it must be {spec.Describe()}");
                return null;
            }

            // SettingValues.List casts to this tuple type. Each entry keeps its own place, so a
            // later fault can point at the entry instead of the whole list.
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
                    // Nothing here looks up whether an object has this name, and repeated names
                    // are kept.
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
            // Digits work because the raw scalar text is tested: an unquoted 1 arrives as '1'.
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

            // Recorded before the lookup, so an anchor that is absent from the map still counts as
            // a use; the spawn character never gets this far.
            _anchorUses.Add((a, SpotOf(node)));
            // Without a map the lookup is skipped; otherwise each anchor would add a fault that
            // only repeats the map's own.
            if (_map is not null && !_map.Anchors.ContainsKey(a))
            {
                faults.Add(SpotOf(node), $"anchor '{a}' is not drawn in the map{Suggest(a.ToString(), _map.Anchors.Keys.Select(static c => c.ToString()))}");
                return null;
            }

            return a;
        }
    }
}
