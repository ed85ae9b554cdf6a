using System.Runtime.InteropServices;

namespace Florimble.Raylib.Drawing;

/// <summary>
/// Finds a bold sans-serif TrueType font on the machine through fontconfig, asked in this process
/// as fc-match would answer: starting fc-match and reading its answer took a start 27 to 70 ms and
/// six assemblies (processes, pipes, sockets) that nothing else needs.
/// </summary>
internal static partial class FontFinder
{
    private const string Library = "libfontconfig.so.1";

    /// <summary>FcMatchPattern: the substitutions made to a pattern that is asked for.</summary>
    private const int MatchPattern = 0;

    /// <summary>FcResultMatch.</summary>
    private const int ResultMatch = 0;

    /// <summary>The font file's path, or null when fontconfig is missing or names nothing loadable.</summary>
    public static string? FindSansBold()
    {
        try
        {
            string? path = Match("sans-serif:style=Bold:fontformat=TrueType");
            return path is not null && IsLoadable(path) ? path : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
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

    /// <summary>The file of fontconfig's best match for <paramref name="name"/>, as "fc-match -f %{file} NAME" prints it.</summary>
    private static string? Match(string name)
    {
        nint config = FcInitLoadConfigAndFonts();
        if (config == 0)
        {
            return null;
        }
        nint pattern = 0;
        nint match = 0;
        try
        {
            pattern = FcNameParse(name);
            if (pattern == 0 || FcConfigSubstitute(config, pattern, MatchPattern) == 0)
            {
                return null;
            }
            FcDefaultSubstitute(pattern);
            match = FcFontMatch(config, pattern, out _);
            // The string belongs to the match, so it is copied before the match goes.
            return match != 0 && FcPatternGetString(match, "file", 0, out nint file) == ResultMatch && file != 0
                ? Marshal.PtrToStringUTF8(file)
                : null;
        }
        finally
        {
            if (match != 0)
            {
                FcPatternDestroy(match);
            }
            if (pattern != 0)
            {
                FcPatternDestroy(pattern);
            }
            FcConfigDestroy(config);
        }
    }

    [LibraryImport(Library)]
    private static partial nint FcInitLoadConfigAndFonts();

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint FcNameParse(string name);

    [LibraryImport(Library)]
    private static partial int FcConfigSubstitute(nint config, nint pattern, int kind);

    [LibraryImport(Library)]
    private static partial void FcDefaultSubstitute(nint pattern);

    [LibraryImport(Library)]
    private static partial nint FcFontMatch(nint config, nint pattern, out int result);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcPatternGetString(nint pattern, string property, int index, out nint value);

    [LibraryImport(Library)]
    private static partial void FcPatternDestroy(nint pattern);

    [LibraryImport(Library)]
    private static partial void FcConfigDestroy(nint config);
}
