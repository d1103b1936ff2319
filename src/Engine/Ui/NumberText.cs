using System.Globalization;

namespace ElementHeist.Engine.Ui;

/// <summary>
/// The texts of whole numbers shown on the interface (money, counts), made once and shared, so a counter that
/// changes during play does not build a new string each time. <see cref="Prewarm"/> makes the ones a scene is
/// about to show while it loads; numbers outside the table are formatted as usual.
/// </summary>
public static class NumberText
{
    /// <summary>Numbers from 0 below this are kept once made.</summary>
    public const int Cached = 1 << 14;

    private static readonly string?[] Table = new string?[Cached];

    /// <summary>The invariant text of <paramref name="value"/>.</summary>
    public static string Of(int value)
    {
        if ((uint)value >= Cached)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }

        return Table[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Makes the texts of <paramref name="count"/> numbers from <paramref name="from"/> ahead of use.</summary>
    public static void Prewarm(int from, int count)
    {
        var start = Math.Max(0, from);
        var end = (int)Math.Min(Cached, (long)from + Math.Max(0, count));
        for (var i = start; i < end; i++)
        {
            Table[i] ??= i.ToString(CultureInfo.InvariantCulture);
        }
    }
}
