namespace ElementHeist.Content.Loading;

/// <summary>
/// A fault in a level file: where it is (1-based line and column; 0 when unknown) and what is wrong. A warning
/// does not stop the level from loading; an error does.
/// </summary>
public readonly record struct LevelError(string File, int Line, int Column, string Message, bool IsWarning = false)
{
    /// <summary>"file:line:column: message" (warnings say so), the way compilers print it, so editors can jump to the place.</summary>
    public override string ToString()
    {
        var what = IsWarning ? "warning: " + Message : Message;
        return Line > 0 ? $"{File}:{Line}:{Column}: {what}" : $"{File}: {what}";
    }
}

/// <summary>Collects the faults found while reading and checking one level file.</summary>
public sealed class LevelErrors
{
    private readonly List<LevelError> _errors = [];

    /// <summary>Creates a collector for a file.</summary>
    public LevelErrors(string file) => File = file;

    /// <summary>The file the faults belong to, as the user named it.</summary>
    public string File { get; }

    private readonly List<LevelError> _warnings = [];

    /// <summary>The errors found so far, in the order found.</summary>
    public IReadOnlyList<LevelError> All => _errors;

    /// <summary>The warnings found so far, in the order found.</summary>
    public IReadOnlyList<LevelError> Warnings => _warnings;

    /// <summary>True when an error was found.</summary>
    public bool Any => _errors.Count > 0;

    /// <summary>Errors and warnings sorted by place in the file (whole-file messages first).</summary>
    public IReadOnlyList<LevelError> Messages =>
        [.. _errors.Concat(_warnings).OrderBy(static e => e.Line).ThenBy(static e => e.Column).ThenBy(static e => e.IsWarning)];

    /// <summary>Records an error at a place.</summary>
    public void Add(SourceSpot at, string message) => _errors.Add(new LevelError(File, at.Line, at.Column, ClipQuotes(message)));

    /// <summary>Records an error of the whole file.</summary>
    public void Add(string message) => _errors.Add(new LevelError(File, 0, 0, ClipQuotes(message)));

    /// <summary>Records a warning at a place.</summary>
    public void Warn(SourceSpot at, string message) => _warnings.Add(new LevelError(File, at.Line, at.Column, ClipQuotes(message), true));

    // The longest message kept whole; a quote holding an apostrophe of its own can escape the clipping of quotes.
    private const int MaxMessage = 600;

    /// <summary>
    /// Messages quote what the author wrote between single quotes; a quoted word that is megabytes long (or holds
    /// control characters) is clipped here, once for every message, so no message repeats it whole.
    /// </summary>
    internal static string ClipQuotes(string message)
    {
        var open = message.IndexOf('\'', StringComparison.Ordinal);
        if (open < 0 || message.Length <= Engine.Services.MessageText.MaxQuoted)
        {
            return message;
        }

        var sb = new System.Text.StringBuilder(Math.Min(message.Length, MaxMessage));
        var at = 0;
        while (open >= 0)
        {
            var close = message.IndexOf('\'', open + 1);
            if (close < 0)
            {
                break;
            }

            sb.Append(message, at, open + 1 - at);
            sb.Append(Engine.Services.MessageText.Clip(message[(open + 1)..close]));
            at = close;
            open = message.IndexOf('\'', close + 1);
        }

        sb.Append(message, at, message.Length - at);
        return sb.Length <= MaxMessage ? sb.ToString() : $"{sb.ToString(0, MaxMessage - 3)}...";
    }
}

/// <summary>A place in a level file: 1-based line and column.</summary>
public readonly record struct SourceSpot(int Line, int Column)
{
    /// <summary>No known place.</summary>
    public static SourceSpot None => default;

    /// <inheritdoc/>
    public override string ToString() => $"line {Line}, column {Column}";
}

/// <summary>Thrown when a level file cannot be used; carries every fault found, each with its place.</summary>
public sealed class LevelFileException : Exception
{
    /// <summary>Creates the exception for a set of faults.</summary>
    public LevelFileException(IReadOnlyList<LevelError> errors)
        : base(Describe(errors)) => Errors = errors;

    /// <summary>Creates the exception for one fault.</summary>
    public LevelFileException(LevelError error)
        : this([error])
    {
    }

    /// <summary>Creates an exception without faults (for serializers and tools).</summary>
    public LevelFileException()
        : this([])
    {
    }

    /// <summary>Creates an exception with a message.</summary>
    public LevelFileException(string message)
        : base(message) => Errors = [];

    /// <summary>Creates an exception with a message and a cause.</summary>
    public LevelFileException(string message, Exception inner)
        : base(message, inner) => Errors = [];

    /// <summary>The faults, in file order.</summary>
    public IReadOnlyList<LevelError> Errors { get; }

    private static string Describe(IReadOnlyList<LevelError> errors) =>
        errors.Count == 0 ? "The level file has faults." : string.Join(Environment.NewLine, errors);
}
