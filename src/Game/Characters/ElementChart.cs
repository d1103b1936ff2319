namespace ElementHeist.Game.Characters;

/// <summary>
/// The element rule as the screen teaches it: for each real element, the elements it beats, read off
/// <see cref="BattleElements.CheckElement"/> so the chart can never say something the game does not do.
/// </summary>
public static class ElementChart
{
    /// <summary>The four real elements, in the order the chart lists them.</summary>
    public static IReadOnlyList<TypeOfElement> Elements { get; } =
        [TypeOfElement.Fire, TypeOfElement.Water, TypeOfElement.Wind, TypeOfElement.Earth];

    /// <summary>One row per real element: the element and, in chart order, every element its strike kills.</summary>
    public static IReadOnlyList<(TypeOfElement Element, IReadOnlyList<TypeOfElement> Beats)> Rows { get; } = BuildRows();

    /// <summary>True when a player carrying <paramref name="carried"/> kills a guard of <paramref name="guard"/> with a strike.</summary>
    public static bool Beats(TypeOfElement carried, TypeOfElement guard) => BattleElements.CheckElement(guard, carried);

    private static (TypeOfElement, IReadOnlyList<TypeOfElement>)[] BuildRows()
    {
        var rows = new (TypeOfElement, IReadOnlyList<TypeOfElement>)[Elements.Count];
        for (var i = 0; i < Elements.Count; i++)
        {
            var beats = new List<TypeOfElement>();
            foreach (var other in Elements)
            {
                if (Beats(Elements[i], other))
                {
                    beats.Add(other);
                }
            }

            rows[i] = (Elements[i], beats);
        }

        return rows;
    }
}
