using System.Runtime.InteropServices;

namespace Florimble.Raylib;

/// <summary>
/// Keeps the C heap from holding on to the window's large native buffers once they are freed.
/// glibc raises its threshold for giving a block its own mapping each time such a block is freed,
/// so after the picture sheet's pixels (about 7 MB) every later block up to that size is carved
/// from a thread's heap, which keeps it when it is freed: the images decoded, the font rasterised
/// and the textures made at start-up, on the threads that make them, stayed resident (about 18 MB
/// of the window's peak). A fixed threshold gives every large block back when it is freed.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThresholdOption = -3;

    /// <summary>glibc's default threshold, which it would keep if it never raised it.</summary>
    private const int LargeBlockBytes = 128 * 1024;

    /// <summary>Fixes the threshold; a C library without mallopt (not glibc) is left as it is.</summary>
    public static void GiveBackLargeBlocks()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            _ = mallopt(MmapThresholdOption, LargeBlockBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own rules for large blocks stand.
        }
    }

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int option, int value);
}
