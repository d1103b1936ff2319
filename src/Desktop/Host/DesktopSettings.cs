using System.Text.Json;
using System.Text.Json.Serialization;
using ElementHeist.Engine.Services;

namespace ElementHeist.Desktop.Host;

/// <summary>
/// The player's settings of this machine (sound on or off), kept in settings.json beside the saves and apart from
/// the game's progress keys. A damaged file is set aside as settings.json.bad and the defaults are used.
/// </summary>
internal sealed class DesktopSettings
{
    public const string FileName = "settings.json";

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

    public static DesktopSettings Load(string path, DebugLog log)
    {
        var settings = new DesktopSettings(path, log);
        if (!File.Exists(path))
        {
            return settings;
        }

        try
        {
            settings._data = JsonSerializer.Deserialize<Data>(File.ReadAllText(path), Json) ?? new Data();
        }
        catch (JsonException ex)
        {
            var where = ex.LineNumber is { } l ? $" at line {l + 1}" : "";
            log.Warning($"{path}{where}: not valid settings ({ex.Message}); using the defaults and keeping the file as {FileName}.bad");
            TrySetAside(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{path}: cannot be read ({ex.Message}); using the defaults");
        }

        return settings;
    }

    private static void TrySetAside(string path)
    {
        try
        {
            File.Copy(path, path + ".bad", overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Keeping the damaged copy is a courtesy; the defaults work without it.
        }
    }

    private void Save()
    {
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
