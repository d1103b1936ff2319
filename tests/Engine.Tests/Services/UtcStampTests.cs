/*
 * Compares UtcStamp.Format with .NET's own date formatting for ordinary instants, a leap day and
 * both ends of the DateTime range. Fractions are cut, not rounded: .5009999 gives 500.
 */
using System.Globalization;
using ElementHeist.Engine.Services;

namespace ElementHeist.Engine.Tests.Services;

public class UtcStampTests
{
    [Theory]
    [InlineData("2026-12-24T18:09:59.0070000Z")]
    [InlineData("0001-01-01T00:00:00.0000000Z")]
    [InlineData("9999-12-31T23:59:59.9999999Z")]
    [InlineData("2024-02-29T09:05:03.5009999Z")]
    public void A_stamp_reads_as_the_date_format_wrote_it(string when)
    {
        var utc = DateTime.Parse(when, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        // Two extra characters filled with # show that Format writes exactly Length characters and
        // accepts a longer buffer.
        Span<char> stamp = stackalloc char[UtcStamp.Length + 2];
        stamp.Fill('#');
        UtcStamp.Format(utc, stamp);

        Assert.Equal(utc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture) + "##", stamp.ToString());
    }
}
