/*
 * Checks what no single object can show by itself: that names in settings lead to an object of the
 * right kind, that there is one chest, that closed doors have a matching key and that drawn
 * anchors are used. CheckLinks reads the object list together with _map, _mapSpots and
 * _anchorUses, so the map and the objects must be read first. Findings go into faults as errors or
 * warnings.
 */
namespace ElementHeist.Content.Loading;

public static partial class LevelReader
{
    private sealed partial class Reading
    {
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
                    // Only name lists that say which kind they refer to can be checked here; a
                    // name then fails in one of two ways, unknown or of another kind.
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

            // Three chests give two errors, each pointing back to the first one.
            foreach (var extra in chests.Skip(1))
            {
                faults.Add(extra.Spot, $"a second chest (the first is at line {chests[0].Spot.Line}); a level has one");
            }

            var keyColours = objects.Where(static o => o.Kind.Name == KindRegistry.Key).Select(static o => o.Settings.Text("color")).ToHashSet();
            foreach (var door in objects.Where(static o => o.Kind.Name == KindRegistry.Door))
            {
                var colour = door.Settings.Text("color");
                // A door that starts open needs no key. A closed red door in a level with only
                // blue keys is warned about.
                if (!door.Settings.Bool("open") && !keyColours.Contains(colour))
                {
                    // A colour the author did not write has no text to point at, so the door's own
                    // place serves.
                    var at = door.Settings.Written("color") ? door.Settings.SpotOf("color") : door.Spot;
                    faults.Warn(at, $"{door.Describe()} is {colour}, but the level has no {colour} key to open it");
                }
            }

            // The remaining checks compare cells and drawn anchors, which need a board.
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
    }
}
