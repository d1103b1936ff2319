using System.Numerics;
using ElementHeist.Desktop.Host;
using ElementHeist.Desktop.Rendering;
using ElementHeist.Engine.Services;

namespace ElementHeist.Desktop.Tests;

/// <summary>The host's own pieces that need no window: settings file, letterbox, stick dead zone, picture names.</summary>
public sealed class HostTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("element-heist-host-").FullName;

    [Fact]
    public void MuteIsKeptInTheSettingsFileAndADamagedFileIsSetAsideNotLost()
    {
        var path = Path.Combine(_dir, DesktopSettings.FileName);
        var log = new DebugLog();
        var settings = DesktopSettings.Load(path, log);
        Assert.False(settings.Muted);
        settings.Muted = true;
        Assert.True(DesktopSettings.Load(path, log).Muted);

        // Each damaged file is kept under its own timestamped name, so a second one does not replace the first.
        foreach (var content in new[] { "{ \"muted\": tru", "{ \"muted\": 3 }" })
        {
            File.WriteAllText(path, content);
            var damaged = DesktopSettings.Load(path, log);
            Assert.False(damaged.Muted);

            // In its place a fresh file with the defaults, which lists the keys for the player to change.
            Assert.DoesNotContain(content, File.ReadAllText(path), StringComparison.Ordinal);
            Assert.False(DesktopSettings.Load(path, new DebugLog()).Muted);
        }

        var kept = Directory.GetFiles(_dir, DesktopSettings.FileName + ".corrupt-*").Select(File.ReadAllText).Order(StringComparer.Ordinal);
        Assert.Equal(["{ \"muted\": 3 }", "{ \"muted\": tru"], kept);
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains(path, StringComparison.Ordinal)));
    }

    [Fact]
    public void TheSettingsFileIsWrittenAndReadAsItAlwaysWas()
    {
        // The file as earlier versions wrote it, byte for byte, with a player's comment and a trailing comma added
        // on reading: both are accepted, and the muted switch and an unknown key's spelling come back.
        var path = Path.Combine(_dir, DesktopSettings.FileName);
        DesktopSettings.Load(path, new DebugLog());
        Assert.Equal(WrittenByDefault, File.ReadAllText(path).ReplaceLineEndings("\n"));

        File.WriteAllText(path, WrittenByDefault.Replace("\"muted\": false,", "// mine\n  \"muted\": true,", StringComparison.Ordinal).Replace("\"F3\"\n    ]", "\"F3\"\n    ],", StringComparison.Ordinal));
        var log = new DebugLog();
        Assert.True(DesktopSettings.Load(path, log).Muted);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Warning);
    }

    private const string WrittenByDefault = """
        {
          "muted": false,
          "keys": {
            "walkUp": [
              "W",
              "Up"
            ],
            "walkDown": [
              "S",
              "Down"
            ],
            "walkLeft": [
              "A",
              "Left"
            ],
            "walkRight": [
              "D",
              "Right"
            ],
            "pause": [
              "Escape"
            ],
            "mute": [
              "M"
            ],
            "fullScreen": [
              "F11"
            ],
            "screenshot": [
              "F12"
            ],
            "frameRate": [
              "F2"
            ],
            "debugOverlay": [
              "F3"
            ]
          }
        }
        """;

    [Theory]
    [InlineData(540, 960, 1f, 0f, 0f)]
    [InlineData(1080, 1920, 2f, 0f, 0f)]
    [InlineData(1920, 960, 1f, 690f, 0f)]
    [InlineData(540, 1200, 1f, 0f, 120f)]
    public void TheCanvasIsLetterboxedAndTheMouseMapsBack(float w, float h, float scale, float offsetX, float offsetY)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal(scale, box.Scale, 3);
        Assert.Equal(offsetX, box.OffsetX, 3);
        Assert.Equal(offsetY, box.OffsetY, 3);
        // The window's top-left corner of the canvas is the canvas's top-left, whose y is 960 with the origin at the bottom.
        Assert.Equal(new Vector2(0, 960), box.WindowToCanvas(new Vector2(offsetX, offsetY)));
        Assert.Equal(new Vector2(270, 480), box.WindowToCanvas(new Vector2(w / 2, h / 2)));
    }

    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]
    [InlineData(0.2f, 0f, 0f, 0f)]
    [InlineData(0.6f, 0f, 0.5f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    public void TheStickIgnoresDriftAndKeepsItsFullRange(float x, float y, float ex, float ey)
    {
        var v = DesktopApp.DeadZone(new Vector2(x, y), 0.2f);
        Assert.Equal(ex, v.X, 4);
        Assert.Equal(ey, v.Y, 4);
    }

    [Theory]
    [InlineData(0, "First Steps", "00-first-steps.png")]
    [InlineData(12, "Colour Coded!", "12-colour-coded.png")]
    [InlineData(3, "../../etc", "03-etc.png")]
    [InlineData(7, "***", "07-level.png")]
    public void GalleryPicturesAreNamedByIndexAndTitle(int index, string title, string expected) =>
        Assert.Equal(expected, DesktopApp.GalleryName(index, title));

    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--headless", "--scene", "3", "--bench" }, true)]
    [InlineData(new[] { "--scene", "999" }, true)]
    [InlineData(new[] { "verify" }, false)]
    [InlineData(new[] { "solve", "levels" }, false)]
    [InlineData(new[] { "--scene", "three" }, false)]
    [InlineData(new[] { "--scene" }, false)]
    public void TheWarmUpRunsForPlayOnItsOwnStaticsAndLeavesTheCallersAlone(string[] args, bool warms)
    {
        var statics = Game.Core.GameStatics.Current;
        var viewModel = Game.Core.Transfer.transfer;
        var thread = WarmUp.StartFor(args);
        Assert.Equal(warms, thread is not null);
        Assert.True(thread?.Join(TimeSpan.FromSeconds(60)) ?? true);
        // The warm-up's world made its own statics on its own thread; this flow still has the ones it had.
        Assert.Same(statics, Game.Core.GameStatics.Current);
        Assert.Same(viewModel, Game.Core.Transfer.transfer);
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
