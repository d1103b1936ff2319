using System.Buffers;
using System.Text.Json;

namespace ElementHeist.Engine.Services;

/// <summary>
/// The preference store on the disk: a versioned JSON file, <c>progress.json</c> in the config directory.
/// </summary>
/// <remarks>
/// <para>Values live in memory; <see cref="Flush"/> (called by the loop at the end of every frame) writes the file
/// when something changed since the last write, atomically, so a crash never loses or half-writes a save.</para>
/// <para>A file that cannot be read or understood is never deleted or overwritten: it is renamed aside with a
/// timestamp (<c>progress.json.corrupt-20261223-051500</c>), a warning is logged and the defaults are used. Only a
/// regular file of at most 1 MiB is read (a pipe or a link to a device in its place is set aside the same way). When
/// only some entries are wrong, the file is set aside all the same and the others are kept and written back.</para>
/// <para>When the file cannot be written (read-only directory, full disk) the store keeps working in memory, warns
/// once, and tries again now and then, so progress reaches the disk once the disk is usable again.</para>
/// </remarks>
public sealed class JsonPreferenceStore : MemoryPreferenceStore
{
    /// <summary>Name of the file in the config directory.</summary>
    public const string FileName = "progress.json";

    /// <summary>The format version this game writes and reads.</summary>
    public const int FormatVersion = 1;

    // A save holds a handful of keys; anything this large is not ours.
    private const long MaxFileBytes = 1 << 20;
    private static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(5);

    private readonly DebugLog _log;
    private readonly TimeProvider _time;
    private readonly IReadOnlyDictionary<string, PreferenceType>? _knownKeys;
    private readonly Func<string, TimeProvider, string> _moveAside;
    private bool _dirty;
    private bool _failing;
    private DateTimeOffset _retryAt;

    /// <summary>Opens the store in the config directory of <paramref name="directories"/>.</summary>
    public JsonPreferenceStore(DataDirectories directories, DebugLog log, TimeProvider? time = null, IReadOnlyDictionary<string, PreferenceType>? knownKeys = null)
        : this((directories ?? throw new ArgumentNullException(nameof(directories))).ConfigDirectory, log, time, knownKeys)
    {
    }

    /// <summary>
    /// Opens the store whose file lies in <paramref name="directory"/> and loads it. <paramref name="knownKeys"/> are
    /// the keys the game reads, with their types, so that a hand-edited value of the other type is understood.
    /// </summary>
    public JsonPreferenceStore(string directory, DebugLog log, TimeProvider? time = null, IReadOnlyDictionary<string, PreferenceType>? knownKeys = null)
        : this(directory, log, time, knownKeys, GuardedFile.SetAside)
    {
    }

    /// <summary>As the public constructor, with the way a damaged file is moved aside (a test makes it fail).</summary>
    internal JsonPreferenceStore(string directory, DebugLog log, TimeProvider? time, IReadOnlyDictionary<string, PreferenceType>? knownKeys, Func<string, TimeProvider, string> moveAside)
    {
        _knownKeys = knownKeys;
        _moveAside = moveAside;
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _time = time ?? TimeProvider.System;
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, FileName);
        Load();
    }

    /// <summary>The directory of the file.</summary>
    public string Directory { get; }

    /// <summary>The file.</summary>
    public string FilePath { get; }

    /// <summary>False when the store will not write this run (a bad file it could not move aside stays untouched).</summary>
    public bool CanPersist { get; private set; } = true;

    /// <summary>True when the latest write failed and the values are kept in memory only for now.</summary>
    public bool IsFailing => _failing;

    /// <summary>What went wrong with the file when it was loaded (the first warning, for the player to see), or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>Number of times the file was written.</summary>
    public int Writes { get; private set; }

    /// <summary>Opens the temporary file of a write; a test swaps in a stream that fails.</summary>
    internal Func<string, Stream>? OpenTemp { get; set; }

    /// <inheritdoc/>
    public override void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Values.TryGetValue(key, out var old) && old is int i && i == value)
        {
            return;
        }

        base.SetInt(key, value);
        _dirty = true;
    }

    /// <inheritdoc/>
    public override void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Values.TryGetValue(key, out var old) && old is float f && BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits(value))
        {
            return;
        }

        base.SetFloat(key, value);
        _dirty = true;
    }

    /// <inheritdoc/>
    public override void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Values.Remove(key))
        {
            _dirty = true;
        }
    }

    /// <inheritdoc/>
    public override void DeleteAll()
    {
        if (Values.Count > 0)
        {
            Values.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes the file if anything changed since the last write; never throws for a disk problem.</summary>
    public override void Flush()
    {
        if (!_dirty || !CanPersist)
        {
            return;
        }

        if (_failing && _time.GetUtcNow() < _retryAt)
        {
            return;
        }

        try
        {
            DataDirectories.EnsureDirectory(Directory);
            AtomicFile.Write(FilePath, Serialize(), OpenTemp);
            _dirty = false;
            Writes++;
            if (_failing)
            {
                _failing = false;
                _log.Info($"Progress is saved to {FilePath} again.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _retryAt = _time.GetUtcNow() + RetryInterval;
            if (!_failing)
            {
                _failing = true;
                _log.Warning($"Progress could not be saved to {FilePath} ({ex.Message}). It is kept in memory and saving is retried.");
            }
        }
    }

    /// <summary>
    /// The last chance before the game quits: writes pending changes at once, even when a failed write is waiting
    /// for its next try. Returns false (and says so) when the progress could still not be saved.
    /// </summary>
    public bool FlushBeforeExit()
    {
        _retryAt = DateTimeOffset.MinValue;
        Flush();
        if (_dirty && CanPersist)
        {
            _log.Error($"Progress could not be saved to {FilePath} before quitting; the last changes are lost.");
            return false;
        }

        return true;
    }

    private void Load()
    {
        if (!GuardedFile.Occupied(FilePath))
        {
            return;
        }

        if (System.IO.Directory.Exists(FilePath))
        {
            SetAside("it is a directory, not a save file");
            return;
        }

        var unreadable = GuardedFile.TryRead(FilePath, MaxFileBytes, out var bytes);
        if (unreadable is not null)
        {
            SetAside(unreadable);
            return;
        }

        var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
        var dropped = new List<string>();
        var fault = Parse(bytes, loaded, dropped, _knownKeys);
        if (fault is not null)
        {
            SetAside(fault);
            return;
        }

        foreach (var (key, value) in loaded)
        {
            Values[key] = value;
        }

        if (dropped.Count > 0)
        {
            // The file is set aside as it was; the values that were fine go back to the disk at the first flush, so
            // a quit before the next save does not lose them.
            SetAside(string.Join("; ", dropped), keptOthers: loaded.Count > 0);
            _dirty = loaded.Count > 0;
        }
    }

    /// <summary>Moves a bad file aside so that it is kept for inspection and the game can start afresh.</summary>
    private void SetAside(string fault, bool keptOthers = false)
    {
        string aside;
        try
        {
            aside = _moveAside(FilePath, _time);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Refuse($"{FilePath} is damaged ({fault}) and could not be moved aside ({ex.Message})");
            return;
        }

        var rest = keptOthers ? "the game goes on with the other saved values" : "the game starts from the defaults";
        Warn($"Saved progress {FilePath} is damaged ({fault}). It was kept as {Path.GetFileName(aside)} and {rest}.");
    }

    private void Refuse(string reason)
    {
        // Writing now would destroy the only copy of the player's progress: stay in memory for this run.
        CanPersist = false;
        Warn($"Saved progress: {reason}. The game starts from the defaults and does not save in this run, so the file stays as it is.");
    }

    private void Warn(string text)
    {
        Problem ??= text;
        _log.Warning(text);
    }

    /// <summary>
    /// Reads the file's content into <paramref name="into"/>. Returns what makes the whole file unusable, or null;
    /// entries that are wrong on their own are left out and described in <paramref name="dropped"/>. A key listed in
    /// <paramref name="knownKeys"/> stored with the other type is converted when that loses nothing (a whole float
    /// for an int key, any int for a float key) and dropped otherwise.
    /// </summary>
    internal static string? Parse(ReadOnlyMemory<byte> bytes, Dictionary<string, object> into, List<string> dropped, IReadOnlyDictionary<string, PreferenceType>? knownKeys = null)
    {
        if (bytes.Span.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
        }

        if (bytes.Span.Trim(" \t\r\n"u8).IsEmpty)
        {
            return "it is empty";
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException ex)
        {
            return $"not valid JSON at line {(ex.LineNumber ?? 0) + 1}, byte {(ex.BytePositionInLine ?? 0) + 1}";
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return "the top level is not a JSON object";
            }

            if (!root.TryGetProperty("version", out var version))
            {
                return "it has no \"version\"";
            }

            if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v))
            {
                return $"\"version\" is {Show(version)}, not a whole number";
            }

            if (v != FormatVersion)
            {
                return $"it has version {v}, this game reads version {FormatVersion}";
            }

            if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            {
                return "it has no \"values\" object";
            }

            foreach (var entry in values.EnumerateObject())
            {
                if (ParseEntry(entry, knownKeys) is { } value)
                {
                    into[entry.Name] = value;
                }
                else
                {
                    dropped.Add(Describe(entry));
                }
            }
        }

        return null;
    }

    private static object? ParseEntry(JsonProperty entry, IReadOnlyDictionary<string, PreferenceType>? knownKeys)
    {
        var e = entry.Value;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var type) || !e.TryGetProperty("value", out var value))
        {
            return null;
        }

        object? read = (type.ValueKind == JsonValueKind.String ? type.GetString() : null) switch
        {
            "int" => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? i : null,
            "float" => TryReadFloat(value, out var f) ? f : null,
            _ => null,
        };

        if (read is null || knownKeys is null || !knownKeys.TryGetValue(entry.Name, out var wanted))
        {
            return read;
        }

        return (wanted, read) switch
        {
            (PreferenceType.Int, float f) => float.IsFinite(f) && f == MathF.Round(f) && f >= int.MinValue && f < 2147483648f ? (int)f : null,
            (PreferenceType.Float, int i) => (float)i,
            _ => read,
        };
    }

    // Says why one entry was left out, in the words of the file.
    private static string Describe(JsonProperty entry)
    {
        var name = Clip(entry.Name);
        var e = entry.Value;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var type) || !e.TryGetProperty("value", out var value))
        {
            return $"\"{name}\" is not an object with a \"type\" and a \"value\"";
        }

        return (type.ValueKind == JsonValueKind.String ? type.GetString() : null) switch
        {
            "int" => $"\"{name}\" should hold an int but holds {Show(value)}",
            "float" when !TryReadFloat(value, out _) => $"\"{name}\" should hold a float but holds {Show(value)}",
            "float" => $"\"{name}\" should hold a whole number but holds {Show(value)}",
            _ => $"\"{name}\" has the type {Show(type)}; only \"int\" and \"float\" are known",
        };
    }

    private static bool TryReadFloat(JsonElement value, out float f)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            // A number beyond single precision parses as infinity; that is not a value we wrote.
            return value.TryGetSingle(out f) && float.IsFinite(f);
        }

        f = 0;
        if (value.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        switch (value.GetString())
        {
            case "NaN":
                f = float.NaN;
                return true;
            case "Infinity":
                f = float.PositiveInfinity;
                return true;
            case "-Infinity":
                f = float.NegativeInfinity;
                return true;
            default:
                return false;
        }
    }

    private static string Show(JsonElement e) => Clip(e.GetRawText());

    private static string Clip(string text) => MessageText.Clip(text);

    private byte[] Serialize()
    {
        var keys = new List<string>(Values.Keys);
        keys.Sort(StringComparer.Ordinal);
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            foreach (var key in keys)
            {
                w.WriteStartObject(key);
                switch (Values[key])
                {
                    case int i:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", i);
                        break;
                    case float f:
                        w.WriteString("type", "float");
                        if (float.IsFinite(f))
                        {
                            // The writer prints the shortest text that reads back as the same single.
                            w.WriteNumber("value", f);
                        }
                        else
                        {
                            w.WriteString("value", float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
                        }

                        break;
                }

                w.WriteEndObject();
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        var bytes = new byte[buffer.WrittenCount + 1];
        buffer.WrittenSpan.CopyTo(bytes);
        bytes[^1] = (byte)'\n';
        return bytes;
    }
}
