/*
 * Checks that a caption turns an image's fill into a whole percentage inside a format string. The
 * tests build one object holding the picture, the text and the words component, set the fill, step
 * a frame and read the text. A second test measures that such an update allocates no memory.
 */
using ElementHeist.Engine.Ui;
using ElementHeist.Game.Tests.Support;
using ElementHeist.Game.Ui;

namespace ElementHeist.Game.Tests.Interface;

public sealed class FillWordsTests : GameTest
{
    private (FillWords Words, Image Picture, Text Text) Make(string format)
    {
        var obj = World.CreateObject("Caption");
        var picture = obj.AddComponent<Image>();
        var text = obj.AddComponent<Text>();
        text.Value = "Caption";
        var words = obj.AddComponent<FillWords>();
        (words.image, words.text, words.format) = (picture, text, format);
        return (words, picture, text);
    }

    /// <summary>
    /// A fill of 0.505 reads 50, not 51. D2 is valid for integers alone in .NET formatting, and
    /// doubled braces print as single ones.
    /// </summary>
    [Theory]
    [InlineData("New look: {0}% unlocked", 0.505f, "New look: 50% unlocked")]
    [InlineData("{0}", 0.07f, "7")]
    [InlineData("{0:D2}%", 0.07f, "07%")]
    [InlineData("{{{0}}}", 0.3f, "{30}")]
    [InlineData("{0} of 100, {0}%", 0.42f, "42 of 100, 42%")]
    public void The_words_read_as_the_format_says_whatever_its_shape(string format, float fill, string words)
    {
        var (_, picture, text) = Make(format);
        picture.FillAmount = fill;
        Step();
        Assert.Equal(words, text.Value);
    }

    [Fact]
    public void A_fill_that_moves_on_changes_the_words_without_allocating()
    {
        var (_, picture, text) = Make("New look: {0}% unlocked");
        // A few frames first, so the world's own first-frame work is done.
        for (var fill = 0.1f; fill < 0.5f; fill += 0.1f)
        {
            picture.FillAmount = fill;
            Step();
        }

        // This value did not occur in the warm-up, so the measured frame has to write new words.
        picture.FillAmount = 0.55f;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Step();
        // Taken before the asserts, whose own allocations would otherwise be counted.
        var used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("New look: 55% unlocked", text.Value);
        Assert.Equal(0, used);
    }
}
