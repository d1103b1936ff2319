using System.Text;

namespace ElementHeist.Engine.Services;

/// <summary>
/// Appends the log, mark-up stripped and time-stamped, to <c>element-heist.log</c> in the state directory.
/// Each run starts a fresh file and keeps the previous runs as <c>.1</c> and <c>.2</c>; a run that writes more than
/// <see cref="MaxBytes"/> rolls over the same way, so the logs never take more than three files' worth of disk.
/// A failing disk silences the sink (see <see cref="Failure"/>); it never stops the game.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Name of the file in the state directory.</summary>
    public const string FileName = "element-heist.log";

    /// <summary>How many older files are kept (<c>.1</c>, <c>.2</c>).</summary>
    public const int KeptFiles = 2;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly TimeProvider _time;
    private readonly StringBuilder _line = new(256);
    private StreamWriter? _writer;
    private long _bytes;

    private FileLogSink(string directory, TimeProvider time, long maxBytes)
    {
        FilePath = Path.Combine(Path.GetFullPath(directory), FileName);
        _time = time;
        MaxBytes = Math.Max(4096, maxBytes);
    }

    /// <summary>The file.</summary>
    public string FilePath { get; }

    /// <summary>Size at which the file rolls over.</summary>
    public long MaxBytes { get; }

    /// <summary>Why the sink stopped writing, or null while it works.</summary>
    public string? Failure { get; private set; }

    /// <summary>Opens a fresh log in <paramref name="directory"/> (created if needed), keeping the previous ones.</summary>
    /// <exception cref="IOException">The directory or the file cannot be made.</exception>
    /// <exception cref="UnauthorizedAccessException">No permission to write there.</exception>
    public static FileLogSink Open(string directory, TimeProvider? time = null, long maxBytes = 4 << 20)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        var sink = new FileLogSink(directory, time ?? TimeProvider.System, maxBytes);
        DataDirectories.EnsureDirectory(Path.GetDirectoryName(sink.FilePath)!);
        sink.StartFile();
        return sink;
    }

    /// <summary>Opens a fresh log in the state directory.</summary>
    public static FileLogSink Open(DataDirectories directories, TimeProvider? time = null, long maxBytes = 4 << 20)
    {
        ArgumentNullException.ThrowIfNull(directories);
        return Open(directories.StateDirectory, time, maxBytes);
    }

    /// <summary>As <see cref="Open(string, TimeProvider?, long)"/>, but reports a failure as <paramref name="error"/> instead of throwing.</summary>
    public static bool TryOpen(string directory, out FileLogSink? sink, out string? error, TimeProvider? time = null, long maxBytes = 4 << 20)
    {
        try
        {
            sink = Open(directory, time, maxBytes);
            error = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            sink = null;
            error = $"The log file cannot be opened in {directory}: {ex.Message}";
            return false;
        }
    }

    /// <inheritdoc/>
    public void Write(LogLine line, Exception? exception)
    {
        if (_writer is null)
        {
            return;
        }

        _line.Clear();
        Span<char> stamp = stackalloc char[UtcStamp.Length];
        UtcStamp.Format(_time.GetUtcNow().UtcDateTime, stamp);
        _line.Append(stamp);
        _line.Append(line.Level switch
        {
            LogLevel.Debug => " DEBUG ",
            LogLevel.Warning => " WARN  ",
            LogLevel.Error => " ERROR ",
            _ => " INFO  ",
        });
        AppendIndented(_line, LogMarkup.Strip(line.Text ?? ""));
        if (exception is not null)
        {
            _line.Append('\n');
            AppendIndented(_line, exception.ToString(), indentFirst: true);
        }

        _line.Append('\n');
        try
        {
            if (_bytes > 0 && _bytes + _line.Length > MaxBytes)
            {
                _writer.Dispose();
                _writer = null;
                StartFile();
            }

            _writer!.Write(_line);
            _bytes = _writer.BaseStream.Position;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Stop(ex);
        }
    }

    /// <summary>Closes the file.</summary>
    public void Dispose()
    {
        try
        {
            _writer?.Dispose();
        }
        catch (IOException)
        {
        }

        _writer = null;
    }

    private void StartFile()
    {
        try
        {
            Shift();
            var stream = new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.Read | FileShare.Delete);
            // Flushed per line so the last lines before a crash are in the file.
            _writer = new StreamWriter(stream, Utf8) { AutoFlush = true };
            _bytes = 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Stop(ex);
            throw;
        }
    }

    private void Shift() => RotatedFiles.Shift(FilePath, KeptFiles);

    private void Stop(Exception ex)
    {
        Failure ??= $"{FilePath}: {ex.Message}";
        try
        {
            _writer?.Dispose();
        }
        catch (IOException)
        {
        }

        _writer = null;
    }

    private static void AppendIndented(StringBuilder sb, string text, bool indentFirst = false)
    {
        // Continuation lines are indented so that every line of the file still starts with a time or a space.
        if (indentFirst)
        {
            sb.Append("    ");
        }

        // A text that ends with a line break (view bindings do) leaves no empty indented line behind.
        foreach (var ch in text.AsSpan().TrimEnd("\r\n"))
        {
            if (ch == '\r')
            {
                continue;
            }

            sb.Append(ch);
            if (ch == '\n')
            {
                sb.Append("    ");
            }
        }
    }
}
