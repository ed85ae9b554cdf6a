using System.Diagnostics;
using System.Globalization;
using Florimble.Engine.Logging;
using Florimble.Engine.Storage;

namespace Stress;

/// <summary>
/// The game's saving without the rest of the game: opens the store as the game does
/// (<see cref="GameLaunch.OpenStore"/>), then frame after frame sets the keys of
/// <see cref="SaveFrame"/> and commits once at the frame's end, as the engine does. After a commit
/// that returns with nothing left unsaved it prints "ack N" on standard output; the log goes to
/// standard error in the game's format. A real game only saves on a won level, a few times a
/// minute; this saves every frame, so a harness gets thousands of commits to break into.
/// </summary>
/// <remarks>
/// Options: DIR, then --writer K (which seq/name keys are its own), --start N (the frame before
/// the first when the store has none of this writer's yet), --frames N (stop after N
/// frames; default: until killed, or until "stop" on standard input with --stdin), --frame-ms N
/// (a pause after each frame). After stopping it closes the store, prints "longest commit MS" (the
/// longest a frame's commit took, which a player would see as a stalled frame), then "closed N" and, with
/// --stdin, waits for standard input to end before exiting, so a harness can look at the folder
/// while the process (and its mount namespace) still lives. A writer whose parent is gone (a
/// harness or test host that died) stops as if its frames were done, instead of writing for ever.
/// </remarks>
public static class SaveWriter
{
    public const string Command = "writer";

    private const string Usage = "usage: Stress crash writer DIR [--writer K] [--start N] [--frames N] [--frame-ms N] [--stdin]";

    public static int Run(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        return HarnessArgs.Run(args[1..], Usage, options => Start(args[0], options));
    }

    private static int Start(string dir, HarnessArgs options)
    {
        int writer = options.Int("--writer", 0);
        long frames = options.Int("--frames", 0);
        int pause = options.Int("--frame-ms", 0);
        int start = options.Int("--start", 0);
        bool control = options.Flag("--stdin");
        options.EnsureAllUsed();

        long frame = 0;
        var log = new Log(() => frame);
        log.AddSink(new TextLogSink(Console.Error));
        // Console.In reads synchronously even through its async methods, so the wait gets a thread of its own.
        Task<string?>? stop = control ? Task.Run(Console.In.ReadLine) : null;
        int parent = GetParentProcessId();
        IPreferenceStore store = GameLaunch.OpenStore(dir, log);
        var longest = TimeSpan.Zero;
        int seq = store.HasKey(SaveFrame.SeqKey(writer)) ? store.GetInt(SaveFrame.SeqKey(writer)) : start;
        while (frames == 0 || frame < frames)
        {
            if (stop is { IsCompleted: true } || GetParentProcessId() != parent)
            {
                break;
            }
            frame++;
            seq++;
            SaveFrame.Apply(store, writer, seq);
            long before = Stopwatch.GetTimestamp();
            store.Commit();
            TimeSpan took = Stopwatch.GetElapsedTime(before);
            longest = took > longest ? took : longest;
            if (!store.HasUnsavedChanges)
            {
                Console.Out.WriteLine("ack " + seq.ToString(CultureInfo.InvariantCulture));
                Console.Out.Flush();
            }
            if (pause > 0)
            {
                Thread.Sleep(pause);
            }
        }
        store.Dispose();
        Console.Out.WriteLine("longest commit " + ((int)longest.TotalMilliseconds).ToString(CultureInfo.InvariantCulture));
        Console.Out.WriteLine((store.HasUnsavedChanges ? "unsaved " : "closed ") + seq.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        if (control)
        {
            Console.In.ReadToEnd();
        }
        return 0;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getppid")]
    private static extern int GetParentProcessId();
}
