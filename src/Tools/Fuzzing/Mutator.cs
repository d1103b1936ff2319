using System.Text;
using System.Text.RegularExpressions;

namespace ElementHeist.Tools.Fuzzing;

/// <summary>
/// Makes a damaged copy of a text file the way people and disks damage them: flipped, inserted and lost bytes, a
/// cut-off end, tokens swapped or replaced by awkward ones, keys misspelt or swapped, values replaced by the kind
/// of value that breaks readers (huge numbers, NaN, deep brackets, aliases, megabytes of one word), and lines
/// doubled, dropped, swapped or shifted. Deterministic for a given random source.
/// </summary>
public static partial class Mutator
{
    /// <summary>Values that readers of numbers, lists and text often get wrong.</summary>
    private static readonly string[] AwkwardValues =
    [
        "", "~", "null", "true", "no", "-1", "0", "-0", "1e309", "-1e309", "1e-30", "NaN", ".nan", ".inf", "-.inf",
        "99999999999999999999", "2147483647", "2147483648", "-2147483649", "0x10", "1_000", "0.1f", "1,5",
        "[]", "{}", "[a, b, c]", "{ rays: 999999 }", "{ angle: -1 }", "&x [1, 2]", "*x", "*nowhere", "!!binary AAAA",
        "!!str 3", "!!map {}", "\"unterminated", "'q'", "\"\\u0000\"", "|", ">", "- item", "? key", ":", "#",
        "ÿ", "\u0000", "\t", "\u202e", "💥", "A", "P", "#######", new string('x', 5000), new string('[', 200), new string('[', 60_000),
        new string('{', 200) + new string('}', 200), "[" + string.Join(",", Enumerable.Repeat("1", 2000)) + "]",
    ];

    /// <summary>Single bytes that mean something to YAML, JSON, text and replay readers.</summary>
    private static readonly byte[] AwkwardBytes = [0, 0xFF, 0xC3, 0x80, (byte)'\t', (byte)'\r', (byte)'\n', (byte)'[', (byte)'{', (byte)':', (byte)'-', (byte)'#', (byte)'&', (byte)'*', (byte)'!', (byte)'"', (byte)'\'', (byte)'|', (byte)' ', (byte)'9'];

    /// <summary>The kinds of damage, in the order <see cref="Mutate"/> draws them.</summary>
    public static readonly string[] Kinds = ["flip byte", "insert bytes", "delete range", "duplicate range", "truncate", "replace token", "shuffle tokens", "change key", "change value", "change lines"];

    /// <summary>A damaged copy of <paramref name="text"/>; <paramref name="kind"/> says which damage was done.</summary>
    /// <param name="text">The original.</param>
    /// <param name="random">The seeded source of every choice.</param>
    /// <param name="keys">Keys that may stand in for one another (those of the file's format).</param>
    /// <param name="kind">The damage done, one of <see cref="Kinds"/>.</param>
    public static string Mutate(string text, Random random, IReadOnlyList<string> keys, out string kind)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(keys);
        var k = random.Next(Kinds.Length);
        kind = Kinds[k];
        return k switch
        {
            0 => Bytes(text, random, static (b, r) => b[r.Next(b.Count)] ^= (byte)(1 << r.Next(8))),
            1 => Bytes(text, random, static (b, r) =>
            {
                var at = r.Next(b.Count + 1);
                var n = 1 + r.Next(8);
                for (var i = 0; i < n; i++)
                {
                    b.Insert(at, r.Next(3) == 0 ? (byte)r.Next(256) : AwkwardBytes[r.Next(AwkwardBytes.Length)]);
                }
            }),
            2 => Cut(text, random, (s, at, n) => s.Remove(at, n)),
            3 => Cut(text, random, (s, at, n) => s.Insert(random.Next(s.Length + 1), s.Substring(at, n))),
            4 => text[..random.Next(text.Length + 1)],
            5 => Tokens(text, random, static (t, i, r) => t[i] = AwkwardValues[r.Next(AwkwardValues.Length)]),
            6 => Tokens(text, random, static (t, i, r) =>
            {
                var j = r.Next(t.Count);
                switch (r.Next(3))
                {
                    case 0:
                        (t[i], t[j]) = (t[j], t[i]);
                        break;
                    case 1:
                        t.Insert(j, t[i]);
                        break;
                    default:
                        t.RemoveAt(i);
                        break;
                }
            }),
            7 => ChangeKey(text, random, keys),
            8 => ChangeValue(text, random),
            _ => ChangeLines(text, random),
        };
    }

    /// <summary>The keys written in a file (words before a colon at the start of a line or list item).</summary>
    public static IEnumerable<string> KeysIn(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (Match m in KeyPattern().Matches(text))
        {
            yield return m.Groups["key"].Value;
        }
    }

    private static string Bytes(string text, Random random, Action<List<byte>, Random> change)
    {
        var bytes = new List<byte>(Encoding.UTF8.GetBytes(text));
        if (bytes.Count == 0)
        {
            bytes.Add((byte)' ');
        }

        change(bytes, random);
        // Invalid UTF-8 reads back with replacement characters, as a reader of the file on the disk sees it.
        return Encoding.UTF8.GetString([.. bytes]);
    }

    private static string Cut(string text, Random random, Func<string, int, int, string> change)
    {
        if (text.Length == 0)
        {
            return text;
        }

        var at = random.Next(text.Length);
        var n = 1 + random.Next(Math.Min(text.Length - at, random.Next(4) == 0 ? 400 : 12));
        return change(text, at, n);
    }

    private static string Tokens(string text, Random random, Action<List<string>, int, Random> change)
    {
        var tokens = new List<string>();
        foreach (Match m in TokenPattern().Matches(text))
        {
            tokens.Add(m.Value);
        }

        var words = new List<int>();
        for (var i = 0; i < tokens.Count; i++)
        {
            if (!string.IsNullOrWhiteSpace(tokens[i]))
            {
                words.Add(i);
            }
        }

        if (words.Count == 0)
        {
            return text + AwkwardValues[random.Next(AwkwardValues.Length)];
        }

        change(tokens, words[random.Next(words.Count)], random);
        return string.Concat(tokens);
    }

    private static string ChangeKey(string text, Random random, IReadOnlyList<string> keys)
    {
        var matches = KeyPattern().Matches(text);
        if (matches.Count == 0 || keys.Count == 0)
        {
            return ChangeLines(text, random);
        }

        var m = matches[random.Next(matches.Count)].Groups["key"];
        var key = m.Value;
        var replacement = random.Next(4) switch
        {
            0 => keys[random.Next(keys.Count)],
            1 => key.Length > 1 ? key.Remove(random.Next(key.Length), 1) : key + key,
            2 => key.ToUpperInvariant(),
            _ => key + (char)('a' + random.Next(26)),
        };
        return string.Concat(text.AsSpan(0, m.Index), replacement, text.AsSpan(m.Index + m.Length));
    }

    private static string ChangeValue(string text, Random random)
    {
        var matches = ValuePattern().Matches(text);
        if (matches.Count == 0)
        {
            return Tokens(text, random, static (t, i, r) => t[i] = AwkwardValues[r.Next(AwkwardValues.Length)]);
        }

        var m = matches[random.Next(matches.Count)].Groups["value"];
        var value = AwkwardValues[random.Next(AwkwardValues.Length)];
        return string.Concat(text.AsSpan(0, m.Index), value, text.AsSpan(m.Index + m.Length));
    }

    private static string ChangeLines(string text, Random random)
    {
        var lines = new List<string>(text.Split('\n'));
        var i = random.Next(lines.Count);
        var j = random.Next(lines.Count);
        switch (random.Next(4))
        {
            case 0:
                lines.Insert(j, lines[i]);
                break;
            case 1:
                lines.RemoveAt(i);
                break;
            case 2:
                (lines[i], lines[j]) = (lines[j], lines[i]);
                break;
            default:
                // Indentation is structure in YAML: one line moved in or out by a few spaces.
                var shift = random.Next(1, 4);
                var lead = lines[i].Length - lines[i].TrimStart(' ').Length;
                lines[i] = random.Next(2) == 0 ? new string(' ', shift) + lines[i] : lines[i][Math.Min(shift, lead)..];
                break;
        }

        return string.Join('\n', lines);
    }

    [GeneratedRegex(@"\w+|\s+|[^\w\s]")]
    private static partial Regex TokenPattern();

    [GeneratedRegex(@"(?m)^[ \t]*(?:-[ \t]*)?(?<key>[A-Za-z_][A-Za-z0-9_-]*)[ \t]*:")]
    private static partial Regex KeyPattern();

    [GeneratedRegex(@"(?m)(?<=[:=][ \t]*)(?<value>[^\s#][^\n#]*?)(?=[ \t]*(?:#|$))")]
    private static partial Regex ValuePattern();
}
