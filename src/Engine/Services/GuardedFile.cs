using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace ElementHeist.Engine.Services;

/// <summary>
/// Reads the files the game takes from the user's disk (saved progress, settings, analytics, replays, level files)
/// trusting nothing about what stands at the path: a FIFO, a link to a device or an endless file must not hang the
/// game or fill the memory; and moves a saved file the game cannot use aside under a timestamped name, never deleting it.
/// </summary>
public static partial class GuardedFile
{
    /// <summary>
    /// Reads the whole of <paramref name="path"/> when it is a regular file of at most <paramref name="maxBytes"/>
    /// bytes. Returns null and the content, or what is wrong with the file ("it is not a regular file", ...).
    /// </summary>
    public static string? TryRead(string path, long maxBytes, out byte[] content)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        content = [];
        try
        {
            using var stream = OpenForRead(path);
            if (!stream.CanSeek)
            {
                // A pipe, a socket or a terminal: reading it could wait for ever.
                return "it is not a regular file";
            }

            // The length of a device says nothing (/dev/zero has none and never ends), so the cap is on what is read.
            var buffer = new byte[Math.Min(maxBytes + 1, Math.Max(stream.Length, 0) + 1)];
            var total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > maxBytes)
                    {
                        return $"it is longer than {maxBytes.ToString(CultureInfo.InvariantCulture)} bytes, far more than this file can be";
                    }

                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, buffer.Length * 2L));
                }

                var n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0)
                {
                    break;
                }

                total += n;
            }

            content = total == buffer.Length ? buffer : buffer[..total];
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be read: {ex.Message}";
        }
    }

    /// <summary>As <see cref="TryRead"/>, decoded as UTF-8 (a byte order mark is dropped).</summary>
    public static string? TryReadText(string path, long maxBytes, out string text)
    {
        var fault = TryRead(path, maxBytes, out var bytes);
        var span = bytes.AsSpan();
        text = fault is null ? System.Text.Encoding.UTF8.GetString(span.StartsWith("\uFEFF"u8) ? span[3..] : span) : "";
        return fault;
    }

    /// <summary>
    /// Moves <paramref name="path"/> (a file, a link, a pipe, whatever stands there) to
    /// <c>path.corrupt-YYYYMMDD-HHMMSS</c> beside it, with a counter when that name is taken, and returns the new path.
    /// </summary>
    /// <exception cref="IOException">It could not be moved; it is untouched.</exception>
    /// <exception cref="UnauthorizedAccessException">No permission to rename in its directory.</exception>
    public static string SetAside(string path, TimeProvider time)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(time);
        var stamp = time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (var n = 2; Path.Exists(aside) || IsLink(aside); n++)
        {
            aside = $"{path}.corrupt-{stamp}-{n}";
        }

        if (Directory.Exists(path) && !IsLink(path))
        {
            Directory.Move(path, aside);
        }
        else
        {
            // File.Move renames a link itself, not what it points to.
            File.Move(path, aside);
        }

        return aside;
    }

    /// <summary>True when <paramref name="path"/> can be opened at once and read without waiting: a regular file (or a
    /// link to one). False for a pipe, a socket, a terminal, a missing file or one that cannot be opened.</summary>
    public static bool IsRegular(string path)
    {
        try
        {
            using var stream = OpenForRead(path);
            return stream.CanSeek;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>True when something (even a dangling link or a pipe) stands at <paramref name="path"/>.</summary>
    public static bool Occupied(string path) => Path.Exists(path) || IsLink(path);

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static FileStream OpenForRead(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        }

        // Opening a FIFO for reading waits for a writer; non-blocking, it opens at once (and reads fail instead of
        // waiting), which lets the caller see what it is.
        var flags = OperatingSystem.IsLinux() ? LinuxReadOnlyNonBlocking : MacReadOnlyNonBlocking;
        var fd = Open(path, flags);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                13 or 1 => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
                2 => new FileNotFoundException($"Could not find file '{path}'.", path),
                _ => new IOException($"{Marshal.GetPInvokeErrorMessage(errno)} : '{path}'"),
            };
        }

        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, bufferSize: 1);
    }

    // O_RDONLY | O_NONBLOCK | O_CLOEXEC of each system.
    private const int LinuxReadOnlyNonBlocking = 0x800 | 0x80000;
    private const int MacReadOnlyNonBlocking = 0x4 | 0x1000000;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);
}
