using System.Text.Json;
using System.Text.Json.Serialization;
using ElementHeist.Engine.Services;

namespace ElementHeist.Desktop.Host;

/// <summary>
/// The player's settings of this machine (sound on or off, the keys of each control), kept in settings.json beside
/// the saves and apart from the game's progress keys. A damaged file (or a pipe or device in its place) is set aside
/// with a timestamp, as saves are, and the defaults are used. The file lists every control's keys, so that a player
/// finds them there to change.
/// </summary>
internal sealed partial class DesktopSettings
{
    public const string FileName = "settings.json";

    // A switch and a few key lists; a settings file this large is not ours.
    private const long MaxFileBytes = 64 << 10;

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

    /// <summary>The keys of each control; faults in the file were reported when it was read.</summary>
    public KeyBindings Keys { get; private set; } = KeyBindings.Defaults;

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
        if (GuardedFile.Occupied(path))
        {
            var fault = Directory.Exists(path) ? "it is a directory, not a settings file" : GuardedFile.TryRead(path, MaxFileBytes, out var bytes) ?? Read(bytes, settings);
            if (fault is not null)
            {
                settings.SetAside(fault, time ?? TimeProvider.System);
            }
        }

        settings.Keys = KeyBindings.Read(settings._data.Keys, path, log.Warning);
        settings.ListEveryControl();
        return settings;
    }

    private void SetAside(string fault, TimeProvider time)
    {
        try
        {
            var aside = GuardedFile.SetAside(_path, time);
            _log.Warning($"Settings {_path} are damaged ({fault}). They were kept as {Path.GetFileName(aside)} and the defaults are used.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Writing would replace the file the player may want back: keep the settings in memory this run.
            _readOnly = true;
            _log.Warning($"Settings {_path} are damaged ({fault}) and could not be moved aside ({ex.Message}); the defaults are used and not saved in this run.");
        }
    }

    // Controls the file does not name are written with their defaults; what the player wrote, even an entry
    // that could not be used, stays as it was so that a typo can be mended rather than lost.
    private void ListEveryControl()
    {
        var keys = _data.Keys ?? [];
        var missing = KeyBindings.ControlNames.Where(n => !keys.Keys.Any(k => string.Equals(k, n, StringComparison.OrdinalIgnoreCase))).ToList();
        if (missing.Count == 0)
        {
            return;
        }

        foreach (var name in missing)
        {
            keys[name] = KeyBindings.DefaultEntry(name);
        }

        _data.Keys = keys;
        Save();
    }

    private static string? Read(byte[] bytes, DesktopSettings into)
    {
        try
        {
            into._data = JsonSerializer.Deserialize(bytes, SettingsJson.Default.Data) ?? new Data();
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

            // Written beside the target and renamed over it, as saves are, so a crash never leaves half a file.
            AtomicFile.Write(_path, JsonSerializer.SerializeToUtf8Bytes(_data, SettingsJson.Default.Data));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"{_path}: settings could not be saved ({ex.Message})");
        }
    }

    // Made at build time rather than by reflection at start-up, where it compiled a hundred methods before the
    // first frame; the options are those the file was always written with.
    [JsonSourceGenerationOptions(
        WriteIndented = true,
        PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true)]
    [JsonSerializable(typeof(Data))]
    [JsonSerializable(typeof(string[]))]
    internal sealed partial class SettingsJson : JsonSerializerContext;

    internal sealed class Data
    {
        [JsonPropertyName("muted")]
        public bool Muted { get; set; }

        [JsonPropertyName("keys")]
        public Dictionary<string, JsonElement>? Keys { get; set; }
    }
}
