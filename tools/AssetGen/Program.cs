/*
 * Reads the command line, builds the whole asset set in memory, and then either checks a folder
 * against it or writes it out. Arguments are settled before the build, so a wrong call costs
 * nothing and touches no file. The exit code is 0 for success, 1 for a failed check and 2 for
 * wrong usage.
 */
using System.Globalization;

namespace AssetGen;

/// <summary>
/// Writes every picture and sound of the game into the given assets folder:
///   AssetGen OUTPUT_DIR            generate
///   AssetGen --check OUTPUT_DIR    verify the files there (exit 1 on any failure)
///   AssetGen --preview DIR         also write contact sheets for looking at the pictures
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        bool check = false;
        string? preview = null, outDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--check":
                    check = true;
                    break;
                // Without a folder after it, the option falls through to the default case and is
                // refused for its leading dashes. The increment skips the folder, so it is not
                // taken for the output folder.
                case "--preview" when i + 1 < args.Length:
                    preview = args[++i];
                    break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal) || outDir != null)
                    {
                        return Usage();
                    }
                    outDir = args[i];
                    break;
            }
        }
        if (outDir == null)
        {
            return Usage();
        }

        AssetSet set = AssetSet.Build();
        if (check)
        {
            // Checking ends the run here, before anything below writes a file.
            return Check.Run(outDir, set) ? 0 : 1;
        }
        long total = 0;
        foreach ((string rel, byte[] bytes) in set.Files)
        {
            string path = Path.Combine(outDir, rel);
            // The relative names may contain subfolders, which WriteAllBytes does not create.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            total += bytes.Length;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wrote {set.Files.Count} files, {total / 1024.0:0.0} KiB, to {outDir}"));
        foreach ((string name, Rgba body) in Bubbles.Colours)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name} {body.ToHex()} mean luma {set.BubbleLuma[name]:0.000}"));
        }
        if (preview != null)
        {
            // The sheets are drawn from the set in memory, not from the files just written.
            Preview.Write(preview, set);
        }
        return 0;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: AssetGen [--check] [--preview DIR] OUTPUT_DIR");
        return 2;
    }
}
