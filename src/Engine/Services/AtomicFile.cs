namespace ElementHeist.Engine.Services;

/// <summary>
/// Replaces a file in one step: the new content goes to a temporary file in the same directory, is flushed to the
/// disk, then renamed over the old one. A crash at any moment leaves either the old file or the new one, never half.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary file next to the target.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Opens the temporary file for writing; tests swap it for a stream that fails.</summary>
    public static Stream OpenTemp(string path) =>
        new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 4096, FileOptions.None);

    /// <summary>Writes <paramref name="content"/> to <paramref name="path"/> atomically.</summary>
    /// <exception cref="IOException">The content could not be written; the old file is untouched and no temporary file is left.</exception>
    /// <exception cref="UnauthorizedAccessException">No permission to write in the directory.</exception>
    public static void Write(string path, ReadOnlySpan<byte> content, Func<string, Stream>? openTemp = null)
    {
        var temp = path + TempSuffix;
        // A leftover temporary file is only ever a write that did not finish; whatever stands there (even a pipe,
        // which opening for writing would wait on) is cleared first.
        TryDelete(temp);
        try
        {
            using (var stream = (openTemp ?? OpenTemp)(temp))
            {
                stream.Write(content);
                if (stream is FileStream file)
                {
                    // fsync: the bytes must be on the disk before the rename makes them the save.
                    file.Flush(flushToDisk: true);
                }
                else
                {
                    stream.Flush();
                }
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // Nothing more can be done; the next successful write replaces it.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
