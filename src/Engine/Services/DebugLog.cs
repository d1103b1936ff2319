namespace ElementHeist.Engine.Services;

/// <summary>How serious a log line is.</summary>
public enum LogLevel
{
    /// <summary>A development aid: what the game's components say as they work. The console shows it only when asked.</summary>
    Debug,

    /// <summary>Information the player needs (where saves live, what a run did).</summary>
    Info,

    /// <summary>Something went wrong but the game goes on as planned.</summary>
    Warning,

    /// <summary>A failure: a callback was ended.</summary>
    Error,
}

/// <summary>A line of the debug log.</summary>
/// <remarks>A line written as a fixed text and an object's name keeps the two parts and joins them when its text is
/// read: most lines are never read, and a copy first shown during play would otherwise build its text then.</remarks>
public readonly struct LogLine : IEquatable<LogLine>
{
    private readonly string _head;
    private readonly string? _tail;

    /// <summary>A line of <paramref name="text"/>.</summary>
    public LogLine(LogLevel level, string text)
    {
        Level = level;
        _head = text;
    }

    internal LogLine(LogLevel level, string head, string tail)
    {
        Level = level;
        _head = head;
        _tail = tail;
    }

    /// <summary>How serious the line is.</summary>
    public LogLevel Level { get; }

    /// <summary>The line's text, colour mark-up included.</summary>
    public string Text => _tail is null ? _head : string.Concat(_head, _tail);

    /// <summary>Whether the text is <paramref name="text"/>, without joining it.</summary>
    public bool TextIs(string? text) =>
        text is not null && (_tail is null
            ? string.Equals(_head, text, StringComparison.Ordinal)
            : text.Length == _head.Length + _tail.Length && text.StartsWith(_head, StringComparison.Ordinal)
                && text.AsSpan(_head.Length).SequenceEqual(_tail));

    /// <inheritdoc/>
    public bool Equals(LogLine other) => Level == other.Level && other.TextIs(Text);

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is LogLine other && Equals(other);

    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(Level, Text);

    /// <summary>Lines are equal when their level and text are.</summary>
    public static bool operator ==(LogLine left, LogLine right) => left.Equals(right);

    /// <summary>Lines differ when their level or text does.</summary>
    public static bool operator !=(LogLine left, LogLine right) => !left.Equals(right);
}

/// <summary>Where log lines go besides memory: a file, the console.</summary>
public interface ILogSink
{
    /// <summary>Writes one line; <paramref name="exception"/> carries the details of a failure.</summary>
    void Write(LogLine line, Exception? exception);
}

/// <summary>
/// The debug log: the last few thousand lines in memory (for tests and an in-game console) and any sinks.
/// Texts are kept as written, colour mark-up included; sinks decide how to show it.
/// </summary>
public sealed class DebugLog
{
    private readonly LogLine[] _ring;
    private readonly List<ILogSink> _sinks = [];
    private int _start;
    private int _count;

    /// <summary>Creates a log that keeps the last <paramref name="capacity"/> lines.</summary>
    public DebugLog(int capacity = 4096) => _ring = new LogLine[Math.Max(16, capacity)];

    /// <summary>Lines written so far (all, including those no longer kept).</summary>
    public long Written { get; private set; }

    /// <summary>Number of lines kept.</summary>
    public int Count => _count;

    /// <summary>The kept line at <paramref name="index"/>, oldest first.</summary>
    public LogLine this[int index] => _ring[(_start + index) % _ring.Length];

    /// <summary>Adds a sink.</summary>
    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    /// <summary>Writes a debug line: the components' own running commentary.</summary>
    public void Log(string text) => Write(LogLevel.Debug, text, null);

    /// <summary>Writes a debug line made of a fixed text and an object's name, joined only when it is read.</summary>
    public void Log(string text, string name) => Write(new LogLine(LogLevel.Debug, text, name), null);

    /// <summary>Writes a line meant for the player.</summary>
    public void Info(string text) => Write(LogLevel.Info, text, null);

    /// <summary>Writes a warning.</summary>
    public void Warning(string text) => Write(LogLevel.Warning, text, null);

    /// <summary>Writes an error, with the exception that caused it if any.</summary>
    public void Error(string text, Exception? exception = null) => Write(LogLevel.Error, text, exception);

    /// <summary>The kept lines, oldest first.</summary>
    public IEnumerable<LogLine> Lines
    {
        get
        {
            for (var i = 0; i < _count; i++)
            {
                yield return this[i];
            }
        }
    }

    /// <summary>The kept texts, oldest first.</summary>
    public List<string> Texts() => Lines.Select(static l => l.Text).ToList();

    /// <summary>How many kept lines equal <paramref name="text"/> exactly.</summary>
    public int CountOf(string text)
    {
        var n = 0;
        for (var i = 0; i < _count; i++)
        {
            if (this[i].TextIs(text))
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>True when a kept line equals <paramref name="text"/> exactly.</summary>
    public bool Contains(string text) => CountOf(text) > 0;

    /// <summary>Forgets the kept lines.</summary>
    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    private void Write(LogLevel level, string text, Exception? exception) => Write(new LogLine(level, text), exception);

    private void Write(LogLine line, Exception? exception)
    {
        if (_count < _ring.Length)
        {
            _ring[(_start + _count) % _ring.Length] = line;
            _count++;
        }
        else
        {
            _ring[_start] = line;
            _start = (_start + 1) % _ring.Length;
        }

        Written++;
        foreach (var sink in _sinks)
        {
            try
            {
                sink.Write(line, exception);
            }
            catch (IOException)
            {
                // A sink that cannot write (a full disk, a closed console) must not stop the game.
            }
        }
    }
}
