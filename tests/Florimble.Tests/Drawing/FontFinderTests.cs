using System.ComponentModel;
using System.Diagnostics;
using Florimble.Raylib.Drawing;

public class FontFinderTests
{
    [Fact]
    public void The_font_asked_of_fontconfig_in_process_is_the_one_fc_match_names()
    {
        // fontconfig is asked in the game's process now, not through fc-match: a step of the
        // question left out (the substitutions) would name another font and change every text.
        string? expected = FcMatch("sans-serif:style=Bold:fontformat=TrueType");
        if (expected is null)
        {
            return; // no fontconfig tools on this machine to compare with
        }

        Assert.Equal(FontFinder.IsLoadable(expected) ? expected : null, FontFinder.FindSansBold());
    }

    private static string? FcMatch(string pattern)
    {
        var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}");
        start.ArgumentList.Add(pattern);
        try
        {
            using Process fc = Process.Start(start)!;
            string file = fc.StandardOutput.ReadToEnd().Trim();
            fc.WaitForExit();
            return fc.ExitCode == 0 ? file : null;
        }
        catch (Win32Exception)
        {
            return null;
        }
    }
}
