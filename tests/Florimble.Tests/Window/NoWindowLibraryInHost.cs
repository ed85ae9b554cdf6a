using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

/// <summary>
/// The window library is never loaded into the test host: a crash in its native code took the
/// whole run down with it, and its message callback and window are one for the process, shared by
/// tests running side by side. A test that calls it fails at once with this message instead; it
/// belongs in a child process (<see cref="WindowRig"/>, tests/WindowScenes).
/// </summary>
internal static class NoWindowLibraryInHost
{
#pragma warning disable CA2255 // This assembly is the test host's, not a library that others load.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Refuse()
    {
        foreach (Assembly calling in new[] { typeof(Raylib_cs.Raylib).Assembly, typeof(Florimble.Raylib.WindowHost).Assembly })
        {
            NativeLibrary.SetDllImportResolver(calling, (name, _, _) => name == Raylib_cs.Raylib.NativeLibName
                ? throw new InvalidOperationException($"the window library ({name}) was called in the test host: run it in a child process (WindowRig, tests/WindowScenes)")
                : IntPtr.Zero);
        }
    }
}
