using System.Runtime.InteropServices;

namespace ElementHeist.Desktop.Rendering;

/// <summary>
/// Keeps the C heap from being handed back to the system and taken again on every frame. The software renderer
/// allocates its vertex buffers for each batch drawn and frees them at once; with glibc's default limits the freed
/// top of the heap is returned (brk) and the next batch faults it back in, zeroed page by page, while the flush also
/// makes every renderer thread's core drop its address cache. Fixed limits stop that: up to 32 MB blocks come from
/// the heap, and up to 64 MB free at its top stays there. Shared with the bench's bare baseline, so both draw on
/// the same heap.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    /// <summary>Sets the limits; does nothing where the C library is not glibc's. Call before the window opens.</summary>
    public static void KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            // The mapping threshold first: fixing either turns off glibc's own moving of both.
            _ = SetOption(MmapThreshold, 32 << 20);
            _ = SetOption(TrimThreshold, 64 << 20);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own heap policy stays.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int SetOption(int option, int value);
}
