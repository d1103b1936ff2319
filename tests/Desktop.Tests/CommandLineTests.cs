/*
 * Runs the desktop program through GameProcess.Run and judges it by its exit code, output and
 * error text. The tests expect 0 for a completed run, 1 for a run that failed and 2 for a command
 * line that was refused. Files a test needs are written to a temporary folder, which also serves
 * as the data directory and is deleted in Dispose.
 */
using ElementHeist.Desktop.Tests.Support;

namespace ElementHeist.Desktop.Tests;

/// <summary>The command line's answers to mistakes and to runs without a window.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// Bounds an ordinary run, so a program that hangs fails its test; the verify tests pass a
    /// longer limit of their own.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    /// <summary>
    /// xUnit creates a new instance for each test case, so no case sees files left by another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("element-heist-cli-").FullName;

    /// <summary>
    /// Several values parse well but are still refused: 1e-6 and 0.5 are valid numbers outside the
    /// accepted frame times, and 999 is a well-formed scene number.
    /// </summary>
    [Theory]
    [InlineData("--no-such-flag")]
    [InlineData("--frames", "many")]
    [InlineData("--scene", "999")]
    [InlineData("--fixed-dt", "-1")]
    [InlineData("--fixed-dt", "1e-30")]
    [InlineData("--fixed-dt", "1e-6")]
    [InlineData("--fixed-dt", "NaN")]
    [InlineData("--fixed-dt", "0.5")]
    [InlineData("--headless", "--replay", "")]
    [InlineData("--headless", "--record", " ")]
    [InlineData("--capture", "calls.bin")]
    [InlineData("--frames", "5", "--capture", "calls.bin", "--capture-every", "-2")]
    public void AWrongFlagGetsOneLineAndTheUsage(params string[] args)
    {
        var (code, output, errors) = GameProcess.Run(Timeout, args);
        Assert.Equal(2, code);
        // Dropping empty entries removes the piece after the final newline, which would otherwise
        // count as a third line.
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("element-heist: ", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("usage: ", lines[1], StringComparison.Ordinal);
        // .NET stack trace lines begin this way, so the check fails if an exception reaches the
        // user.
        Assert.DoesNotContain("   at ", errors + output, StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutADisplayTheWindowIsRefusedInOneLine()
    {
        // The array names the display variables the run has to do without. The error must also
        // point to --headless as the way out.
        var (code, _, errors) = GameProcess.Run(Timeout, ["DISPLAY", "WAYLAND_DISPLAY"], "--frames", "1", "--data-dir", _dir);
        Assert.Equal(1, code);
        Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--headless", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void ReportPrintsATableOfTheLevelsPlayed()
    {
        // With no analytics file yet, the report still succeeds and says so; the same folder then
        // gets a file for the second half.
        var (code, output, _) = GameProcess.Run(Timeout, "report", "--data-dir", _dir);
        Assert.Equal(0, code);
        Assert.Contains("No analytics recorded yet", output, StringComparison.Ordinal);

        File.WriteAllLines(Path.Combine(_dir, "analytics.jsonl"),
        [
            """{"time":"2026-01-01T10:00:00Z","session":"s","status":"start","progression":"Level3","score":null}""",
            """{"time":"2026-01-01T10:00:20Z","session":"s","status":"fail","progression":"Level3","score":20}""",
            """{"time":"2026-01-01T10:00:21Z","session":"s","status":"start","progression":"Level3","score":null}""",
            """{"time":"2026-01-01T10:00:50Z","session":"s","status":"complete","progression":"Level3","score":29}""",
        ]);
        (code, output, _) = GameProcess.Run(Timeout, "report", "--data-dir", _dir);
        Assert.Equal(0, code);
        var row = output.Split('\n').Single(l => l.StartsWith("Level3", StringComparison.Ordinal));
        // Two starts, one fail and one complete give 2, 1 and 1. The last column averages the
        // scores of the finished runs, (20 + 29) / 2 = 24.5; the null scores of the starts do not
        // count.
        Assert.Equal(["Level3", "2", "1", "1", "24.5"], row.Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void AnUnusableDataDirectoryIsNoticedAtTheStart()
    {
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");
        // A plain file cannot hold a data directory's files, and Linux does not let ordinary files
        // be created in /proc. Either way the run finishes with exit code 0 and only warns.
        foreach (var dir in OperatingSystem.IsLinux() ? new[] { file, "/proc" } : [file])
        {
            var (code, output, errors) = GameProcess.Run(Timeout, "--headless", "--frames", "5", "--data-dir", dir);
            Assert.Equal(0, code);
            Assert.Contains("Ran 5 frames", output, StringComparison.Ordinal);
            Assert.Contains($"Progress will not be saved: {dir} cannot be written", output + errors, StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", errors + output, StringComparison.Ordinal);
        }

        // The file given as a directory must still be empty, so the attempt to use it wrote
        // nothing into it.
        Assert.Equal("", File.ReadAllText(file));
    }

    [Fact]
    public void ReportOnAnUnreadableFileSaysSoInOneLine()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var file = Path.Combine(_dir, "analytics.jsonl");
        // The first target makes the link point to itself, the second to a path that does not
        // exist. Neither can be opened, yet the link is there, so this must not be reported like a
        // missing file, which gives exit code 0.
        foreach (var target in new[] { file, Path.Combine(_dir, "nowhere") })
        {
            // Removes the previous round's link, since creating one over an existing path throws;
            // on the first round there is nothing to delete and the call does nothing.
            File.Delete(file);
            File.CreateSymbolicLink(file, target);
            var (code, output, errors) = GameProcess.Run(Timeout, "report", "--data-dir", _dir);
            Assert.Equal(1, code);
            Assert.Equal("", output);
            var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"element-heist: report: {file}: it cannot be read", line, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void HeadlessRunsAndABrokenReplayIsNamedWithItsLine()
    {
        var (code, output, _) = GameProcess.Run(Timeout, "--headless", "--frames", "30", "--data-dir", _dir);
        Assert.Equal(0, code);
        Assert.Contains("Ran 30 frames", output, StringComparison.Ordinal);

        // A pipe nobody writes to and an endless device are refused at once, not waited on or read for ever.
        var fifo = Path.Combine(_dir, "pipe.replay");
        // The list is empty on Windows, which has neither path. Elsewhere the pipe is made just
        // before its own round, while /dev/zero already exists.
        foreach (var (path, fault) in OperatingSystem.IsWindows() ? [] : new[] { (fifo, "it is not a regular file"), ("/dev/zero", "it is longer than") })
        {
            if (path == fifo)
            {
                Fifo.Make(fifo);
            }

            var (code2, _, errors2) = GameProcess.Run(Timeout, "--headless", "--replay", path, "--data-dir", _dir);
            Assert.Equal(1, code2);
            Assert.StartsWith($"element-heist: {path}: {fault}", errors2, StringComparison.Ordinal);
        }

        var replay = Path.Combine(_dir, "bad.replay");
        File.WriteAllText(replay, "element-heist-replay 1 seed=1 dt=0.016666668\n10 0 0\n3 0 sideways\n");
        var (badCode, _, errors) = GameProcess.Run(Timeout, "--headless", "--replay", replay, "--data-dir", _dir);
        Assert.Equal(1, badCode);
        Assert.Contains("bad.replay:3: axis-y 'sideways' is not a number", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void AReplayRecordedHeadlessPlaysBackToTheSameEnd()
    {
        var source = Path.Combine(_dir, "walk.replay");
        // The counts add up to 30 + 2 + 10 + 40 = 82 frames, the number passed to --frames, so
        // each run plays the whole recording and no more.
        File.WriteAllText(source, "element-heist-replay 1 seed=3 dt=0.02\n30 0 0\n2 0 0 touch 270 420\n10 0 0\n40 0.6 0.8\n");
        var recorded = Path.Combine(_dir, "again.replay");
        var (code, first, _) = GameProcess.Run(Timeout, "--headless", "--replay", source, "--frames", "82", "--data-dir", _dir);
        Assert.Equal(0, code);
        (code, _, _) = GameProcess.Run(Timeout, "--headless", "--replay", source, "--frames", "82", "--record", recorded, "--data-dir", _dir);
        Assert.Equal(0, code);
        var (again, second, _) = GameProcess.Run(Timeout, "--headless", "--replay", recorded, "--frames", "82", "--data-dir", _dir);
        Assert.Equal(0, again);
        // Makes sure the output names a position, so the comparison below has something to
        // compare.
        Assert.Contains("player at", first, StringComparison.Ordinal);
        // Compares the last lines only, where the end state stands. Trim comes first because a
        // trailing newline would make the last piece empty on both sides.
        Assert.Equal(first.Trim().Split('\n')[^1], second.Trim().Split('\n')[^1]);
    }

    [Fact]
    public void VerifyPassesOnTheShippedLevels()
    {
        var (code, output, errors) = GameProcess.Run(TimeSpan.FromSeconds(240), "verify");
        // Puts both streams into the failure message, because the exit code alone would not tell
        // which level failed.
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        Assert.Contains(" 0  ", output, StringComparison.Ordinal);
        Assert.Contains("verify: all ", output, StringComparison.Ordinal);
    }

    [Fact]
    public void VerifyNamesTheLineAndColumnOfATypo()
    {
        var levels = Path.Combine(_dir, "levels");
        Directory.CreateDirectory(levels);
        // The levels are copied first, so the typo goes into the temporary folder and the source
        // tree stays as it is.
        foreach (var file in Directory.GetFiles(SourceTree.Levels()))
        {
            File.Copy(file, Path.Combine(levels, Path.GetFileName(file)));
        }

        var tutorial = Path.Combine(levels, "tutorial.yaml");
        var lines = File.ReadAllLines(tutorial);
        // Trimming lets the key match at any indentation. The index counts from 0, hence the + 1
        // in the expected message.
        var at = Array.FindIndex(lines, static l => l.TrimStart().StartsWith("element:", StringComparison.Ordinal));
        lines[at] = lines[at].Replace("element:", "elemnt:", StringComparison.Ordinal);
        File.WriteAllLines(tutorial, lines);

        var (code, output, _) = GameProcess.Run(TimeSpan.FromSeconds(240), "verify", levels);
        Assert.Equal(1, code);
        // Only white space stands before the key, so the first 'e' is the key's own first letter.
        // Columns count from 1: after four spaces the index is 4 and the column 5.
        var column = lines[at].IndexOf('e', StringComparison.Ordinal) + 1;
        Assert.Contains($"tutorial.yaml:{at + 1}:{column}: unknown setting 'elemnt'", output, StringComparison.Ordinal);
        Assert.Contains(" 0  ", output, StringComparison.Ordinal);
        Assert.Contains("FAILED", output, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        try
        {
            // The delete is recursive because tests leave files and a levels subfolder behind.
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
