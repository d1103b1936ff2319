namespace ElementHeist.Engine.Services;

/// <summary>
/// The time stamp of log lines and analytics events, "yyyy-MM-ddTHH:mm:ss.fffZ", written digit by digit: the
/// general date formatter costs milliseconds the first time a fresh process uses it, in the middle of the first
/// scene load, and a new string on every line.
/// </summary>
public static class UtcStamp
{
    /// <summary>Characters in a stamp.</summary>
    public const int Length = 24;

    /// <summary>Writes the stamp of <paramref name="utc"/> into the first <see cref="Length"/> characters of <paramref name="into"/>.</summary>
    public static void Format(DateTime utc, Span<char> into)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(into.Length, Length, nameof(into));
        Digits(into[..4], utc.Year);
        into[4] = '-';
        Digits(into.Slice(5, 2), utc.Month);
        into[7] = '-';
        Digits(into.Slice(8, 2), utc.Day);
        into[10] = 'T';
        Digits(into.Slice(11, 2), utc.Hour);
        into[13] = ':';
        Digits(into.Slice(14, 2), utc.Minute);
        into[16] = ':';
        Digits(into.Slice(17, 2), utc.Second);
        into[19] = '.';
        Digits(into.Slice(20, 3), utc.Millisecond);
        into[23] = 'Z';
    }

    private static void Digits(Span<char> into, int value)
    {
        for (var i = into.Length - 1; i >= 0; i--)
        {
            into[i] = (char)('0' + (value % 10));
            value /= 10;
        }
    }
}
