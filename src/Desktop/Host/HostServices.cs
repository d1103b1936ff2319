using ElementHeist.Session;
using ElementHeist.Engine;
using ElementHeist.Engine.Services;

namespace ElementHeist.Desktop.Host;

/// <summary>
/// The device services of a desktop run: the log (console and a file in the state directory), the saved
/// progress, local analytics, vibration as a camera rumble, sound, and the host's own settings file, all under
/// the user's directories or the one given with --data-dir.
/// </summary>
internal sealed class HostServices : IDisposable
{
    private readonly ForwardingSound _sound = new();
    private readonly FileLogSink? _fileLog;

    private HostServices(DataDirectories directories, DebugLog log, FileLogSink? fileLog)
    {
        Directories = directories;
        Log = log;
        _fileLog = fileLog;
        Settings = DesktopSettings.Load(directories.ConfigFile(DesktopSettings.FileName), log);
    }

    public DataDirectories Directories { get; }

    public DebugLog Log { get; }

    public DesktopSettings Settings { get; }

    public Rumble Rumble { get; } = new();

    /// <summary>Where F12 screenshots go: the user's pictures folder, else the data directory.</summary>
    public string PicturesDirectory =>
        Directories.IsOverride ? Directories.StateDirectory : PicturesFolder(Environment.GetEnvironmentVariable, Directories.StateDirectory);

    /// <summary>Resolves the directories and opens the log; a directory that cannot be used is reported, not thrown.</summary>
    public static HostServices Open(string? dataDir, bool quietConsole)
    {
        var directories = DataDirectories.Resolve(dataDir);
        var log = new DebugLog();
        if (!quietConsole)
        {
            log.AddSink(new ConsoleLogSink());
        }

        FileLogSink? file = null;
        if (FileLogSink.TryOpen(directories.StateDirectory, out var sink, out var error))
        {
            file = sink;
            log.AddSink(file!);
        }
        else
        {
            Console.Error.WriteLine($"element-heist: no log file ({error}); logging to the console only.");
        }

        return new HostServices(directories, log, file);
    }

    public void SetSound(ISoundPlayer sound) => _sound.Target = sound;

    /// <summary>A world with the saved progress and these services.</summary>
    public World CreateWorld(int seed) => GameWorld.Create(new WorldServices
    {
        Log = Log,
        Preferences = new JsonPreferenceStore(Directories, Log, knownKeys: Game.Core.Transfer.SavedKeys),
        Analytics = new JsonLinesAnalytics(Directories, Log),
        Vibration = Rumble,
        Random = new SeededRandom(seed),
        Sound = _sound,
    });

    // XDG_PICTURES_DIR usually lives in user-dirs.dirs rather than the environment; the variable wins when set.
    private static string PicturesFolder(Func<string, string?> env, string fallback)
    {
        if (env("XDG_PICTURES_DIR") is { Length: > 0 } p && Path.IsPathRooted(p))
        {
            return p;
        }

        var home = env("HOME");
        if (string.IsNullOrEmpty(home))
        {
            return fallback;
        }

        var pictures = Path.Combine(home, "Pictures");
        return Directory.Exists(pictures) ? pictures : fallback;
    }

    public void Dispose() => _fileLog?.Dispose();

    /// <summary>Plays through whatever sound player the window opened (nothing before it does).</summary>
    private sealed class ForwardingSound : ISoundPlayer
    {
        public ISoundPlayer? Target { get; set; }

        public void Play(string cue, float volume = 1f) => Target?.Play(cue, volume);
    }
}
