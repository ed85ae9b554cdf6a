using System.Globalization;

/// <summary>
/// A virtual X server of the test's own. The server picks a free display itself and tells its
/// number (-displayfd), so tests started at the same moment never share or steal one: picking a
/// number by looking at lock files let two runs race for the same display.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly ChildProcess _server;

    private VirtualDisplay(ChildProcess server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The DISPLAY value, as ":N".</summary>
    public string Name { get; }

    public int ServerId => _server.Id;

    /// <param name="screen">The screen as Xvfb takes it, WxHxDEPTH.</param>
    /// <param name="serverArgs">More of the server's own options, for example "-extension", "GLX".</param>
    public static VirtualDisplay Start(string screen, IEnumerable<string>? serverArgs = null)
    {
        ChildProcess.StopLeftovers();
        // -noreset: by default the server resets when its last client leaves, and a client that
        // connects during the reset is refused. The game's display check is such a last client:
        // the window library then failed to open the display it had just seen, and went on to
        // crash (InitWindow carries on without a GL context).
        ChildProcess server = ChildProcess.Start("Xvfb",
            ["-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp", "-noreset", .. serverArgs ?? []],
            terminate: true);
        // The number comes once the server listens; a server that cannot start ends its output.
        string? line = server.LineAsync(_ => true, TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        if (!int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
        {
            ChildResult ended = server.WaitAsync(TimeSpan.FromSeconds(5)).GetAwaiter().GetResult();
            server.Dispose();
            throw new InvalidOperationException("the virtual X server did not start (these tests need Xvfb: apt-get install xvfb): " + ended.Report());
        }
        return new VirtualDisplay(server, ":" + number.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Stops the server with SIGTERM, so it removes its socket.</summary>
    public void Dispose() => _server.Dispose();
}
