using System.Globalization;
using ElementHeist.Session;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Ui;

namespace ElementHeist.Desktop.Host;

internal sealed partial class DesktopApp
{
    /// <summary>Opens the window and writes one picture per level of the build, as it looks at its start.</summary>
    public int RunGallery(IReadOnlyList<SceneDefinition> scenes, string directory)
    {
        if (!OpenWindow())
        {
            return 1;
        }

        // The pictures show the levels, not this run's notices about saves.
        _notice = null;
        var world = CreateWorld(_options.Seed);
        _session = new PlaySession(world, scenes, 0);
        var failures = 0;
        for (var i = 0; i < scenes.Count; i++)
        {
            if (i > 0)
            {
                world.Scenes.LoadNow(i);
            }

            if (_options.Promo)
            {
                Promo.Attach(world);
            }

            // The panels settle, the start button is pressed as a player would, and once the camera has moved in
            // the level shows its board with the playing interface, before anyone has moved.
            for (var f = 0; f < GalleryFrames; f++)
            {
                _session.Step(ReplayFrame.Idle, 1f / 60f, axesAreFinal: true);
            }

            world.FindComponent<BtnStart>()?.GetComponent<Engine.Ui.Button>()?.Click();
            var camera = world.FindComponent<CameraFollow>();
            for (var f = 0; f < GalleryFrames || (camera is { MovedIn: false } && f < GalleryFrames * 6); f++)
            {
                _session.Step(ReplayFrame.Idle, 1f / 60f, axesAreFinal: true);
            }

            Draw(world, 1f / 60f, toCanvas: true);
            var file = Path.Combine(directory, GalleryName(i, scenes[i].Name));
            if (WriteCanvas(file) is { } fault)
            {
                // The gallery's log goes to a folder that is deleted afterwards: the user hears of it here.
                Console.Error.WriteLine($"element-heist: gallery: {file}: {fault}");
                failures++;
            }
            else
            {
                Console.WriteLine(file);
            }
        }

        return failures == 0 ? 0 : 1;
    }

    private const int GalleryFrames = 24;

    /// <summary>"03-title-of-the-level.png": the build index, then the title with anything but letters and digits as dashes.</summary>
    public static string GalleryName(int index, string title)
    {
        var slug = new System.Text.StringBuilder();
        foreach (var ch in title.ToLowerInvariant())
        {
            if (char.IsAsciiLetterOrDigit(ch))
            {
                slug.Append(ch);
            }
            else if (slug.Length > 0 && slug[^1] != '-')
            {
                slug.Append('-');
            }
        }

        var name = slug.ToString().Trim('-');
        return index.ToString("00", CultureInfo.InvariantCulture) + "-" + (name.Length == 0 ? "level" : name) + ".png";
    }
}
