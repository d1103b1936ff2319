using System.Globalization;

namespace ElementHeist.Tools.Authoring;

/// <summary>What a step of a route asks the steered player to do.</summary>
public enum RouteStepKind
{
    /// <summary>Walk in a straight line to a point of the board.</summary>
    Go,

    /// <summary>Stand still for a number of seconds.</summary>
    Wait,

    /// <summary>Stand still until the level is won or lost (or the frame limit is reached).</summary>
    End,
}

/// <summary>
/// One step of a route. A point is either an anchor of the board map (a letter or digit, optionally the n-th cell
/// carrying it, counted from 1 in reading order) or a cell given by column and row (0-based from the top-left of
/// the map; fractions reach between cell centres).
/// </summary>
public sealed record RouteStep(RouteStepKind Kind, int Line)
{
    /// <summary>The anchor character of a <see cref="RouteStepKind.Go"/> step, or none when it names a cell.</summary>
    public char? Anchor { get; init; }

    /// <summary>Which cell of the anchor (1 = the first in reading order).</summary>
    public int AnchorIndex { get; init; } = 1;

    /// <summary>Column of a cell step.</summary>
    public float Column { get; init; }

    /// <summary>Row of a cell step.</summary>
    public float Row { get; init; }

    /// <summary>Seconds of a <see cref="RouteStepKind.Wait"/> step.</summary>
    public float Seconds { get; init; }

    /// <summary>Fraction of full joystick deflection used while walking (1 = run).</summary>
    public float Pace { get; init; } = 1f;

    /// <summary>The step written back in the route language.</summary>
    public override string ToString() => Kind switch
    {
        RouteStepKind.Wait => string.Create(CultureInfo.InvariantCulture, $"wait {Seconds}"),
        RouteStepKind.End => "end",
        _ => (Anchor is { } a
                ? AnchorIndex == 1 ? $"go {a}" : string.Create(CultureInfo.InvariantCulture, $"go {a}{AnchorIndex}")
                : string.Create(CultureInfo.InvariantCulture, $"go {Column} {Row}"))
            + (Pace < 1f ? string.Create(CultureInfo.InvariantCulture, $" pace {Pace}") : string.Empty),
    };
}

/// <summary>A fault in a route file, with its line.</summary>
public sealed class RouteFormatException : Exception
{
    /// <summary>Creates the exception for a fault at a line of a file.</summary>
    public RouteFormatException(string file, int line, string fault)
        : base($"{file}:{line}: {fault}")
    {
        File = file;
        LineNumber = line;
        Fault = fault;
    }

    /// <summary>Creates an exception without a place.</summary>
    public RouteFormatException()
        : this("route", 0, "the route has a fault")
    {
    }

    /// <summary>Creates an exception with a message.</summary>
    public RouteFormatException(string message)
        : this("route", 0, message)
    {
    }

    /// <summary>Creates an exception with a message and a cause.</summary>
    public RouteFormatException(string message, Exception inner)
        : base(message, inner)
    {
        File = "route";
        Fault = message;
    }

    /// <summary>The file as named by the caller.</summary>
    public string File { get; }

    /// <summary>The 1-based line of the fault.</summary>
    public int LineNumber { get; }

    /// <summary>What is wrong.</summary>
    public string Fault { get; }
}

/// <summary>
/// A route: the path an author's script walks through a level to win (or, for a lose route, to lose) it. Routes
/// are small text files kept beside their level, so that the level's replay can be made again whenever the level
/// changes:
/// <code>
/// # comment
/// go a            walk to the first cell marked 'a' ('P' is the spawn)
/// go b2           walk to the second cell marked 'b'
/// go 4 7.5        walk to column 4, between rows 7 and 8
/// go c pace 0.5   walk there at half speed
/// wait 1.5        stand still for 1.5 s
/// end             stand still until the level ends (implied after the last step)
/// </code>
/// </summary>
public sealed class Route
{
    private Route(IReadOnlyList<RouteStep> steps) => Steps = steps;

    /// <summary>The steps in order.</summary>
    public IReadOnlyList<RouteStep> Steps { get; }

    /// <summary>A route of steps made by a tool rather than read from a file (the solver's walks).</summary>
    public static Route Of(IReadOnlyList<RouteStep> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        return new Route([.. steps]);
    }

    /// <summary>Reads a route file.</summary>
    public static Route Load(string path)
    {
        string text;
        try
        {
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new RouteFormatException(path, 0, $"cannot be read ({ex.Message})");
        }

        return Parse(path, text);
    }

    /// <summary>Parses route text; <paramref name="name"/> names it in messages.</summary>
    public static Route Parse(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var steps = new List<RouteStep>();
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
            {
                line = line[..hash];
            }

            var parts = line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                continue;
            }

            steps.Add(ParseStep(name, i + 1, parts));
        }

        if (steps.Count == 0)
        {
            throw new RouteFormatException(name, 1, "the route has no steps; write 'go ANCHOR', 'go COLUMN ROW' or 'wait SECONDS' lines");
        }

        return new Route(steps);
    }

    private static RouteStep ParseStep(string name, int line, string[] parts)
    {
        switch (parts[0])
        {
            case "wait":
                if (parts.Length != 2 || !TryNumber(parts[1], out var seconds) || seconds < 0)
                {
                    throw new RouteFormatException(name, line, "'wait' takes one number of seconds, 0 or more");
                }

                return new RouteStep(RouteStepKind.Wait, line) { Seconds = seconds };
            case "end":
                if (parts.Length != 1)
                {
                    throw new RouteFormatException(name, line, "'end' takes nothing after it");
                }

                return new RouteStep(RouteStepKind.End, line);
            case "go":
                return ParseGo(name, line, parts);
            default:
                throw new RouteFormatException(name, line, $"unknown step '{parts[0]}' (known: go, wait, end)");
        }
    }

    private static RouteStep ParseGo(string name, int line, string[] parts)
    {
        var rest = parts.AsSpan(1);
        var pace = 1f;
        if (rest.Length >= 2 && rest[^2] == "pace")
        {
            if (!TryNumber(rest[^1], out pace) || pace <= 0 || pace > 1)
            {
                throw new RouteFormatException(name, line, "'pace' takes a number above 0 and at most 1");
            }

            rest = rest[..^2];
        }

        if (rest.Length == 1)
        {
            var word = rest[0];
            if (!char.IsAsciiLetterOrDigit(word[0]))
            {
                throw new RouteFormatException(name, line, $"'{word}' is not an anchor: use a letter or digit of the map, or 'go COLUMN ROW'");
            }

            var index = 1;
            if (word.Length > 1 && (!int.TryParse(word.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out index) || index < 1))
            {
                throw new RouteFormatException(name, line, $"'{word}': after the anchor character only the number of its cell may follow (1 = first)");
            }

            return new RouteStep(RouteStepKind.Go, line) { Anchor = word[0], AnchorIndex = index, Pace = pace };
        }

        if (rest.Length == 2 && TryNumber(rest[0], out var col) && TryNumber(rest[1], out var row))
        {
            return new RouteStep(RouteStepKind.Go, line) { Column = col, Row = row, Pace = pace };
        }

        throw new RouteFormatException(name, line, "'go' takes an anchor ('go a', 'go a2') or a column and a row ('go 4 7.5'), then optionally 'pace N'");
    }

    private static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
