using ElementHeist.Desktop.Tests.Support;

namespace ElementHeist.Desktop.Tests;

/// <summary>The game in its window: 120 frames of scene 0, then a look at the screenshot.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("element-heist-window-").FullName;

    [DisplayFact]
    public void SceneZeroShowsTheBoardAndTheMainPanel()
    {
        var shot = Path.Combine(_dir, "shot.png");
        var (code, output, errors) = GameProcess.Run(
            TimeSpan.FromSeconds(90), "--scene", "0", "--frames", "120", "--fixed-dt", "0.016666668", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        Assert.Contains("Screenshot saved to", output, StringComparison.Ordinal);
        // A normal run keeps the components' debug chatter in the log file, off the console.
        Assert.DoesNotContain("Transfer found", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Panel id", output, StringComparison.Ordinal);

        var png = Png.Read(shot);
        Assert.Equal(540, png.Width);
        Assert.Equal(960, png.Height);

        // Not blank: a drawn board and interface have many colours.
        var colours = new HashSet<int>();
        for (var y = 0; y < png.Height; y += 4)
        {
            for (var x = 0; x < png.Width; x += 4)
            {
                var (r, g, b) = png.At(x, y);
                colours.Add((r << 16) | (g << 8) | b);
            }
        }

        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the picture is nearly blank");

        // The board's floor (warm sand, dimmed under the start panel by however much the panel darkens it) fills much
        // of the middle of the screen; the walls around it are a cool grey and the background darker still.
        var floor = Fraction(png, 40, 380, 500, 660, static (r, g, b) => r > 90 && r - b >= 12 && r >= g && r - g < 20);
        Assert.True(floor > 0.08, $"board floor covers {floor:P0} of the middle band");

        // The interface: the orange start button in the strip below the board, and the light title text in the strip above it.
        var button = Fraction(png, 140, 810, 400, 875, static (r, g, b) => r > 200 && g is > 110 and < 200 && b < 110);
        Assert.True(button > 0.4, $"start button covers {button:P0} of its place");
        var title = Fraction(png, 60, 20, 480, 58, static (r, g, b) => r > 200 && g > 150 && b < 120);
        Assert.True(title > 0.1, $"the title covers {title:P0} of its line");
    }

    [DisplayFact]
    public void TheBareBaselineReplayingACaptureDrawsTheGamesPictureExactly()
    {
        // Scene 0 at its start: the board, the start panel's plates, pictures and texts. Frames 20 and 40 are
        // captured too, so the baseline shows the last of three frames, with their pictures made from the capture.
        var shot = Path.Combine(_dir, "game.png");
        var calls = Path.Combine(_dir, "frame.calls");
        var (code, output, errors) = GameProcess.Run(
            TimeSpan.FromSeconds(90), "--scene", "0", "--frames", "60", "--fixed-dt", "0.016666668", "--screenshot", shot, "--capture", calls, "--capture-every", "20", "--msaa", "0", "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        Assert.Contains("Captured the drawing calls of 3 frames", output, StringComparison.Ordinal);

        var bare = Path.Combine(_dir, "bare.png");
        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "ElementHeist.Baseline.dll"), calls, "--frames", "3", "--screenshot", bare })
        {
            info.ArgumentList.Add(arg);
        }

        using (var baseline = System.Diagnostics.Process.Start(info)!)
        {
            var said = baseline.StandardOutput.ReadToEnd() + baseline.StandardError.ReadToEnd();
            Assert.True(baseline.WaitForExit(60_000) && baseline.ExitCode == 0, said);
            Assert.Contains("baseline: 3 frames at 540x960 (3 captured)", said, StringComparison.Ordinal);
        }

        var a = Png.Read(shot);
        var b = Png.Read(bare);
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var differ = 0;
        for (var i = 0; i < a.Rgba.Length; i += 4)
        {
            differ += a.Rgba[i] != b.Rgba[i] || a.Rgba[i + 1] != b.Rgba[i + 1] || a.Rgba[i + 2] != b.Rgba[i + 2] ? 1 : 0;
        }

        Assert.Equal(0, differ);
    }

    [DisplayFact]
    public void AFixedLengthRunDrawsThePictureItDrewBefore()
    {
        // Garden Path's frame 400 is drawn while the camera shakes from a hit: the shake follows the frames, not the
        // wall clock, so two runs give the same pixels.
        var replay = Path.Combine(SourceTree.Levels(), "02a-garden-path.replay");
        var shots = new List<Png>();
        foreach (var name in new[] { "one.png", "two.png" })
        {
            var shot = Path.Combine(_dir, name);
            var (code, output, errors) = GameProcess.Run(
                TimeSpan.FromSeconds(120), "--replay", replay, "--frames", "400", "--msaa", "0", "--screenshot", shot, "--data-dir", Path.Combine(_dir, name + ".data"));
            Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
            shots.Add(Png.Read(shot));
        }

        Assert.Equal(shots[0].Rgba, shots[1].Rgba);
    }

    [DisplayFact]
    public void GalleryWritesOnePicturePerLevelAndNamesOneItCouldNotWrite()
    {
        var dir = Path.Combine(_dir, "gallery");
        var (code, output, errors) = GameProcess.Run(TimeSpan.FromSeconds(120), "gallery", dir, "--data-dir", Path.Combine(_dir, "gdata"));
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        var files = Directory.GetFiles(dir, "*.png").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(files);
        Assert.Equal("00-first-steps.png", files[0]);
        Assert.Equal(540, Png.Read(Path.Combine(dir, files[0]!)).Width);

        // A folder where one picture should go: that picture fails, is named, the run fails, the others are written.
        var blocked = Path.Combine(dir, files[1]!);
        File.Delete(blocked);
        Directory.CreateDirectory(blocked);
        (code, _, errors) = GameProcess.Run(TimeSpan.FromSeconds(120), "gallery", dir, "--data-dir", Path.Combine(_dir, "gdata"));
        Assert.Equal(1, code);
        Assert.Equal($"element-heist: gallery: {blocked}: a folder of that name is in the way", Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries), static l => l.StartsWith("element-heist:", StringComparison.Ordinal)));
        Assert.Equal(files.Length - 1, Directory.GetFiles(dir, "*.png").Length);

        // A file where the folder should be: one line, before any window opens.
        (code, _, errors) = GameProcess.Run(TimeSpan.FromSeconds(60), "gallery", Path.Combine(dir, files[0]!), "--data-dir", Path.Combine(_dir, "gdata"));
        Assert.Equal(1, code);
        Assert.StartsWith($"element-heist: gallery: {Path.Combine(dir, files[0]!)} cannot be made", errors, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void F12WritesOnePictureAndNothingIntoTheWorkingFolder()
    {
        // Needs a way to press a key in the window; where xdotool is missing the test has nothing to press with.
        if (!Tool("xdotool", "version", out _))
        {
            return;
        }

        var cwd = Directory.CreateDirectory(Path.Combine(_dir, "cwd")).FullName;
        var data = Path.Combine(_dir, "f12");
        using var game = GameProcess.Start(cwd, "--data-dir", data);
        try
        {
            // Found by its process: other tests may have windows of the same name open on this display.
            string? window = null;
            for (var i = 0; i < 120 && string.IsNullOrEmpty(window); i++)
            {
                Thread.Sleep(250);
                Tool("xdotool", $"search --pid {game.Id} --name \"Element Heist\"", out window);
            }

            Assert.False(string.IsNullOrEmpty(window), "the window did not open");
            var id = window!.Split('\n')[0].Trim();
            Thread.Sleep(1000);
            // Pressed again while no picture comes: on a busy display another test's window opening may take the
            // focus between setting it and the key.
            for (var press = 0; press < 6 && !Directory.EnumerateFiles(data, "*.png").Any(); press++)
            {
                // A bare X server has no window manager to activate with; the focus is set directly. The key is
                // held over a few frames: a press and release between two frames is never seen.
                Tool("xdotool", $"windowfocus --sync {id}", out _);
                Tool("xdotool", "keydown F12", out _);
                Thread.Sleep(300);
                Tool("xdotool", "keyup F12", out _);
                for (var i = 0; i < 20 && !Directory.EnumerateFiles(data, "*.png").Any(); i++)
                {
                    Thread.Sleep(250);
                }
            }

            Thread.Sleep(500);
            Assert.NotEmpty(Directory.GetFiles(data, "element-heist-*.png"));
            Assert.Empty(Directory.GetFileSystemEntries(cwd));
        }
        finally
        {
            game.Kill(entireProcessTree: true);
        }
    }

    private static bool Tool(string name, string arguments, out string output)
    {
        output = "";
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(name, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
            output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static double Fraction(Png png, int x0, int y0, int x1, int y1, Func<int, int, int, bool> test)
    {
        var hits = 0;
        var all = 0;
        for (var y = y0; y < y1; y += 2)
        {
            for (var x = x0; x < x1; x += 2)
            {
                var (r, g, b) = png.At(x, y);
                all++;
                if (test(r, g, b))
                {
                    hits++;
                }
            }
        }

        return (double)hits / all;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
