/*
 * Supplies the throwaway resources that the service tests run against: a private directory, a
 * clock that stands still until moved, a stream that runs out of room, and a named pipe. A test
 * class holds the directory and the clock as fields and disposes the directory in its own Dispose,
 * so each test starts with an empty one. The stream wraps a real one and owns it, so disposing the
 * wrapper also closes the file beneath.
 */
namespace ElementHeist.Engine.Tests.Services;

/// <summary>A fresh directory under the system's temporary directory, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "eh-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Sorted by ordinal value because the file system promises no order, and tests compare the
    /// whole array with a fixed list.
    /// </summary>
    public string[] Names() => Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    public ManualTime()
        : this(new DateTimeOffset(2026, 12, 23, 5, 15, 0, TimeSpan.Zero))
    {
    }

    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;

    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>A stream that accepts a few bytes and then fails as a full disk does.</summary>
public sealed class FailingStream(Stream inner, int failAfter) : Stream
{
    private int _written;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => inner.Length;

    public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    /// <summary>
    /// Passes on the bytes that still fit, then throws once the total asked for exceeds failAfter.
    /// With failAfter 10, a first write of 8 bytes succeeds; a second of 8 stores 2 more and
    /// throws, so a cut-off file of 10 bytes is left behind. Exactly 10 bytes do not fail.
    /// </summary>
    public override void Write(ReadOnlySpan<byte> buffer)
    {
        var room = Math.Max(0, failAfter - _written);
        inner.Write(buffer[..Math.Min(room, buffer.Length)]);
        _written += buffer.Length;
        if (_written > failAfter)
        {
            throw new IOException("No space left on device");
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
        }

        base.Dispose(disposing);
    }
}

/// <summary>Makes a named pipe, which a reader opening it waits on until a writer comes.</summary>
public static class Fifo
{
    /// <summary>
    /// mkfifo returns 0 on success, so a path that is already taken fails the test here. The mode
    /// is octal 600, read and write for the owner, in hex because C# has no octal literals. Callers
    /// must return early on Windows, which has no libc.
    /// </summary>
    public static void Make(string path) => Assert.Equal(0, Mkfifo(path, 0x180));

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int Mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int mode);
}
