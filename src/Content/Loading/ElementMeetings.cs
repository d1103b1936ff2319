using ElementHeist.Game.Characters;

namespace ElementHeist.Content.Loading;

/// <summary>
/// Which elements a level lets the player carry up to which guards: every pair of a pickup's element and a guard's
/// element, both real. A level whose pairs were not met in an earlier level of the build teaches them anew, and its
/// start screen shows the element chart.
/// </summary>
public static class ElementMeetings
{
    /// <summary>The pairs (carried, guard) of a level, each once, in chart order.</summary>
    public static IReadOnlyList<(TypeOfElement Carried, TypeOfElement Guard)> Of(LevelPlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var carried = ElementsOf(plan, KindRegistry.Pickup);
        var guards = ElementsOf(plan, KindRegistry.Enemy);
        var pairs = new List<(TypeOfElement, TypeOfElement)>();
        foreach (var c in ElementChart.Elements)
        {
            foreach (var g in ElementChart.Elements)
            {
                if (carried.Contains(c) && guards.Contains(g))
                {
                    pairs.Add((c, g));
                }
            }
        }

        return pairs;
    }

    /// <summary>Marks on each plan, in build order, the pairs that no earlier plan had.</summary>
    internal static void MarkNew(IEnumerable<LevelPlan?> plans)
    {
        var met = new HashSet<(TypeOfElement, TypeOfElement)>();
        foreach (var plan in plans)
        {
            if (plan is null)
            {
                continue;
            }

            var fresh = new List<(TypeOfElement, TypeOfElement)>();
            foreach (var pair in Of(plan))
            {
                if (met.Add(pair))
                {
                    fresh.Add(pair);
                }
            }

            plan.NewMeetings = fresh;
        }
    }

    private static HashSet<TypeOfElement> ElementsOf(LevelPlan plan, string kind)
    {
        var set = new HashSet<TypeOfElement>();
        foreach (var o in plan.OfKind(kind))
        {
            var e = o.Settings.Enum<TypeOfElement>("element");
            if (e != TypeOfElement.Empty)
            {
                set.Add(e);
            }
        }

        return set;
    }
}
