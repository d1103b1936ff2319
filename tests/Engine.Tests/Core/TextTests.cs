/*
 * Checks the two ways of writing a Text, as a string through Value or as characters in place
 * through SetChars and SetNumber, against the two ways of reading it, Value and Chars. Whichever
 * way was used last, both reads must agree. Version changes with the content, and writing in place
 * must not allocate once the buffer is large enough.
 */
using System.Globalization;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Ui;

namespace ElementHeist.Engine.Tests.Core;

public class TextTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(16384)]
    [InlineData(-5)]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    public void A_number_reads_as_its_invariant_digits(long value)
    {
        // Starting from other words shows that the number replaces them, even where it is shorter,
        // as with 0. long.MinValue is the hard case, since its positive counterpart does not fit
        // in a long.
        var text = new Text { Value = "old" };
        text.SetNumber(value);
        Assert.Equal(value.ToString(CultureInfo.InvariantCulture), text.Value);
    }

    [Fact]
    public void Characters_written_in_place_and_strings_set_read_back_the_same_either_way()
    {
        var text = new Text { Value = "Ready" };
        var version = text.Version;
        text.SetChars("Time 12.4 s   Par 9.9 s");
        Assert.Equal("Time 12.4 s   Par 9.9 s", text.Value);
        Assert.True(text.Chars.SequenceEqual("Time 12.4 s   Par 9.9 s"));
        Assert.NotEqual(version, text.Version);

        // The same characters again are no change: a measure kept by version stays good.
        version = text.Version;
        text.SetChars("Time 12.4 s   Par 9.9 s");
        Assert.Equal(version, text.Version);

        // A shorter text in the same buffer leaves nothing of the longer one behind.
        text.SetChars("Time 9.0 s");
        Assert.Equal("Time 9.0 s", text.Value);
        // Back to a string after writing in place: Chars must follow the new string and not the
        // old buffer.
        text.Value = "Go";
        Assert.True(text.Chars.SequenceEqual("Go"));
        text.SetChars("");
        Assert.True(text.Chars.IsEmpty);
        Assert.Equal("", text.Value);
    }

    [Fact]
    public void Writing_a_text_in_place_allocates_nothing_once_it_has_room()
    {
        var text = new Text();
        // At 26 characters this is longer than each text written below, so the buffer has its room
        // before the measure starts.
        text.SetChars("Time 1234.5 s   Par 99.9 s");
        _ = text.Value;
        var before = GC.GetAllocatedBytesForCurrentThread();
        text.SetChars("Time 12.4 s");
        text.SetNumber(123456789);
        text.SetChars("Time 999.9 s   Par 99.9 s");
        // The length is taken from Chars because this is inside the measured stretch, where asking
        // for Value could create a string.
        var shown = text.Chars.Length;
        var used = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, used);
        Assert.Equal(25, shown);
    }

    [Fact]
    public void A_copy_of_a_text_written_in_place_shows_the_same_words_and_is_written_apart()
    {
        // The words are written in place on the template, so the copy has to carry over characters
        // that were never set as a string.
        var template = Template.Build("label", root => root.AddComponent<Text>().SetChars("Time 5.6 s"));
        var world = new World();
        var one = world.Instantiate(template).GetComponent<Text>()!;
        var two = world.Instantiate(template).GetComponent<Text>()!;
        Assert.Equal("Time 5.6 s", one.Value);

        // If the copies shared a buffer, this write would show up in the other copy or in the
        // template.
        one.SetChars("Time 7.1 s");
        Assert.Equal("Time 5.6 s", two.Value);
        Assert.Equal("Time 5.6 s", template.Root.GetComponent<Text>()!.Value);
    }
}
