/*
 * Saves the canvas texture as a PNG and picks names for such pictures. WriteCanvas does the work
 * and returns the fault as text, which SaveScreenshot logs and the gallery prints. The frame must
 * have gone through the canvas first, since one drawn straight to the window leaves older content
 * there.
 */
using Raylib_cs;

namespace ElementHeist.Desktop.Host;

internal sealed partial class DesktopApp
{
    private bool SaveScreenshot(string file)
    {
        var fault = WriteCanvas(file);
        if (fault is null)
        {
            _services.Log.Info($"Screenshot saved to {Path.GetFullPath(file)}");
            return true;
        }

        _services.Log.Error($"Screenshot could not be written to {file}: {fault}");
        return false;
    }

    /// <summary>Writes the canvas as a PNG; returns why it could not, or null.</summary>
    private string? WriteCanvas(string file)
    {
        try
        {
            var full = Path.GetFullPath(file);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            if (Directory.Exists(full))
            {
                return "a folder of that name is in the way";
            }

            if (Engine.Services.GuardedFile.Occupied(full) && !Engine.Services.GuardedFile.IsRegular(full))
            {
                // Raylib would wait on a pipe for a reader that may never come.
                return "it is not a regular file";
            }

            var image = Raylib.LoadImageFromTexture(_canvas.Texture);
            // A render texture is read back bottom row first, so unflipped the picture would stand
            // on its head.
            Raylib.ImageFlipVertical(ref image);
            var ok = Raylib.ExportImage(image, full);
            // The pixels are native memory that the garbage collector does not free.
            Raylib.UnloadImage(image);
            return ok ? null : "the file could not be written (is the folder writable, the disk full?)";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ex.Message;
        }
    }

    /// <summary>"element-heist-20261224-153000.png" in <paramref name="directory"/>, with a counter when two come in one second.</summary>
    internal static string PictureName(string directory, DateTime now)
    {
        var stem = Path.Combine(directory, "element-heist-" + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture));
        var name = stem + ".png";
        // A second picture in the same second ends in -2, the next in -3; a folder of that name
        // counts as taken too.
        for (var n = 2; Path.Exists(name); n++)
        {
            name = $"{stem}-{n}.png";
        }

        return name;
    }
}
