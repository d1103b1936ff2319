namespace ElementHeist.Content.Loading;

/// <summary>A fault in a level file: where it is (1-based line and column; 0 when unknown) and what is wrong.</summary>
public readonly record struct LevelError(string File, int Line, int Column, string Message)
{
    /// <summary>"file:line:column: message", the way compilers print it, so editors can jump to the place.</summary>
    public override string ToString() =>
        Line > 0 ? $"{File}:{Line}:{Column}: {Message}" : $"{File}: {Message}";
}

/// <summary>Collects the faults found while reading and checking one level file.</summary>
public sealed class LevelErrors
{
    private readonly List<LevelError> _errors = [];

    /// <summary>Creates a collector for a file.</summary>
    public LevelErrors(string file) => File = file;

    /// <summary>The file the faults belong to, as the user named it.</summary>
    public string File { get; }

    /// <summary>The faults found so far, in the order found.</summary>
    public IReadOnlyList<LevelError> All => _errors;

    /// <summary>True when a fault was found.</summary>
    public bool Any => _errors.Count > 0;

    /// <summary>Records a fault at a place.</summary>
    public void Add(SourceSpot at, string message) => _errors.Add(new LevelError(File, at.Line, at.Column, message));

    /// <summary>Records a fault of the whole file.</summary>
    public void Add(string message) => _errors.Add(new LevelError(File, 0, 0, message));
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
