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
    public void GalleryWritesOnePicturePerLevel()
    {
        var dir = Path.Combine(_dir, "gallery");
        var (code, output, errors) = GameProcess.Run(TimeSpan.FromSeconds(120), "gallery", dir, "--data-dir", Path.Combine(_dir, "gdata"));
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        var files = Directory.GetFiles(dir, "*.png").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(files);
        Assert.Equal("00-first-steps.png", files[0]);
        Assert.Equal(540, Png.Read(Path.Combine(dir, files[0]!)).Width);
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
