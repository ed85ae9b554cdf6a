namespace Florimble.Engine.Hosting;

/// <summary>
/// Why a file named on the command line cannot be read or written, in the user's words where
/// the system's are misleading: a folder opened as a file reads as "Access to the path is denied".
/// </summary>
public static class FileProblem
{
    /// <summary>The failures of opening a named file that are the user's to fix, not faults of the program.</summary>
    public static bool IsFileFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    public static string Why(string path, Exception e)
    {
        if (path.Length == 0)
        {
            return "no file name given";
        }
        if (e is ArgumentException)
        {
            return e.Message;
        }
        if (Directory.Exists(path))
        {
            return "it is a folder, not a file";
        }
        if (Path.EndsInDirectorySeparator(path))
        {
            return "it names a folder (it ends in a slash), not a file";
        }
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            return File.Exists(folder) ? $"{folder} is a file, not a folder" : $"the folder {folder} does not exist";
        }
        return e.Message;
    }

    /// <summary>The whole text of <paramref name="path"/>, or null with "cannot read the WHAT PATH: WHY" in <paramref name="problem"/>.</summary>
    public static string? ReadText(string path, string what, out string? problem)
    {
        try
        {
            problem = null;
            return File.ReadAllText(path);
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            problem = $"cannot read the {what} {path}: {Why(path, e)}";
            return null;
        }
    }
}
