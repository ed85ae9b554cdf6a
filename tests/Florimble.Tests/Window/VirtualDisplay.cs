using System.Diagnostics;

/// <summary>
/// A virtual X server of the test's own. The server picks a free display itself and tells its
/// number (-displayfd), so tests started at the same moment never share or steal one: picking a
/// number by looking at lock files let two runs race for the same display.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private const int SigTerm = 15;

    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The DISPLAY value, as ":N".</summary>
    public string Name { get; }

    /// <param name="extra">More of the server's options, as "-extension GLX" to leave OpenGL out.</param>
    public static VirtualDisplay Start(string screen, params string[] extra)
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string arg in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }.Concat(extra))
        {
            start.ArgumentList.Add(arg);
        }
        Process server;
        try
        {
            server = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("these tests need a virtual X server: apt-get install xvfb");
        }
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        // The number comes once the server listens; a server that cannot start closes its output.
        Task<string?> line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int number))
        {
            Stop(server);
            throw new InvalidOperationException("the virtual X server did not start");
        }
        return new VirtualDisplay(server, ":" + number.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void Dispose() => Stop(_server);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int CKill(int pid, int signal);

    private static void Stop(Process server)
    {
        // SIGTERM lets the server remove its lock and socket; Kill would leave them behind.
        if (!server.HasExited)
        {
            _ = CKill(server.Id, SigTerm);
            if (!server.WaitForExit(5000))
            {
                server.Kill();
            }
        }
        server.WaitForExit();
        server.Dispose();
    }
}
