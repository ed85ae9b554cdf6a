/// <summary>
/// What a window test runs in: a folder of its own, a virtual X server of its own (optionally
/// with a window manager on it), and the programs it starts there, the game first of all. The
/// window library never runs in the test host: a crash in it ends a child, and the test reports
/// it. Dispose stops every program and server the rig started and removes the folder; nothing is
/// changed in the test host's own environment, so rigs run side by side.
/// </summary>
internal sealed class WindowRig : IDisposable
{
    /// <summary>How long a program run to its end is given unless the test says otherwise.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromMinutes(2);

    public const string FolderPrefix = "florimble-window-";

    /// <summary>Names the test host that made the folder, so a folder a dead host left behind is known for one.</summary>
    public const string HostFile = ".host";

    private readonly VirtualDisplay _display;
    private readonly List<ChildProcess> _children = [];

    // Those started to run beside the test (the game, the window manager), not tools run to their end.
    private readonly List<ChildProcess> _programs = [];
    private bool _closed;

    private WindowRig(string folder, VirtualDisplay display)
    {
        Folder = folder;
        _display = display;
    }

    /// <summary>The rig's own folder; the programs' state, data, config and cache folders are inside it.</summary>
    public string Folder { get; }

    /// <summary>The DISPLAY value, as ":N".</summary>
    public string Display => _display.Name;

    public int ServerId => _display.ServerId;

    /// <summary>The built game, as the test project's output holds it.</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "florimble.dll");

    /// <summary>The program of engine scenes and window library checks (tests/WindowScenes), as the test project's output holds it.</summary>
    public static string ScenesDll => Path.Combine(AppContext.BaseDirectory, "WindowScenes.dll");

    /// <summary>Runs a check of the scene program that opens no window to its end, in a process of its own and with no display.</summary>
    public static async Task<ChildResult> RunCheckAsync(params string[] args)
    {
        using ChildProcess child = ChildProcess.Start("dotnet", [ScenesDll, .. args], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        return await child.WaitAsync(DefaultTimeout);
    }

    /// <summary>
    /// Starts a server of <paramref name="screen"/> pixels (WxH) at 24 bits. <paramref name="serverArgs"/>
    /// go to Xvfb as they stand ("-extension", "GLX" takes OpenGL away); with
    /// <paramref name="windowManager"/> openbox manages the screen before this returns.
    /// </summary>
    public static WindowRig Open(string screen = "1024x1024", IEnumerable<string>? serverArgs = null, bool windowManager = false)
    {
        RemoveLeftoverFolders();
        string folder = Directory.CreateTempSubdirectory(FolderPrefix).FullName;
        File.WriteAllText(Path.Combine(folder, HostFile), ChildProcess.ThisHost());
        WindowRig? rig = null;
        try
        {
            rig = new WindowRig(folder, VirtualDisplay.Start(screen + "x24", serverArgs));
            if (windowManager)
            {
                rig.StartWindowManager();
            }
            return rig;
        }
        catch
        {
            if (rig is null)
            {
                Directory.Delete(folder, recursive: true);
            }
            rig?.Dispose();
            throw;
        }
    }

    /// <summary>A path inside the rig's folder.</summary>
    public string PathOf(params string[] parts) => Path.Combine([Folder, .. parts]);

    /// <summary>
    /// What every program started here sees besides the test host's environment: this display and
    /// the rig's own XDG folders, so no user's settings, saves or log are read or written.
    /// </summary>
    public IReadOnlyDictionary<string, string?> Environment => new Dictionary<string, string?>
    {
        ["DISPLAY"] = Display,
        ["WAYLAND_DISPLAY"] = null,
        ["XDG_STATE_HOME"] = PathOf("state"),
        ["XDG_DATA_HOME"] = PathOf("share"),
        ["XDG_CONFIG_HOME"] = PathOf("config"),
        ["XDG_CACHE_HOME"] = PathOf("cache"),
    };

    /// <summary>Starts a program on the rig's display; <paramref name="environment"/> adds to (or, with null values, takes from) <see cref="Environment"/>.</summary>
    public ChildProcess Start(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        ChildProcess child = StartChild(program, args, environment);
        _programs.Add(child);
        return child;
    }

    private ChildProcess StartChild(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment)
    {
        var all = new Dictionary<string, string?>(Environment);
        foreach ((string name, string? value) in environment ?? new Dictionary<string, string?>())
        {
            all[name] = value;
        }
        ChildProcess child = ChildProcess.Start(program, args, all);
        _children.Add(child);
        return child;
    }

    /// <summary>Starts the built game with <paramref name="args"/>, for a test that acts on it while it runs.</summary>
    public ChildProcess StartGame(params string[] args) => Start("dotnet", [GameDll, .. args]);

    /// <summary>Runs the built game to its end.</summary>
    public Task<ChildResult> RunGameAsync(params string[] args) => StartGame(args).WaitAsync(DefaultTimeout);

    /// <summary>Runs a program on the rig's display to its end.</summary>
    public Task<ChildResult> RunAsync(string program, IEnumerable<string> args, TimeSpan? timeout = null, IReadOnlyDictionary<string, string?>? environment = null) =>
        StartChild(program, args, environment).WaitAsync(timeout ?? DefaultTimeout);

    /// <summary>
    /// The standard output of a tool that must succeed (xdotool, wmctrl, import), trimmed; a
    /// failure tells the tool's story and, after it, that of every program running beside it.
    /// </summary>
    public async Task<string> OutputAsync(string program, params string[] args)
    {
        ChildResult run = await RunAsync(program, args, TimeSpan.FromMinutes(1));
        run.AssertExit(0, string.Concat(_programs.Select(p => "\n--- beside it: " + p.Snapshot().Report())));
        return run.StandardOutput.Trim();
    }

    /// <summary>The id of the game's window once it shows; the test fails with the game's story if the game ends first, or after a minute.</summary>
    public async Task<string> WindowOfAsync(ChildProcess game)
    {
        DateTime giveUp = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        while (true)
        {
            // Asked again and again rather than with --sync, which would wait on for a game that has died.
            ChildResult search = await RunAsync("xdotool", ["search", "--onlyvisible", "--name", "^Florimble$"], TimeSpan.FromSeconds(30));
            if (search.ExitCode == 0 && search.StandardOutput.Split('\n')[0].Trim() is { Length: > 0 } window)
            {
                return window;
            }
            Assert.True(!game.HasExited && DateTime.UtcNow < giveUp, "the game's window did not show: " + game.Snapshot().Report() + "\n" + search.Report());
            await Task.Delay(100);
        }
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }
        _closed = true;
        // Programs before the server they draw on.
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            _children[i].Dispose();
        }
        _display.Dispose();
        Directory.Delete(Folder, recursive: true);
    }

    /// <summary>Removes the folders of rigs whose test host died before it could; a folder without a host's name is not touched.</summary>
    private static void RemoveLeftoverFolders()
    {
        foreach (string folder in Directory.EnumerateDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            try
            {
                if (ChildProcess.IsGone(File.ReadAllText(Path.Combine(folder, HostFile))))
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not a rig's, or another run is removing it just now.
            }
        }
    }

    private void StartWindowManager()
    {
        // No session manager: the test host's, if it has one, is not the virtual display's.
        ChildProcess manager = Start("openbox", ["--sm-disable"]);
        // A window mapped before the manager has taken the screen is never managed by it.
        DateTime giveUp = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        ChildResult asked;
        do
        {
            asked = RunAsync("wmctrl", ["-m"]).GetAwaiter().GetResult();
            if (asked.ExitCode == 0)
            {
                return;
            }
            Thread.Sleep(50);
        }
        while (asked.ExitCode != 127 && !manager.HasExited && DateTime.UtcNow < giveUp);
        ChildResult failed = manager.WaitAsync(TimeSpan.FromSeconds(5)).GetAwaiter().GetResult();
        throw new InvalidOperationException(
            $"the window manager did not take the screen (these tests need openbox and wmctrl):\n{failed.Report()}\n{asked.Report()}");
    }
}
