using System.Runtime.InteropServices;
using Raylib_cs;

namespace ElementHeist.Desktop.Rendering;

/// <summary>
/// Hands what has been drawn so far to the driver at once (OpenGL's glFlush) instead of at the frame's end. A
/// software renderer rasterizes only what it has been handed, so its threads can work on the board while the main
/// thread goes on with the rest of the frame. The function is the one Raylib's own loader found, read from Raylib's
/// library. Shared with the bench's bare baseline, so both hand their calls over at the same places.
/// </summary>
internal static unsafe class GlFlush
{
    private static delegate* unmanaged<void>* _slot;
    private static bool _looked;

    /// <summary>Draws rlgl's pending batch and flushes; only the batch where the function is not there.</summary>
    public static void Now()
    {
        Rlgl.DrawRenderBatchActive();
        if (!_looked)
        {
            _looked = true;
            _slot = Find();
        }

        // Read each time: the loader fills the pointer again whenever a window (a new context) opens.
        if (_slot != null && *_slot != null)
        {
            (*_slot)();
        }
    }

    // Raylib keeps its OpenGL functions in exported pointers filled when the window opens.
    private static delegate* unmanaged<void>* Find() =>
        NativeLibrary.TryLoad("raylib", typeof(Rlgl).Assembly, null, out var library) &&
        NativeLibrary.TryGetExport(library, "glad_glFlush", out var slot)
            ? (delegate* unmanaged<void>*)slot
            : null;
}
