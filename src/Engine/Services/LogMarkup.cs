/*
 * Scans a text one position at a time and asks ReadTag at each whether a known tag starts there.
 * Strip drops the tags it finds, while ToAnsi turns them into escapes and tracks the open colours,
 * bold and italic in local variables, so no state passes from one call to the next. All other
 * characters go through AppendSafe in both, which means the only escapes in a result are the ones
 * ToAnsi adds itself. Colours are read by TryParseColor and written by AppendColour, which reduces
 * them to a palette index when the terminal lacks 24-bit colour.
 */
using System.Globalization;
using System.Text;

namespace ElementHeist.Engine.Services;

/// <summary>How many colours a terminal shows.</summary>
public enum AnsiColors
{
    /// <summary>24-bit colour (most current terminals).</summary>
    TrueColor,

    /// <summary>The xterm 256-colour palette.</summary>
    Palette256,
}

/// <summary>
/// The colour mark-up of log texts (<c>&lt;color=#e34234&gt;Get hit!&lt;/color&gt;</c>, <c>&lt;color=yellow&gt;</c>,
/// <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;size=20&gt;</c>): stripped for files, turned into ANSI escapes for terminals.
/// Anything that is not one of these tags stays as written, so a text like "a &lt; b" survives. Control characters
/// other than line breaks and tabs are shown as '?', so a name from a level file cannot drive the terminal.
/// </summary>
public static class LogMarkup
{
    /// <summary>
    /// Ends colour, bold and italic in one escape, which is why ToAnsi needs just one of these
    /// however many tags are left open.
    /// </summary>
    private const string Reset = "\e[0m";

    /// <summary>
    /// The comparer does two jobs: it makes &lt;color=Red&gt; and &lt;color=red&gt; equal, and it
    /// supports lookup by span, which TryParseColor relies on. A comparer without span support
    /// would make GetAlternateLookup throw.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Rgb(0x00, 0xff, 0xff),
        ["cyan"] = Rgb(0x00, 0xff, 0xff),
        ["black"] = Rgb(0x00, 0x00, 0x00),
        ["blue"] = Rgb(0x00, 0x00, 0xff),
        ["brown"] = Rgb(0xa5, 0x2a, 0x2a),
        ["darkblue"] = Rgb(0x00, 0x00, 0xa0),
        ["fuchsia"] = Rgb(0xff, 0x00, 0xff),
        ["magenta"] = Rgb(0xff, 0x00, 0xff),
        ["green"] = Rgb(0x00, 0x80, 0x00),
        ["grey"] = Rgb(0x80, 0x80, 0x80),
        ["gray"] = Rgb(0x80, 0x80, 0x80),
        ["lightblue"] = Rgb(0xad, 0xd8, 0xe6),
        ["lime"] = Rgb(0x00, 0xff, 0x00),
        ["maroon"] = Rgb(0x80, 0x00, 0x00),
        ["navy"] = Rgb(0x00, 0x00, 0x80),
        ["olive"] = Rgb(0x80, 0x80, 0x00),
        ["orange"] = Rgb(0xff, 0xa5, 0x00),
        ["purple"] = Rgb(0x80, 0x00, 0x80),
        ["red"] = Rgb(0xff, 0x00, 0x00),
        ["silver"] = Rgb(0xc0, 0xc0, 0xc0),
        ["teal"] = Rgb(0x00, 0x80, 0x80),
        ["white"] = Rgb(0xff, 0xff, 0xff),
        ["yellow"] = Rgb(0xff, 0xff, 0x00),
    };

    /// <summary>
    /// None tells the caller to copy one character as text. Any other kind makes the whole tag
    /// vanish from the output, even when it has no visible effect, as with sizes.
    /// </summary>
    private enum TagKind
    {
        None,
        ColourOpen,
        ColourClose,
        BoldOpen,
        BoldClose,
        ItalicOpen,
        ItalicClose,
        SizeOpen,
        SizeClose,
    }

    /// <summary>The text without its mark-up.</summary>
    public static string Strip(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (IsPlain(text))
        {
            return text;
        }

        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length;)
        {
            // The length counts only when a tag was recognised. For "<x>" ReadTag returns None
            // with length 3, so the code below must step one character, not the length. This also
            // lets a real tag after a stray '<' be found, as in "a < b <i>c</i>".
            var kind = ReadTag(text, i, out var length, out _);
            if (kind != TagKind.None)
            {
                i += length;
                continue;
            }

            AppendSafe(sb, text[i]);
            i++;
        }

        return sb.ToString();
    }

    /// <summary>The text with its mark-up turned into ANSI terminal escapes; styles still open at the end are reset.</summary>
    public static string ToAnsi(string text, AnsiColors colours = AnsiColors.TrueColor)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (IsPlain(text))
        {
            return text;
        }

        var sb = new StringBuilder(text.Length + 32);
        // Colours nest: closing one brings back the one outside it. A null entry is a colour we could not read.
        var colourStack = new List<Color?>();
        // Bold and italic are depth counters because the terminal has only on and off: in
        // "<b>a<b>b</b>c</b>" the first close leaves depth 1 and writes nothing, and the second
        // turns bold off. A close with no open is dropped and cannot push the count below zero.
        var bold = 0;
        var italic = 0;
        var styled = false;
        for (var i = 0; i < text.Length;)
        {
            var kind = ReadTag(text, i, out var length, out var colour);
            switch (kind)
            {
                case TagKind.ColourOpen:
                    // An unreadable colour is pushed as well, so that its closing tag removes its
                    // own entry and not the one outside it. It writes no escape, so the text keeps
                    // the colour already in force.
                    colourStack.Add(colour);
                    if (colour is { } c)
                    {
                        AppendColour(sb, c, colours);
                        styled = true;
                    }

                    break;
                case TagKind.ColourClose:
                    if (colourStack.Count > 0)
                    {
                        colourStack.RemoveAt(colourStack.Count - 1);
                        var outer = Current(colourStack);
                        if (outer is { } o)
                        {
                            AppendColour(sb, o, colours);
                        }
                        else
                        {
                            // No readable colour remains outside, so only the foreground goes back
                            // to the terminal's default. A full reset here would also end bold or
                            // italic that is still open.
                            sb.Append("\e[39m");
                        }
                    }

                    break;
                case TagKind.BoldOpen:
                    bold++;
                    sb.Append("\e[1m");
                    styled = true;
                    break;
                case TagKind.BoldClose:
                    if (bold > 0 && --bold == 0)
                    {
                        sb.Append("\e[22m");
                    }

                    break;
                case TagKind.ItalicOpen:
                    italic++;
                    sb.Append("\e[3m");
                    styled = true;
                    break;
                case TagKind.ItalicClose:
                    if (italic > 0 && --italic == 0)
                    {
                        sb.Append("\e[23m");
                    }

                    break;
                case TagKind.SizeOpen:
                case TagKind.SizeClose:
                    // A terminal has one size.
                    break;
                default:
                    AppendSafe(sb, text[i]);
                    i++;
                    // Skips the addition of length below, which may be non-zero for a rejected tag
                    // and would swallow the text after the '<'.
                    continue;
            }

            i += length;
        }

        // Tags closed in the text have already written their own end escapes. With only unreadable
        // colours open, styled is false and nothing needs resetting.
        if (styled && (colourStack.Count > 0 || bold > 0 || italic > 0))
        {
            sb.Append(Reset);
        }

        return sb.ToString();
    }

    /// <summary>Reads a mark-up colour: "#rgb", "#rrggbb", "#rrggbbaa" or a name such as "yellow".</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color colour)
    {
        colour = default;
        // Removes one pair of matching quotes, so <color="red"> works. Blanks inside the quotes
        // stay and make the name unknown.
        if (value.Length >= 2 && value[0] is '"' or '\'' && value[^1] == value[0])
        {
            value = value[1..^1];
        }

        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            switch (hex.Length)
            {
                case 3:
                    if (!TryHex(hex, out var short3))
                    {
                        return false;
                    }

                    // Each digit is doubled by multiplying by 17, since 0xf * 17 is 0xff: "#f80"
                    // gives 255, 136, 0.
                    colour = Color.FromBytes((byte)(((short3 >> 8) & 0xf) * 17), (byte)(((short3 >> 4) & 0xf) * 17), (byte)((short3 & 0xf) * 17));
                    return true;
                case 6:
                case 8:
                    if (!TryHex(hex, out var v))
                    {
                        return false;
                    }

                    if (hex.Length == 6)
                    {
                        // Adds full alpha so that both lengths unpack alike: e34234 becomes
                        // e34234ff. Alpha reaches callers of this method, but AppendColour does
                        // not use it.
                        v = (v << 8) | 0xff;
                    }

                    colour = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                    return true;
                default:
                    return false;
            }
        }

        return Named.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(value, out colour);
    }

    /// <summary>
    /// This number style accepts no sign, blanks or "0x" prefix, and the callers pass at most eight
    /// digits, which fit a uint.
    /// </summary>
    private static bool TryHex(ReadOnlySpan<char> hex, out uint value) =>
        uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Walks from the innermost entry outwards past unreadable colours: with red, unreadable, blue
    /// open, closing blue brings back red.
    /// </summary>
    private static Color? Current(List<Color?> stack)
    {
        for (var i = stack.Count - 1; i >= 0; i--)
        {
            if (stack[i] is { } c)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>
    /// Lets the public methods return the same string without building a new one. It must test for
    /// control characters as well as '&lt;', or they would pass through unreplaced.
    /// </summary>
    private static bool IsPlain(string text)
    {
        foreach (var ch in text)
        {
            if (ch == '<' || IsUnsafe(ch))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Covers the control range 0x7f to 0x9f too, because some terminals take 0x9b as the start of
    /// an escape sequence. A carriage return counts as unsafe, so "\r\n" comes out as "?\n".
    /// </summary>
    private static bool IsUnsafe(char ch) => (ch < ' ' && ch is not '\n' and not '\t') || ch is >= '\x7f' and <= '\x9f';

    private static void AppendSafe(StringBuilder sb, char ch) => sb.Append(IsUnsafe(ch) ? '?' : ch);

    /// <summary>Recognises a mark-up tag at <paramref name="start"/>; returns None when the text there is not one.</summary>
    private static TagKind ReadTag(string text, int start, out int length, out Color? colour)
    {
        length = 0;
        colour = null;
        if (text[start] != '<')
        {
            return TagKind.None;
        }

        var end = text.IndexOf('>', start + 1);
        if (end < 0)
        {
            return TagKind.None;
        }

        var inner = text.AsSpan(start + 1, end - start - 1);
        // Set before the tag is known to be valid, so callers must ignore it when the result is
        // None.
        length = end - start + 1;
        var closing = inner.Length > 0 && inner[0] == '/';
        if (closing)
        {
            inner = inner[1..];
        }

        var eq = inner.IndexOf('=');
        var name = eq < 0 ? inner : inner[..eq];
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : inner[(eq + 1)..];
        // A closing tag takes no value, so "</color=red>" stays as text.
        if (closing && eq >= 0)
        {
            return TagKind.None;
        }

        if (name.Equals("color", StringComparison.OrdinalIgnoreCase) || name.Equals("colour", StringComparison.OrdinalIgnoreCase))
        {
            if (closing)
            {
                return TagKind.ColourClose;
            }

            if (value.IsEmpty)
            {
                return TagKind.None;
            }

            // A colour that cannot be parsed still counts as an opening tag, with a null colour,
            // so <color=foo> is hidden and not printed.
            colour = TryParseColor(value.Trim(), out var c) ? c : null;
            return TagKind.ColourOpen;
        }

        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            return closing ? TagKind.SizeClose : value.IsEmpty ? TagKind.None : TagKind.SizeOpen;
        }

        // Bold and italic take no value: "<b=1>" is left as text.
        if (!value.IsEmpty)
        {
            return TagKind.None;
        }

        if (name.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            return closing ? TagKind.BoldClose : TagKind.BoldOpen;
        }

        if (name.Equals("i", StringComparison.OrdinalIgnoreCase))
        {
            return closing ? TagKind.ItalicClose : TagKind.ItalicOpen;
        }

        return TagKind.None;
    }

    private static void AppendColour(StringBuilder sb, Color c, AnsiColors colours)
    {
        var r = ToByte(c.R);
        var g = ToByte(c.G);
        var b = ToByte(c.B);
        if (colours == AnsiColors.TrueColor)
        {
            sb.Append(CultureInfo.InvariantCulture, $"\e[38;2;{r};{g};{b}m");
            return;
        }

        sb.Append(CultureInfo.InvariantCulture, $"\e[38;5;{ToPalette(r, g, b)}m");
    }

    /// <summary>
    /// Maps a colour to the xterm palette: 16 to 231 is a 6×6×6 cube, 232 to 255 a grey ramp.
    /// Near-greys darker than 8 or lighter than 238 use the cube's black (16) and white (231), and
    /// a grey of 128 gives 232 + 11 = 243.
    /// </summary>
    private static int ToPalette(int r, int g, int b)
    {
        // Greys use the 24-step ramp, which is finer than the cube's diagonal.
        if (Math.Abs(r - g) < 10 && Math.Abs(g - b) < 10)
        {
            var grey = (r + g + b) / 3;
            if (grey < 8)
            {
                return 16;
            }

            if (grey > 238)
            {
                return 231;
            }

            return 232 + (int)MathF.Round((grey - 8) / 247f * 23f);
        }

        // Picks the nearest of the cube's steps 0, 95, 135, 175, 215 and 255, with the limits
        // halfway between them. For e34234 the channels 227, 66, 52 give levels 4, 1, 1, so the
        // index is 16 + 144 + 6 + 1 = 167.
        static int Level(int v) => v < 48 ? 0 : v < 115 ? 1 : (v - 35) / 40;
        return 16 + (36 * Level(r)) + (6 * Level(g)) + Level(b);
    }

    /// <summary>
    /// Clamps first so that a channel outside 0 to 1 cannot put a number beyond 0 to 255 into an
    /// escape or a palette index.
    /// </summary>
    private static int ToByte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private static Color Rgb(byte r, byte g, byte b) => Color.FromBytes(r, g, b);
}
