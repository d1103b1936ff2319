using System.Globalization;

namespace ElementHeist.Engine.Ui;

/// <summary>
/// Writes words and numbers one after another into a span of characters (a stack buffer, say), numbers formatted
/// in place with the invariant culture, for <see cref="Text.SetChars"/>. Unlike an interpolated string written into
/// a span, it boxes no number. Whatever does not fit fails the whole write.
/// </summary>
public ref struct CharWriter
{
    private readonly Span<char> _destination;

    /// <summary>Starts writing at the beginning of <paramref name="destination"/>.</summary>
    public CharWriter(Span<char> destination) => _destination = destination;

    /// <summary>Characters written so far.</summary>
    public int Length { get; private set; }

    /// <summary>True once something did not fit.</summary>
    public bool Failed { get; private set; }

    /// <summary>What was written; nothing when something did not fit.</summary>
    public readonly ReadOnlySpan<char> Written => Failed ? [] : _destination[..Length];

    /// <summary>Appends characters as they are.</summary>
    public void Append(ReadOnlySpan<char> chars)
    {
        if (Failed || !chars.TryCopyTo(_destination[Length..]))
        {
            Failed = true;
            return;
        }

        Length += chars.Length;
    }

    /// <summary>Appends a number (or any value that formats itself into a span) in <paramref name="format"/>.</summary>
    public void Append<T>(T value, ReadOnlySpan<char> format = default)
        where T : ISpanFormattable
    {
        if (Failed || !value.TryFormat(_destination[Length..], out var n, format, CultureInfo.InvariantCulture))
        {
            Failed = true;
            return;
        }

        Length += n;
    }
}
