using System.Globalization;
using ElementHeist.Game.Characters;

namespace ElementHeist.Tools.Solver;

/// <summary>
/// Says why a level was not won, in the level maker's terms: first what the rules alone show (no chest, a chest cut
/// off, a door whose key lies behind it, a guard nothing beats on the only way), then what the search learnt (the
/// guard or trap that killed the player most often, a win only a bot's timing keeps), else how far it got.
/// </summary>
public static class Explain
{
    /// <summary>The reason, one sentence.</summary>
    public static string Why(SolverLevel level, SearchResult result, double seconds)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(result);
        if (result.FurthestPlan is { Goals.Count: 0 } && result.Furthest is { Death: { } death })
        {
            return $"the player dies before taking a step, on the title screen or just after PLAY: {death}";
        }

        if (FromRules(level) is { } rule)
        {
            return rule;
        }

        var guard = BlockingGuard(level);

        var c = CultureInfo.InvariantCulture;
        if (result.Wins.Count > 0)
        {
            // A win never measured lost at the least slack, but not necessarily with a late PLAY alone.
            var w = result.Wins.OrderByDescending(x => x.Slack ?? (x.Measured ? -1 : -0.5)).First();
            var slack = w.Slack is { } s ? s.ToString("0.00", c) + " s" : w.Measured ? "none" : string.Create(c, $"under {Session.PersonTiming.LeastSlack:0.00} s");
            return string.Create(c, $"won only with a bot's timing: no win found keeps {Session.PersonTiming.LeastSlack:0.0} s of slack after a late PLAY (the roomiest: par {w.Par:0.00} s, slack {slack})");
        }

        if (guard is not null)
        {
            return $"no element on the board beats {guard}, which blocks the only way to the chest, and no lure the search tried drew it off";
        }

        var total = result.Deaths.Sum(d => d.Count);
        if (total > 0 && result.Deaths[0].Count * 2 >= total)
        {
            var (what, count) = result.Deaths[0];
            var killer = what.StartsWith("struck by ", StringComparison.Ordinal)
                ? $"every way passes through the fan or reach of {what["struck by ".Length..]}, which kills before it can be left"
                : $"the player dies on the way: {what}";
            return string.Create(c, $"{killer} ({count} of {total} deaths); furthest: {Furthest(level, result)}");
        }

        return result.OutOfTime
            ? string.Create(c, $"no win found in {seconds:0.##} s; furthest: {Furthest(level, result)}")
            : string.Create(c, $"no win found: every plan the search could make was tried (in {result.Seconds:0.0} s); furthest: {Furthest(level, result)}");
    }

    /// <summary>What the level's rules alone prove stands between the spawn and the chest, or none.</summary>
    public static string? FromRules(SolverLevel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (level.Chest is not { } chest)
        {
            return "the level has no chest";
        }

        var spawn = level.Map.Spawn;
        var doors = level.OfKind(ThingKind.Door).ToList();
        var traps = level.OfKind(ThingKind.Trap).ToList();

        // With every door open and every trap off, is there floor from the spawn to the chest at all?
        var free = Reach.Build(level, spawn, static (_, _) => false);
        if (!free.Reaches(chest.Cell))
        {
            return "the chest is unreachable: walls or void cut it off from the spawn";
        }

        // Open doors as their keys come within reach, and put out armed traps as a button that switches them does.
        var open = doors.Where(d => d.StartsOn).Select(d => d.Id).ToHashSet();
        var keysUsed = new HashSet<int>();
        var buttons = level.OfKind(ThingKind.Button).ToList();
        var switched = new HashSet<int>();
        bool Blocked(int col, int row) =>
            doors.Any(d => !open.Contains(d.Id) && d.Cell == (col, row))
            || traps.Any(t => t.StartsOn && !switched.Contains(t.Id) && t.Cells.Contains((col, row)));
        Reach reach;
        while (true)
        {
            reach = Reach.Build(level, spawn, Blocked);
            var opened = false;
            foreach (var b in buttons)
            {
                if (reach.Reaches(b.Cell))
                {
                    foreach (var t in b.Switches)
                    {
                        opened |= switched.Add(t);
                    }
                }
            }

            foreach (var d in doors)
            {
                if (open.Contains(d.Id) || !reach.Reaches(d.Cell))
                {
                    continue;
                }

                var key = level.OfKind(ThingKind.Key).FirstOrDefault(k => k.Color == d.Color && !keysUsed.Contains(k.Id) && reach.Reaches(k.Cell));
                if (key is not null)
                {
                    keysUsed.Add(key.Id);
                    open.Add(d.Id);
                    opened = true;
                }
            }

            if (!opened)
            {
                break;
            }
        }

        if (!reach.Reaches(chest.Cell))
        {
            var stuck = doors.Where(d => !open.Contains(d.Id) && reach.Reaches(d.Cell)).ToList();
            foreach (var d in stuck)
            {
                var keys = level.OfKind(ThingKind.Key).Where(k => k.Color == d.Color).ToList();
                if (keys.Count == 0)
                {
                    return $"{d} has no key of its colour in the level, and the chest lies behind it";
                }

                if (keys.All(k => !reach.Reaches(k.Cell)))
                {
                    return $"the key for {d} lies behind that door (or another locked one), so it can never be opened";
                }

                return $"{d} needs more keys of its colour than can be reached";
            }

            var trap = traps.FirstOrDefault(t => t.StartsOn && !switched.Contains(t.Id));
            return trap is null
                ? "the chest cannot be reached from the spawn"
                : buttons.Any(b => b.Switches.Contains(trap.Id))
                    ? $"{trap} is armed and stands on the only way to the chest, and every button that switches it lies behind it (or behind another locked way)"
                    : $"{trap} is armed with no button to switch it, and it stands on the only way to the chest";
        }

        return null;
    }

    /// <summary>
    /// A standing guard on the only way that no pickup beats, on a board with no trap to lure it into, or none.
    /// Not proof by itself: a guard that loses sight of the player follows it, so a lure may still draw it off.
    /// </summary>
    public static Thing? BlockingGuard(SolverLevel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (level.Chest is not { } chest)
        {
            return null;
        }

        // Doors count as open here: the rules above have already found every door can be.
        var spawn = level.Map.Spawn;
        var elements = level.OfKind(ThingKind.Pickup).Select(p => p.Element).ToHashSet();

        // A guard can also be dropped into a hole or lured into a trap, so traps on the board leave a way open.
        var holes = level.OfKind(ThingKind.Trap).Any();
        foreach (var e in level.OfKind(ThingKind.Enemy))
        {
            if (e.Element == TypeOfElement.Empty || elements.Any(el => BattleElements.CheckElement(e.Element, el)) || holes || e.Moves)
            {
                continue;
            }

            var (ec, er) = e.Cell;
            var around = Reach.Build(level, spawn, (col, row) => Math.Abs(col - ec) <= 1 && Math.Abs(row - er) <= 1);
            if (!around.Reaches(chest.Cell))
            {
                return e;
            }
        }

        return null;
    }

    private static string Furthest(SolverLevel level, SearchResult result) =>
        result.FurthestPlan is { Goals.Count: > 0 } plan ? plan.Describe(level) : "nothing done";
}
