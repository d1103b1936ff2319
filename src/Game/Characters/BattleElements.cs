namespace ElementHeist.Game.Characters;

/// <summary>The element rule: a hit kills when both elements are real and of different groups.</summary>
public static class BattleElements
{
    /// <summary>True when a character carrying <paramref name="my"/> is killed by a hit of <paramref name="player"/>.</summary>
    public static bool CheckElement(TypeOfElement my, TypeOfElement player) =>
        Group(my) is { } a && Group(player) is { } b && a != b;

    // Fire and Wind form one group, Water and Earth the other; anything else belongs to none.
    private static int? Group(TypeOfElement e) => e switch
    {
        TypeOfElement.Fire or TypeOfElement.Wind => 0,
        TypeOfElement.Water or TypeOfElement.Earth => 1,
        _ => null,
    };
}
