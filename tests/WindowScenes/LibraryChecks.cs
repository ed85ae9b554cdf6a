using System.Globalization;
using Florimble.Raylib;
using Florimble.Raylib.Drawing;
using Raylib_cs;

namespace WindowScenes;

/// <summary>
/// Checks of the window library's own functions that open no window. They run here rather than in
/// the test host: the library's message callback is one for the whole process, and a crash in
/// native code would end every test beside them.
/// </summary>
internal static class LibraryChecks
{
    /// <summary>
    /// While the window opens, a failure message from another thread (the audio device's search)
    /// and one from the opening thread: prints each refusal as "refusal: TEXT".
    /// </summary>
    public static int LibraryLogThreads()
    {
        var refusals = new List<string>();
        using (var library = new LibraryLog(refusals.Add))
        {
            library.Opening = true;
            var audio = new Thread(() => Raylib.TraceLog(TraceLogLevel.Warning, "miniaudio: Failed to initialize PulseAudio backend."));
            audio.Start();
            audio.Join();
            Raylib.TraceLog(TraceLogLevel.Warning, "GLFW: Failed to initialize GLFW");
        }
        refusals.ForEach(r => Console.WriteLine("refusal: " + r));
        return 0;
    }

    /// <summary>
    /// Glyphs copied into the sheet against the library's own conversion of the same gray-alpha
    /// image to RGBA: prints "mismatch X Y EXPECTED GOT" for each pixel that differs (the first
    /// ten), then "compared N".
    /// </summary>
    public static int GlyphCopy()
    {
        Image glyphs = Raylib.GenImageColor(256, 4, Color.Blank);
        Raylib.ImageFormat(ref glyphs, PixelFormat.UncompressedGrayAlpha);
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 256; x++)
            {
                Raylib.ImageDrawPixel(ref glyphs, x, y, new Color(x, x, x, ((x * 7) + (y * 61)) % 256));
            }
        }
        Image reference = Raylib.ImageCopy(glyphs);
        Raylib.ImageFormat(ref reference, PixelFormat.UncompressedR8G8B8A8);
        Image sheet = Raylib.GenImageColor(260, 6, Color.Blank);
        try
        {
            // Three of the four rows go in, two pixels right and one down.
            SheetImage.Pixels.CopyGrayAlpha(glyphs, 3, sheet, 2, 1);
            int compared = 0;
            int mismatches = 0;
            for (int y = 0; y < 4; y++)
            {
                for (int x = 0; x < 256; x++, compared++)
                {
                    Color expected = y < 3 ? Raylib.GetImageColor(reference, x, y) : Color.Blank;
                    Color got = Raylib.GetImageColor(sheet, x + 2, y + 1);
                    if (!expected.Equals(got) && mismatches++ < 10)
                    {
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"mismatch {x} {y} {Rgba(expected)} {Rgba(got)}"));
                    }
                }
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"compared {compared}"));
            return 0;
        }
        finally
        {
            Raylib.UnloadImage(sheet);
            Raylib.UnloadImage(reference);
            Raylib.UnloadImage(glyphs);
        }
    }

    private static string Rgba(Color c) => string.Create(CultureInfo.InvariantCulture, $"{c.R},{c.G},{c.B},{c.A}");
}
