using Raylib_cs;

namespace ElementHeist.Desktop.Host;

internal sealed partial class DesktopApp
{
    private bool SaveScreenshot(string file)
    {
        try
        {
            var full = Path.GetFullPath(file);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            var image = Raylib.LoadImageFromTexture(_canvas.Texture);
            Raylib.ImageFlipVertical(ref image);
            var ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok)
            {
                _services.Log.Log($"Screenshot saved to {full}");
            }
            else
            {
                _services.Log.Error($"Screenshot could not be written to {full}");
            }

            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _services.Log.Error($"Screenshot could not be written to {file}: {ex.Message}");
            return false;
        }
    }
}
