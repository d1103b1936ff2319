using System.Buffers;
using System.Text.Json;

namespace ElementHeist.Engine.Services;

/// <summary>
/// The analytics client of the desktop game: appends one JSON line per progression event to
/// <c>analytics.jsonl</c> in the state directory, for example
/// <c>{"time":"2026-12-23T05:15:00.000Z","session":"…","status":"complete","progression":"Level3","score":41}</c>.
/// Each run has its own random session id. A failing disk is logged once and never stops the game. The file rolls
/// over at <see cref="MaxBytes"/>, keeping <see cref="KeptFiles"/> older files, so it never grows for ever.
/// <see cref="AnalyticsReport"/> reads the file back.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    /// <summary>Name of the file in the state directory.</summary>
    public const string FileName = "analytics.jsonl";

    /// <summary>How many older files are kept (<c>.1</c> to <c>.3</c>) when the file rolls over.</summary>
    public const int KeptFiles = 3;

    /// <summary>Size at which the file rolls over (about eight thousand events).</summary>
    public const long DefaultMaxBytes = 1 << 20;

    private readonly DebugLog _log;
    private readonly TimeProvider _time;
    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private bool _warned;

    /// <summary>A client writing into the state directory of <paramref name="directories"/>.</summary>
    public JsonLinesAnalytics(DataDirectories directories, DebugLog log, TimeProvider? time = null, Guid? sessionId = null)
        : this((directories ?? throw new ArgumentNullException(nameof(directories))).StateDirectory, log, time, sessionId, DefaultMaxBytes)
    {
    }

    /// <summary>A client writing into <paramref name="directory"/>.</summary>
    public JsonLinesAnalytics(string directory, DebugLog log, TimeProvider? time = null, Guid? sessionId = null, long maxBytes = DefaultMaxBytes)
    {
        MaxBytes = Math.Max(1024, maxBytes);
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _time = time ?? TimeProvider.System;
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, FileName);
        SessionId = sessionId ?? Guid.NewGuid();
    }

    /// <summary>The directory of the file.</summary>
    public string Directory { get; }

    /// <summary>The file.</summary>
    public string FilePath { get; }

    /// <summary>Size at which the file rolls over to <c>.1</c>, the older ones moving up and the oldest dropped.</summary>
    public long MaxBytes { get; }

    /// <summary>This run's session id.</summary>
    public Guid SessionId { get; }

    /// <summary>Number of times the client was initialised.</summary>
    public int Initializations { get; private set; }

    /// <summary>Events that reached the file.</summary>
    public int Written { get; private set; }

    /// <summary>Events that could not be written.</summary>
    public int Lost { get; private set; }

    /// <inheritdoc/>
    public void Initialize()
    {
        Initializations++;
        try
        {
            DataDirectories.EnsureDirectory(Directory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            WarnOnce(ex);
        }
    }

    /// <inheritdoc/>
    public void ProgressionEvent(ProgressionStatus status, string progression, int? score = null)
    {
        ArgumentNullException.ThrowIfNull(progression);
        _buffer.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(_buffer))
        {
            w.WriteStartObject();
            Span<char> stamp = stackalloc char[UtcStamp.Length];
            UtcStamp.Format(_time.GetUtcNow().UtcDateTime, stamp);
            w.WriteString("time", stamp);
            w.WriteString("session", SessionId.ToString("D"));
            w.WriteString("status", StatusName(status));
            w.WriteString("progression", progression);
            if (score is { } s)
            {
                w.WriteNumber("score", s);
            }
            else
            {
                w.WriteNull("score");
            }

            w.WriteEndObject();
        }

        "\n"u8.CopyTo(_buffer.GetSpan(1));
        _buffer.Advance(1);
        try
        {
            DataDirectories.EnsureDirectory(Directory);
            if (GuardedFile.Occupied(FilePath) && !GuardedFile.IsRegular(FilePath))
            {
                // A pipe in its place would hold the game until someone reads it.
                throw new IOException("it is not a regular file");
            }

            if (File.Exists(FilePath) && new FileInfo(FilePath).Length + _buffer.WrittenCount > MaxBytes)
            {
                Rotate();
            }

            using var file = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
            if (file.Length > 0)
            {
                // A run that died in the middle of a line must not swallow this one: start on a line of its own.
                file.Seek(-1, SeekOrigin.End);
                if (file.ReadByte() != '\n')
                {
                    file.WriteByte((byte)'\n');
                }
            }

            file.Seek(0, SeekOrigin.End);
            file.Write(_buffer.WrittenSpan);
            Written++;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Lost++;
            WarnOnce(ex);
        }
    }

    // As the log does: .2 becomes .3, .1 becomes .2, the file becomes .1; the report reads them all.
    private void Rotate() => RotatedFiles.Shift(FilePath, KeptFiles);

    /// <summary>The name a status has in the file.</summary>
    public static string StatusName(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Start => "start",
        ProgressionStatus.Complete => "complete",
        ProgressionStatus.Fail => "fail",
        _ => throw new ArgumentOutOfRangeException(nameof(status), status, "Unknown progression status."),
    };

    private void WarnOnce(Exception ex)
    {
        if (_warned)
        {
            return;
        }

        _warned = true;
        _log.Warning($"Analytics cannot be written to {FilePath} ({ex.Message}); the game goes on without recording them.");
    }
}
