using ElementHeist.Engine;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Level;

namespace ElementHeist.Content.Templates;

/// <summary>The game's colours in one place, so elements and door colours read the same everywhere.</summary>
public static class Palette
{
    /// <summary>Fire.</summary>
    public static readonly Color Fire = Color.FromHex("#f05a28");

    /// <summary>Water.</summary>
    public static readonly Color Water = Color.FromHex("#2f8fe0");

    /// <summary>Wind.</summary>
    public static readonly Color Wind = Color.FromHex("#b9e8d2");

    /// <summary>Earth.</summary>
    public static readonly Color Earth = Color.FromHex("#8a5a2b");

    /// <summary>No element.</summary>
    public static readonly Color Empty = Color.FromHex("#9a9aa6");

    /// <summary>Floor tiles.</summary>
    public static readonly Color Floor = Color.FromHex("#d9cfb8");

    /// <summary>Walls.</summary>
    public static readonly Color Wall = Color.FromHex("#5b5f73");

    /// <summary>The colour of an element.</summary>
    public static Color Of(TypeOfElement e) => e switch
    {
        TypeOfElement.Fire => Fire,
        TypeOfElement.Water => Water,
        TypeOfElement.Wind => Wind,
        TypeOfElement.Earth => Earth,
        _ => Empty,
    };

    /// <summary>
    /// The colour of an element's sight fan: the element's hue, deeper, so a see-through wedge of it still shows on a
    /// pale floor (Wind's and Earth's own colours sit too close to sand).
    /// </summary>
    public static Color FanOf(TypeOfElement e) => e switch
    {
        TypeOfElement.Fire => Color.FromHex("#ff3b1f"),
        TypeOfElement.Water => Color.FromHex("#1c6fe8"),
        TypeOfElement.Wind => Color.FromHex("#0f9f84"),
        TypeOfElement.Earth => Color.FromHex("#6e3b0c"),
        _ => Color.FromHex("#4a4a58"),
    };

    /// <summary>The colour of a key or door.</summary>
    public static Color Of(DoorType d) => d switch
    {
        DoorType.Red => Color.FromHex("#d83a3a"),
        DoorType.Green => Color.FromHex("#3aa85a"),
        DoorType.Blue => Color.FromHex("#3a62d8"),
        _ => Color.FromHex("#e0b43a"),
    };

    /// <summary>The sprite name of an element's symbol ("element.fire", ...), which the renderer draws as a distinct shape.</summary>
    public static string SymbolOf(TypeOfElement e) => "element." + e.ToString().ToLowerInvariant();
}
