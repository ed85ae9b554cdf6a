using System.Diagnostics;
using System.Globalization;
using Florimble.Engine.Logging;

namespace Florimble.Engine.Storage;

/// <summary>
/// The copies a game makes beside the store while it opens it (<c>.held-PID</c>, a store and journal
/// held before SQLite settles a journal; <c>.new-PID</c>, a new store built before it is moved in).
/// A game killed in the middle leaves them behind; the next open removes those whose process is gone.
/// </summary>
internal static class StoreLitter
{
    private static readonly string[] s_kinds = [".held-", ".new-"];

    /// <summary>Removes the copies beside <paramref name="path"/> whose process no longer runs, with a line for each.</summary>
    public static void Sweep(string path, Log log)
    {
        string? folder = Path.GetDirectoryName(path);
        string store = Path.GetFileName(path);
        if (folder is null || !Directory.Exists(folder))
        {
            return;
        }
        List<string> names;
        try
        {
            names = [.. Directory.EnumerateFiles(folder, store + ".*").Select(Path.GetFileName).OfType<string>()];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed is reported by the open that follows.
            return;
        }
        foreach (string name in names)
        {
            if (OwnerOf(store, name) is not int pid || IsRunning(pid))
            {
                continue;
            }
            string file = Path.Combine(folder, name);
            try
            {
                File.Delete(file);
                log.Info($"preferences: removed {file}, left behind by process {pid.ToString(CultureInfo.InvariantCulture)}, which no longer runs");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for a later start; the copy harms nothing where it lies.
            }
        }
    }

    /// <summary>The process id in a copy's name ("preferences.db.held-123", "preferences.db.new-123-journal"), or null for any other file.</summary>
    internal static int? OwnerOf(string store, string name)
    {
        foreach (string kind in s_kinds)
        {
            string prefix = store + kind;
            if (!name.StartsWith(prefix, StringComparison.Ordinal))
            {
                continue;
            }
            ReadOnlySpan<char> id = name.AsSpan(prefix.Length);
            if (id.EndsWith("-journal", StringComparison.Ordinal))
            {
                id = id[..^"-journal".Length];
            }
            foreach (char c in id)
            {
                if (c is < '0' or > '9')
                {
                    return null;
                }
            }
            return int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && pid > 0 ? pid : null;
        }
        return null;
    }

    /// <summary>True while a process with that id exists (this one included), so its copies are never taken from under it.</summary>
    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId)
        {
            return true;
        }
        try
        {
            using Process process = Process.GetProcessById(pid);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
