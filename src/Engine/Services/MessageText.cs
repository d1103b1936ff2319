namespace ElementHeist.Engine.Services;

/// <summary>Helpers for the messages that quote what a user typed into a file.</summary>
public static class MessageText
{
    /// <summary>The longest quoted word a message repeats in full.</summary>
    public const int MaxQuoted = 40;

    /// <summary>
    /// <paramref name="text"/> as a message may quote it: at most <see cref="MaxQuoted"/> characters (a longer one is
    /// cut and ends in "..." with its length), and control characters shown as <c>?</c> so a quote cannot break the line
    /// or drive the terminal.
    /// </summary>
    public static string Clip(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var cut = text.Length > MaxQuoted;
        var shown = cut ? text[..(MaxQuoted - 3)] : text;
        if (shown.AsSpan().IndexOfAnyInRange('\0', '\u001f') >= 0 || shown.Contains('\u007f', StringComparison.Ordinal))
        {
            shown = string.Create(shown.Length, shown, static (span, s) =>
            {
                for (var i = 0; i < s.Length; i++)
                {
                    span[i] = char.IsControl(s[i]) ? '?' : s[i];
                }
            });
        }

        return cut ? $"{shown}... ({text.Length} characters)" : shown;
    }
}
