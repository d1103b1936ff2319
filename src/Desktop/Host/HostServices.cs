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
    private JsonPreferenceStore? _store;

    private HostServices(DataDirectories directories, DebugLog log, FileLogSink? fileLog, string? saveProblem)
    {
        Directories = directories;
        Log = log;
        _fileLog = fileLog;
        SaveProblem = saveProblem;
        Settings = DesktopSettings.Load(directories.ConfigFile(DesktopSettings.FileName), log);
    }

    /// <summary>Why progress cannot be saved in this run (the data directory takes no files), or null.</summary>
    public string? SaveProblem { get; }

    /// <summary>What the player is told in the window about their saves at the start: the save problem, or a damaged save set aside.</summary>
    public (string Headline, string Detail)? Notice =>
        SaveProblem is not null ? ("Progress will not be saved", $"The folder {Directories.ConfigDirectory} cannot be written, so nothing of this session is kept.")
        : _store?.Problem is { } problem ? ("A problem with your saved progress", problem)
        : null;

    /// <summary>True while progress is not reaching the disk.</summary>
    public bool SavesFailing => SaveProblem is not null || _store is { IsFailing: true } or { CanPersist: false };

    public DataDirectories Directories { get; }

    public DebugLog Log { get; }

    public DesktopSettings Settings { get; }

    public Rumble Rumble { get; } = new();

    /// <summary>Where F12 screenshots go: the user's pictures folder, else the data directory.</summary>
    public string PicturesDirectory =>
        Directories.IsOverride ? Directories.StateDirectory : PicturesFolder(Environment.GetEnvironmentVariable, Directories.StateDirectory);

    /// <summary>
    /// Resolves the directories and opens the log; a directory that cannot be used is reported, not thrown. The
    /// console gets what a player needs, or with <paramref name="verbose"/> every debug line too; the log file
    /// always gets everything.
    /// </summary>
    public static HostServices Open(string? dataDir, bool quietConsole, bool verbose = false)
    {
        var directories = DataDirectories.Resolve(dataDir);
        var log = new DebugLog();
        if (!quietConsole)
        {
            log.AddSink(new ConsoleLogSink { MinimumLevel = verbose ? LogLevel.Debug : LogLevel.Info });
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

        // Noticed now, not at the first save: a player must not play a session through believing it is kept.
        string? saveProblem = null;
        if (DataDirectories.ProbeWritable(directories.ConfigDirectory) is { } why)
        {
            saveProblem = $"Progress will not be saved: {directories.ConfigDirectory} cannot be written ({why}).";
            log.Warning(saveProblem);
        }

        return new HostServices(directories, log, file, saveProblem);
    }

    public void SetSound(ISoundPlayer sound) => _sound.Target = sound;

    /// <summary>A world with the saved progress and these services.</summary>
    public World CreateWorld(int seed)
    {
        _store = new JsonPreferenceStore(Directories, Log, knownKeys: Game.Core.Transfer.SavedKeys);
        return GameWorld.Create(new WorldServices
        {
            Log = Log,
            Preferences = _store,
            Analytics = new JsonLinesAnalytics(Directories, Log),
            Vibration = Rumble,
            Random = new SeededRandom(seed),
            Sound = _sound,
        });
    }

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

    public void Dispose()
    {
        // A save that failed a moment ago waits a few seconds for its next try; quitting is the last chance.
        _store?.FlushBeforeExit();
        _fileLog?.Dispose();
    }

    /// <summary>Plays through whatever sound player the window opened (nothing before it does).</summary>
    private sealed class ForwardingSound : ISoundPlayer
    {
        public ISoundPlayer? Target { get; set; }

        public void Play(string cue, float volume = 1f) => Target?.Play(cue, volume);
    }
}
