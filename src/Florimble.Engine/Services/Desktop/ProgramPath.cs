namespace Florimble.Engine.Services.Desktop;

/// <summary>Finds a program the way a shell would, without one: the first folder of PATH that has it.</summary>
public static class ProgramPath
{
    /// <param name="pathVariable">The PATH to search; null reads the process's own.</param>
    public static string? Find(string program, string? pathVariable = null)
    {
        foreach (string dir in (pathVariable ?? Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
