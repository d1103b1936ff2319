namespace ElementHeist.Engine.Services;

/// <summary>
/// The rotation the log and the analytics share: the file becomes FILE.1, FILE.1 becomes FILE.2, up to the number
/// kept, and the oldest falls off; readers walk FILE.N down to FILE to read them in order.
/// </summary>
public static class RotatedFiles
{
    /// <summary>The name of the <paramref name="n"/>-th older file (0: the file itself).</summary>
    public static string NameOf(string path, int n) => n == 0 ? path : $"{path}.{n}";

    /// <summary>Moves each file one place older, keeping <paramref name="kept"/> older files.</summary>
    /// <exception cref="IOException">A file could not be moved.</exception>
    public static void Shift(string path, int kept)
    {
        for (var n = kept; n >= 1; n--)
        {
            var from = NameOf(path, n - 1);
            if (File.Exists(from))
            {
                File.Move(from, NameOf(path, n), overwrite: true);
            }
        }
    }
}
