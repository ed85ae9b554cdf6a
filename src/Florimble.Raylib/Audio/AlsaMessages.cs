using System.Runtime.InteropServices;

namespace Florimble.Raylib.Audio;

/// <summary>
/// ALSA prints a screen of its own errors to standard error when a machine has no sound card,
/// in the middle of the game's log. The audio device's own check reports the outcome in one line.
/// </summary>
internal static unsafe partial class AlsaMessages
{
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            _ = snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA here, so nothing of it to silence.
        }
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    // ALSA passes more (variadic) arguments; the fixed ones are all that is read, and none is used.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
