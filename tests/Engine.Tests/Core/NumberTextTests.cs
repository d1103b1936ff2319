/*
 * Checks that NumberText.Of gives the invariant text of a number, inside and outside its cached
 * range, and that prewarmed numbers come back as one shared string without allocating.
 */
using System.Globalization;
using ElementHeist.Engine.Ui;

namespace ElementHeist.Engine.Tests.Core;

public class NumberTextTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(1234)]
    [InlineData(NumberText.Cached - 1)]
    [InlineData(NumberText.Cached)]
    [InlineData(-5)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_number_reads_as_its_invariant_text(int value) =>
        Assert.Equal(value.ToString(CultureInfo.InvariantCulture), NumberText.Of(value));

    [Fact]
    public void Prewarmed_numbers_are_shared_and_cost_nothing_to_show()
    {
        // These two ranges cross the ends of the cache; the lookups of Cached - 1 and 3 fall
        // within them.
        NumberText.Prewarm(NumberText.Cached - 3, 10);
        NumberText.Prewarm(-4, 10);
        NumberText.Prewarm(500, 20);
        var first = NumberText.Of(510);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var again = NumberText.Of(510);
        _ = NumberText.Of(NumberText.Cached - 1);
        _ = NumberText.Of(3);
        var used = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(first, again);
        Assert.Equal(0, used);
    }
}
