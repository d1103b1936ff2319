namespace ElementHeist.Engine.Services;

/// <summary>
/// Where the game keeps its files: saved progress in the config directory
/// (<c>$XDG_CONFIG_HOME/element-heist/</c>, else <c>~/.config/element-heist/</c>), logs and local analytics in
/// the state directory (<c>$XDG_STATE_HOME/element-heist/</c>, else <c>~/.local/state/element-heist/</c>).
/// A data directory given on the command line (<c>--data-dir DIR</c>) holds all of them instead.
/// Nothing is created until a store asks for its directory.
/// </summary>
public sealed class DataDirectories
{
    /// <summary>The folder name the game uses inside the user's config and state directories.</summary>
    public const string AppFolderName = "element-heist";

    /// <summary>Uses the given directories as they are (made absolute).</summary>
    public DataDirectories(string configDirectory, string stateDirectory, bool isOverride = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(configDirectory);
        ArgumentException.ThrowIfNullOrWhiteSpace(stateDirectory);
        ConfigDirectory = Path.GetFullPath(configDirectory);
        StateDirectory = Path.GetFullPath(stateDirectory);
        IsOverride = isOverride;
    }

    /// <summary>Directory of saved progress and settings.</summary>
    public string ConfigDirectory { get; }

    /// <summary>Directory of logs and local analytics.</summary>
    public string StateDirectory { get; }

    /// <summary>True when a data directory was given and holds everything.</summary>
    public bool IsOverride { get; }

    /// <summary>
    /// Resolves the directories from the environment, or puts everything under <paramref name="dataDirOverride"/>
    /// when it is given (the value of <c>--data-dir</c>; relative paths are taken from the current directory).
    /// </summary>
    /// <exception cref="ArgumentException">The override is blank.</exception>
    /// <exception cref="InvalidOperationException">No home directory is known and the XDG variables are unset.</exception>
    public static DataDirectories Resolve(string? dataDirOverride = null) =>
        Resolve(dataDirOverride, Environment.GetEnvironmentVariable);

    /// <summary>As <see cref="Resolve(string?)"/>, reading environment variables through <paramref name="getVariable"/>.</summary>
    public static DataDirectories Resolve(string? dataDirOverride, Func<string, string?> getVariable)
    {
        ArgumentNullException.ThrowIfNull(getVariable);
        if (dataDirOverride is not null)
        {
            if (string.IsNullOrWhiteSpace(dataDirOverride))
            {
                throw new ArgumentException("The data directory is empty: give a directory after --data-dir.", nameof(dataDirOverride));
            }

            return new DataDirectories(dataDirOverride, dataDirOverride, isOverride: true);
        }

        var config = Base(getVariable, "XDG_CONFIG_HOME", "APPDATA", ".config");
        var state = Base(getVariable, "XDG_STATE_HOME", "LOCALAPPDATA", Path.Combine(".local", "state"));
        return new DataDirectories(Path.Combine(config, AppFolderName), Path.Combine(state, AppFolderName));
    }

    /// <summary>Path of a file in the config directory.</summary>
    public string ConfigFile(string fileName) => Path.Combine(ConfigDirectory, fileName);

    /// <summary>Path of a file in the state directory.</summary>
    public string StateFile(string fileName) => Path.Combine(StateDirectory, fileName);

    /// <summary>Creates the config directory if needed and returns it.</summary>
    /// <exception cref="IOException">It cannot be created (a file in the way, a read-only disk).</exception>
    /// <exception cref="UnauthorizedAccessException">No permission to create it.</exception>
    public string EnsureConfigDirectory()
    {
        EnsureDirectory(ConfigDirectory);
        return ConfigDirectory;
    }

    /// <summary>Creates the state directory if needed and returns it.</summary>
    /// <exception cref="IOException">It cannot be created.</exception>
    /// <exception cref="UnauthorizedAccessException">No permission to create it.</exception>
    public string EnsureStateDirectory()
    {
        EnsureDirectory(StateDirectory);
        return StateDirectory;
    }

    /// <summary>Creates a directory and its parents if needed; new ones are private to the user where the system allows.</summary>
    public static void EnsureDirectory(string path)
    {
        if (Directory.Exists(path))
        {
            return;
        }

        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            // Saves and logs are nobody else's business; the XDG directories are meant to be 0700.
            Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// Tries to create <paramref name="path"/> and a file in it, the way a save is written (a file made, flushed and
    /// removed). Returns null when that works, else why not: a file in the way, a read-only disk, a folder such as
    /// <c>/proc</c> that takes no files.
    /// </summary>
    public static string? ProbeWritable(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var probe = Path.Combine(path, $".write-test-{Environment.ProcessId}");
        try
        {
            EnsureDirectory(path);
            using (var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.WriteByte((byte)'\n');
                stream.Flush(flushToDisk: true);
            }

            File.Delete(probe);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }

    /// <inheritdoc/>
    public override string ToString() => IsOverride ? ConfigDirectory : $"{ConfigDirectory} and {StateDirectory}";

    private static string Base(Func<string, string?> getVariable, string xdgVariable, string windowsVariable, string homeRelative)
    {
        // The XDG rules say a relative path in these variables is invalid and must be ignored.
        var xdg = getVariable(xdgVariable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return xdg;
        }

        if (OperatingSystem.IsWindows())
        {
            var win = getVariable(windowsVariable);
            if (!string.IsNullOrEmpty(win))
            {
                return win;
            }
        }

        var home = getVariable("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        if (string.IsNullOrEmpty(home))
        {
            throw new InvalidOperationException(
                $"Cannot tell where to keep the game's files: HOME and {xdgVariable} are not set. Set one of them or pass --data-dir DIR.");
        }

        return Path.Combine(home, homeRelative);
    }
}
