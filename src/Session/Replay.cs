using System.Globalization;
using System.Numerics;
using System.Text;
using ElementHeist.Engine.Services;

namespace ElementHeist.Session;

/// <summary>
/// What one frame of play takes from outside the game: the joystick axes, the primary pointer (pressed or not,
/// and where, in canvas pixels with the origin at the bottom-left), and the host's pause and restart commands.
/// Live input, replays and headless runs all reduce to a sequence of these.
/// </summary>
public readonly record struct ReplayFrame(Vector2 Axes, bool PointerPressed, Vector2 PointerPosition, bool Paused = false, bool Restart = false)
{
    /// <summary>A frame with no input at all.</summary>
    public static ReplayFrame Idle => default;
}

/// <summary>A fault in a replay file, with the file and the line it was found at (0 for the whole file).</summary>
public sealed class ReplayFormatException(string file, int line, string fault)
    : Exception(line > 0 ? $"{file}:{line}: {fault}" : $"{file}: {fault}")
{
    /// <summary>The file, as the user named it.</summary>
    public string File { get; } = file;

    /// <summary>1-based line of the fault; 0 when it concerns the whole file.</summary>
    public int Line { get; } = line;

    /// <summary>What is wrong.</summary>
    public string Fault { get; } = fault;
}

/// <summary>
/// A recorded run: the seed and fixed frame time it was played with, and its input frame by frame. The file is
/// text, small enough to read, diff and write by hand:
/// <code>
/// element-heist-replay 1 seed=1 dt=0.016666668 scene=0
/// # count axis-x axis-y [touch X Y] [pause] [restart]
/// 40 0 0
/// 1 0 0 touch 270 140
/// 1 0 0
/// 90 0 1
/// 45 0.7071 0.7071
/// </code>
/// Each frame line starts with how many frames in a row it stands for (run-length encoding keeps a minute of play
/// in a few dozen lines). <c>touch X Y</c> means the pointer is pressed at that canvas point (origin bottom-left);
/// a press and a release are the edges between touching and untouched lines, so a tap is one touching frame
/// followed by an untouched one. <c>scene</c> in the header is optional (the build index it was recorded on).
/// Blank lines and lines starting with <c>#</c> are ignored.
/// </summary>
public sealed class Replay
{
    /// <summary>The first word of every replay file.</summary>
    public const string Magic = "element-heist-replay";

    /// <summary>The version this build reads and writes.</summary>
    public const int Version = 1;

    /// <summary>The comment line written under the header, naming the fields.</summary>
    public const string FieldsComment = "# count axis-x axis-y [touch X Y] [pause] [restart]";

    /// <summary>The shortest frame time a run accepts: below it a minute of play is tens of thousands of frames and
    /// more, and a typo such as 1e-30 would ask for billions.</summary>
    public const float MinFrameTime = 0.001f;

    /// <summary>The longest frame time a run accepts.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>The accepted frame times, in words for messages.</summary>
    public const string FrameTimeRange = "a frame time in seconds, from 0.001 to 0.1";

    private readonly List<ReplayFrame> _frames;

    /// <summary>True for a frame time a run can step by (<see cref="MinFrameTime"/> to <see cref="MaxFrameTime"/>).</summary>
    public static bool IsFrameTime(float seconds) => seconds is >= MinFrameTime and <= MaxFrameTime;

    /// <summary>Creates a replay from frames.</summary>
    public Replay(int seed, float fixedDeltaTime, int? scene, IEnumerable<ReplayFrame> frames)
    {
        if (!IsFrameTime(fixedDeltaTime))
        {
            throw new ArgumentOutOfRangeException(nameof(fixedDeltaTime), fixedDeltaTime, FrameTimeRange);
        }

        Seed = seed;
        FixedDeltaTime = fixedDeltaTime;
        Scene = scene;
        _frames = [.. frames];
    }

    /// <summary>Seed of the world's random source.</summary>
    public int Seed { get; }

    /// <summary>Seconds per frame.</summary>
    public float FixedDeltaTime { get; }

    /// <summary>Build index it was recorded on, if known.</summary>
    public int? Scene { get; }

    /// <summary>The frames, one per frame of play (runs expanded).</summary>
    public IReadOnlyList<ReplayFrame> Frames => _frames;

    /// <summary>Seconds of play the replay lasts.</summary>
    public double Seconds => _frames.Count * (double)FixedDeltaTime;

    /// <summary>The header line.</summary>
    public static string FormatHeader(int seed, float fixedDeltaTime, int? scene)
    {
        var c = CultureInfo.InvariantCulture;
        var text = $"{Magic} {Version} seed={seed.ToString(c)} dt={fixedDeltaTime.ToString("R", c)}";
        return scene is { } s ? text + " scene=" + s.ToString(c) : text;
    }

    /// <summary>Reads a replay file; faults are reported with the file name and line.</summary>
    /// <exception cref="ReplayFormatException">The file cannot be read or is not a valid replay.</exception>
    public static Replay Load(string path)
    {
        // Only a regular file of a sane size: a pipe nobody writes to would hold the run for ever, and a link to
        // /dev/zero would fill the memory.
        if (string.IsNullOrWhiteSpace(path))
        {
            throw new ReplayFormatException(path ?? "", 0, "no file named");
        }

        if (GuardedFile.TryReadText(path, MaxFileBytes, out var text) is { } fault)
        {
            throw new ReplayFormatException(path, 0, fault);
        }

        return Parse(path, text);
    }

    /// <summary>Parses the text of a replay; <paramref name="name"/> names it in error messages.</summary>
    /// <exception cref="ReplayFormatException">The text is not a valid replay.</exception>
    public static Replay Parse(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = text.Split('\n');
        var index = 0;
        while (index < lines.Length && IsSkippable(lines[index]))
        {
            index++;
        }

        if (index == lines.Length)
        {
            throw new ReplayFormatException(name, 0, $"the file is empty; it must start with '{Magic} {Version} seed=N dt=SECONDS'");
        }

        var (seed, dt, scene) = ParseHeader(name, index + 1, lines[index]);
        var frames = new List<ReplayFrame>();
        for (var i = index + 1; i < lines.Length; i++)
        {
            if (IsSkippable(lines[i]))
            {
                continue;
            }

            var (count, frame) = ParseFrame(name, i + 1, lines[i]);
            if (frames.Count + (long)count > MaxFrames)
            {
                throw new ReplayFormatException(name, i + 1, $"the replay is longer than {MaxFrames} frames");
            }

            for (var k = 0; k < count; k++)
            {
                frames.Add(frame);
            }
        }

        return new Replay(seed, dt, scene, frames);
    }

    /// <summary>Largest replay file read: an hour of frames that all differ, written out, is well below it.</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>Most frames a replay may hold (an hour at 60 frames per second), so a typo cannot exhaust memory.</summary>
    public const int MaxFrames = 60 * 60 * 60;

    /// <summary>The replay as text, runs of equal frames folded into one line.</summary>
    public string Format()
    {
        var sb = new StringBuilder();
        sb.Append(FormatHeader(Seed, FixedDeltaTime, Scene)).Append('\n');
        sb.Append(FieldsComment).Append('\n');
        var i = 0;
        while (i < _frames.Count)
        {
            var j = i + 1;
            while (j < _frames.Count && _frames[j] == _frames[i])
            {
                j++;
            }

            sb.Append(FormatLine(j - i, _frames[i])).Append('\n');
            i = j;
        }

        return sb.ToString();
    }

    /// <summary>Writes the replay to a file (through a temporary file, so a failed write leaves no half replay).</summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        var temp = full + ".tmp";
        System.IO.File.WriteAllText(temp, Format());
        System.IO.File.Move(temp, full, overwrite: true);
    }

    /// <summary>One frame line: the count, the axes, and the pointer and flags when set.</summary>
    public static string FormatLine(int count, in ReplayFrame f)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(count.ToString(c)).Append(' ')
            .Append(Number(f.Axes.X)).Append(' ')
            .Append(Number(f.Axes.Y));
        if (f.PointerPressed)
        {
            sb.Append(" touch ").Append(Number(f.PointerPosition.X)).Append(' ').Append(Number(f.PointerPosition.Y));
        }

        if (f.Paused)
        {
            sb.Append(" pause");
        }

        if (f.Restart)
        {
            sb.Append(" restart");
        }

        return sb.ToString();
    }

    // Round-trip precision, so a replay written and read back drives the game with the very same floats.
    private static string Number(float v) => (v == 0f ? 0f : v).ToString("R", CultureInfo.InvariantCulture);

    private static string Clip(string word) => MessageText.Clip(word);

    private static bool IsSkippable(string line)
    {
        var t = line.AsSpan().Trim();
        return t.IsEmpty || t[0] == '#';
    }

    private static (int Seed, float Dt, int? Scene) ParseHeader(string name, int lineNumber, string line)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2 || parts[0] != Magic)
        {
            throw new ReplayFormatException(name, lineNumber, $"not a replay: the first line must start with '{Magic} {Version}'");
        }

        if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var version))
        {
            throw new ReplayFormatException(name, lineNumber, $"version '{Clip(parts[1])}' is not a number");
        }

        if (version != Version)
        {
            throw new ReplayFormatException(name, lineNumber, $"version {version} is not supported (this build reads version {Version})");
        }

        int? seed = null;
        int? scene = null;
        float? dt = null;
        for (var i = 2; i < parts.Length; i++)
        {
            var eq = parts[i].IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
            {
                throw new ReplayFormatException(name, lineNumber, $"'{Clip(parts[i])}' is not a key=value field");
            }

            var key = parts[i][..eq];
            var value = parts[i][(eq + 1)..];
            switch (key)
            {
                case "seed":
                    seed = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)
                        ? s : throw new ReplayFormatException(name, lineNumber, $"seed '{Clip(value)}' is not a whole number");
                    break;
                case "scene":
                    scene = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0
                        ? n : throw new ReplayFormatException(name, lineNumber, $"scene '{Clip(value)}' is not a build index");
                    break;
                case "dt":
                    dt = float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && IsFrameTime(d)
                        ? d : throw new ReplayFormatException(name, lineNumber, $"dt '{Clip(value)}' is not {FrameTimeRange}");
                    break;
                default:
                    throw new ReplayFormatException(name, lineNumber, $"unknown header field '{key}' (known: seed, dt, scene)");
            }
        }

        if (seed is null)
        {
            throw new ReplayFormatException(name, lineNumber, "the header has no seed=N field");
        }

        if (dt is null)
        {
            throw new ReplayFormatException(name, lineNumber, "the header has no dt=SECONDS field");
        }

        return (seed.Value, dt.Value, scene);
    }

    private static (int Count, ReplayFrame Frame) ParseFrame(string name, int lineNumber, string line)
    {
        var hash = line.IndexOf('#', StringComparison.Ordinal);
        var parts = (hash >= 0 ? line[..hash] : line).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 3)
        {
            throw new ReplayFormatException(name, lineNumber, $"a frame line needs 'count axis-x axis-y', found {parts.Length} field(s)");
        }

        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1)
        {
            throw new ReplayFormatException(name, lineNumber, $"count '{Clip(parts[0])}' is not a whole number of frames (1 or more)");
        }

        var ax = Read(name, lineNumber, parts[1], "axis-x");
        var ay = Read(name, lineNumber, parts[2], "axis-y");
        if (MathF.Abs(ax) > 1f || MathF.Abs(ay) > 1f)
        {
            throw new ReplayFormatException(name, lineNumber, "an axis lies outside -1 to 1");
        }

        var touch = false;
        var pointer = Vector2.Zero;
        var paused = false;
        var restart = false;
        for (var i = 3; i < parts.Length; i++)
        {
            switch (parts[i])
            {
                case "touch":
                    if (i + 2 >= parts.Length)
                    {
                        throw new ReplayFormatException(name, lineNumber, "'touch' needs the pointer's X and Y after it");
                    }

                    touch = true;
                    pointer = new Vector2(Read(name, lineNumber, parts[i + 1], "touch X"), Read(name, lineNumber, parts[i + 2], "touch Y"));
                    i += 2;
                    break;
                case "pause":
                    paused = true;
                    break;
                case "restart":
                    restart = true;
                    break;
                default:
                    throw new ReplayFormatException(name, lineNumber, $"unknown word '{Clip(parts[i])}' (known: touch X Y, pause, restart)");
            }
        }

        return (count, new ReplayFrame(new Vector2(ax, ay), touch, pointer, paused, restart));
    }

    private static float Read(string name, int lineNumber, string text, string what) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new ReplayFormatException(name, lineNumber, $"{what} '{Clip(text)}' is not a number");
}

/// <summary>
/// Writes a replay while the run goes: equal frames in a row are folded into one line when the run ends, and the
/// file is flushed every few lines so a crash keeps most of it.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    private readonly StreamWriter _writer;
    private ReplayFrame _current;
    private int _count;
    private int _lines;

    /// <summary>Creates the file and writes its header.</summary>
    public ReplayRecorder(string path, int seed, float fixedDeltaTime, int? scene)
    {
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        if (GuardedFile.Occupied(Path) && !GuardedFile.IsRegular(Path) && !Directory.Exists(Path))
        {
            // Opening a pipe for writing waits for a reader that may never come.
            throw new IOException($"{Path} is not a regular file");
        }

        _writer = new StreamWriter(Path, append: false) { NewLine = "\n" };
        _writer.WriteLine(Replay.FormatHeader(seed, fixedDeltaTime, scene));
        _writer.WriteLine(Replay.FieldsComment);
    }

    /// <summary>The file written.</summary>
    public string Path { get; }

    /// <summary>Frames recorded so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Records one frame.</summary>
    public void Write(in ReplayFrame frame)
    {
        Frames++;
        if (_count > 0 && frame == _current)
        {
            _count++;
            return;
        }

        FlushRun();
        _current = frame;
        _count = 1;
    }

    private void FlushRun()
    {
        if (_count == 0)
        {
            return;
        }

        _writer.WriteLine(Replay.FormatLine(_count, _current));
        _count = 0;
        if (++_lines % 16 == 0)
        {
            _writer.Flush();
        }
    }

    /// <summary>Writes the last run and closes the file.</summary>
    public void Dispose()
    {
        FlushRun();
        _writer.Dispose();
    }
}
