using System.Text.Json;
using System.Text.Json.Serialization;
using ElementHeist.Engine.Services;

namespace ElementHeist.Desktop.Host;

/// <summary>
/// The player's settings of this machine (sound on or off), kept in settings.json beside the saves and apart from
/// the game's progress keys. A damaged file (or a pipe or device in its place) is set aside with a timestamp, as saves are, and the defaults
/// are used.
/// </summary>
internal sealed class DesktopSettings
{
    public const string FileName = "settings.json";

    // One switch today; a settings file this large is not ours.
    private const long MaxFileBytes = 64 << 10;

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly string _path;
    private readonly DebugLog _log;
    private Data _data = new();
    private bool _readOnly;

    private DesktopSettings(string path, DebugLog log)
    {
        _path = path;
        _log = log;
    }

    public string FilePath => _path;

    public bool Muted
    {
        get => _data.Muted;
        set
        {
            if (_data.Muted != value)
            {
                _data.Muted = value;
                Save();
            }
        }
    }

    public static DesktopSettings Load(string path, DebugLog log, TimeProvider? time = null)
    {
        var settings = new DesktopSettings(path, log);
        if (!GuardedFile.Occupied(path))
        {
            return settings;
        }

        var fault = Directory.Exists(path) ? "it is a directory, not a settings file" : GuardedFile.TryRead(path, MaxFileBytes, out var bytes) ?? Read(bytes, settings);
        if (fault is null)
        {
            return settings;
        }

        try
        {
            var aside = GuardedFile.SetAside(path, time ?? TimeProvider.System);
            log.Warning($"Settings {path} are damaged ({fault}). They were kept as {Path.GetFileName(aside)} and the defaults are used.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Writing would replace the file the player may want back: keep the settings in memory this run.
            settings._readOnly = true;
            log.Warning($"Settings {path} are damaged ({fault}) and could not be moved aside ({ex.Message}); the defaults are used and not saved in this run.");
        }

        return settings;
    }

    private static string? Read(byte[] bytes, DesktopSettings into)
    {
        try
        {
            into._data = JsonSerializer.Deserialize<Data>(bytes, Json) ?? new Data();
            return null;
        }
        catch (JsonException ex)
        {
            return ex.LineNumber is { } l ? $"not valid settings at line {l + 1}" : "not valid settings";
        }
    }

    private void Save()
    {
        if (_readOnly)
        {
            return;
        }

        try
        {
            var dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            // Written beside the target and renamed over it, so a crash never leaves half a file.
            var temp = _path + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, _data, Json);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"{_path}: settings could not be saved ({ex.Message})");
        }
    }

    private sealed class Data
    {
        [JsonPropertyName("muted")]
        public bool Muted { get; set; }
    }
}
