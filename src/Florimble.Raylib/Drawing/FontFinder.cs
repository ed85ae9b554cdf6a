using System.ComponentModel;
using System.Diagnostics;

namespace Florimble.Raylib.Drawing;

/// <summary>Finds a bold sans-serif TrueType font on the machine through fontconfig.</summary>
internal static class FontFinder
{
    /// <summary>The font file's path, or null when fontconfig is missing or names nothing loadable.</summary>
    public static string? FindSansBold()
    {
        var start = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}");
        start.ArgumentList.Add("sans-serif:style=Bold:fontformat=TrueType");
        try
        {
            using Process? process = Process.Start(start);
            if (process is null)
            {
                return null;
            }
            string path = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 && IsLoadable(path) ? path : null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig here: the caller falls back to the library's own font.
            return null;
        }
    }

    /// <summary>The library's TrueType loader reads .ttf and .otf files only.</summary>
    public static bool IsLoadable(string path) =>
        path.Length > 0
        && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
        && File.Exists(path);
}
