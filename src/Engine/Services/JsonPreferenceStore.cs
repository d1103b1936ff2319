using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace ElementHeist.Engine.Services;

/// <summary>
/// The preference store on the disk: a versioned JSON file, <c>progress.json</c> in the config directory.
/// </summary>
/// <remarks>
/// <para>Values live in memory; <see cref="Flush"/> (called by the loop at the end of every frame) writes the file
/// when something changed since the last write, atomically, so a crash never loses or half-writes a save.</para>
/// <para>A file that cannot be read or understood is never deleted or overwritten: it is renamed aside with a
/// timestamp (<c>progress.json.corrupt-20261223-051500</c>), a warning is logged and the defaults are used.</para>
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
    private bool _dirty;
    private bool _failing;
    private DateTimeOffset _retryAt;

    /// <summary>Opens the store in the config directory of <paramref name="directories"/>.</summary>
    public JsonPreferenceStore(DataDirectories directories, DebugLog log, TimeProvider? time = null)
        : this((directories ?? throw new ArgumentNullException(nameof(directories))).ConfigDirectory, log, time)
    {
    }

    /// <summary>Opens the store whose file lies in <paramref name="directory"/> and loads it.</summary>
    public JsonPreferenceStore(string directory, DebugLog log, TimeProvider? time = null)
    {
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
                _log.Log($"Progress is saved to {FilePath} again.");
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

    private void Load()
    {
        if (System.IO.Directory.Exists(FilePath))
        {
            Refuse($"{FilePath} is a directory, not a save file");
            return;
        }

        if (!File.Exists(FilePath))
        {
            return;
        }

        byte[] bytes;
        try
        {
            var length = new FileInfo(FilePath).Length;
            if (length > MaxFileBytes)
            {
                SetAside($"it is {length} bytes long, far more than a save can be");
                return;
            }

            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetAside($"it cannot be read: {ex.Message}");
            return;
        }

        var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
        var fault = Parse(bytes, loaded);
        if (fault is not null)
        {
            SetAside(fault);
            return;
        }

        foreach (var (key, value) in loaded)
        {
            Values[key] = value;
        }
    }

    /// <summary>Moves a bad file aside so that it is kept for inspection and the game can start afresh.</summary>
    private void SetAside(string fault)
    {
        var stamp = _time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.corrupt-{stamp}";
        for (var n = 2; File.Exists(aside) || System.IO.Directory.Exists(aside); n++)
        {
            aside = $"{FilePath}.corrupt-{stamp}-{n}";
        }

        try
        {
            File.Move(FilePath, aside);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Refuse($"{FilePath} is damaged ({fault}) and could not be moved aside ({ex.Message})");
            return;
        }

        _log.Warning($"Saved progress {FilePath} is damaged ({fault}). It was kept as {Path.GetFileName(aside)} and the game starts from the defaults.");
    }

    private void Refuse(string reason)
    {
        // Writing now would destroy the only copy of the player's progress: stay in memory for this run.
        CanPersist = false;
        _log.Warning($"Saved progress: {reason}. The game starts from the defaults and does not save in this run, so the file stays as it is.");
    }

    /// <summary>Reads the file's content into <paramref name="into"/>; returns what is wrong with it, or null.</summary>
    internal static string? Parse(ReadOnlyMemory<byte> bytes, Dictionary<string, object> into)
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

            if (!version.TryGetInt32(out var v))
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
                var fault = ParseEntry(entry, into);
                if (fault is not null)
                {
                    return fault;
                }
            }
        }

        return null;
    }

    private static string? ParseEntry(JsonProperty entry, Dictionary<string, object> into)
    {
        var e = entry.Value;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var type) || !e.TryGetProperty("value", out var value))
        {
            return $"\"{entry.Name}\" is not an object with a \"type\" and a \"value\"";
        }

        switch (type.ValueKind == JsonValueKind.String ? type.GetString() : null)
        {
            case "int":
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var i))
                {
                    return $"\"{entry.Name}\" should hold an int but holds {Show(value)}";
                }

                into[entry.Name] = i;
                return null;
            case "float":
                if (!TryReadFloat(value, out var f))
                {
                    return $"\"{entry.Name}\" should hold a float but holds {Show(value)}";
                }

                into[entry.Name] = f;
                return null;
            default:
                return $"\"{entry.Name}\" has the type {Show(type)}; only \"int\" and \"float\" are known";
        }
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

    private static string Show(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }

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
