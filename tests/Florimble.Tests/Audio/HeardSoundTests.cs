using System.Globalization;
using Xunit.Abstractions;

namespace Florimble.Tests.Audio;

/// <summary>
/// The real game in a window on a virtual X server, playing into a sound server of the test's
/// own, recorded as a player would hear it.
/// </summary>
public sealed class HeardSoundTests
{
    private readonly ITestOutputHelper _output;

    public HeardSoundTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [SoundCardFact]
    public async Task A_button_click_is_heard_whole()
    {
        // Fault guarded: the device stopped an effect when the engine's clock said it was over, which
        // cut its end, and never started one begun in a frame longer than its clip. A screenshot
        // between press and release stalls the window at the click, as a slow frame would (before,
        // 19 ms of the 66 ms click were heard, or nothing).
        using WindowRig rig = WindowRig.Open("540x960");
        string data = await Settings(rig, sound: 1, music: 0);
        string shot = rig.PathOf("frame.png");
        // The menu button of the start screen, then the menu's Close, at the default 540x960.
        string script = Script(rig,
            "wait 200", "down 438 134", $"screenshot {shot}", "up 438 134",
            "wait 150", "down 270 247", $"screenshot {shot}", "up 270 247",
            "wait 150", "quit");
        string wav = rig.PathOf("clicks.wav");
        using SoundCard card = SoundCard.Start(44100);
        (await Record(rig, card, wav, enough: null, "--seed", "3", "--data-dir", data, "--script", script)).AssertExit(0);

        Recording clip = Recording.Read(Path.Combine(AppContext.BaseDirectory, "assets", "sounds", "click.wav"));
        int whole = Listening.Audible(clip.Envelope()).Length;
        var clicks = Listening.Events(Recording.Read(wav).Envelope());
        _output.WriteLine($"click.wav: {whole} ms; heard: {string.Join(", ", clicks.Select(c => $"{c.LengthMs} ms at {c.StartMs / 1000.0:F3} s"))}");
        Assert.Equal(2, clicks.Count);
        Assert.All(clicks, c => Assert.InRange(c.LengthMs, whole - 2, whole + 2));
    }

    [SoundCardFact]
    public async Task The_music_sounds_at_the_same_pitch_on_a_44_1_and_a_48_kHz_device()
    {
        // Fault guarded: MOD music is rendered at 48 kHz and was streamed at the device's rate, so on
        // a 44.1 kHz device it played a semitone and a half flat (150 cents) and 8.8 % slow.
        using WindowRig rig = WindowRig.Open("540x960");
        string data = await Settings(rig, sound: 0, music: 1);
        string script = Script(rig, "wait 1000000");
        var heard = new Dictionary<int, Recording>();
        foreach (int rate in new[] { 48000, 44100 })
        {
            string wav = rig.PathOf($"music-{rate}.wav");
            using SoundCard card = SoundCard.Start(rate);
            // The same seed plays the same track from its start; 6 s of it is enough.
            ChildResult run = await Record(rig, card, wav, enough: () => MusicSeconds(wav) >= 6, "--seed", "3", "--data-dir", data, "--script", script);
            Assert.True(MusicSeconds(wav) >= 6, $"{MusicSeconds(wav):F1} s of music at {rate} Hz: {run.Report()}");
            heard[rate] = Recording.Read(wav);
        }
        // Both from the same point of the track, compared over 5 s.
        int cents = Listening.CentsAbove(heard[48000], MusicStart(heard[48000]) + 0.5, heard[44100], MusicStart(heard[44100]) + 0.5, 5);
        _output.WriteLine($"the 44.1 kHz recording sounds {cents} cents above the 48 kHz one");
        Assert.InRange(cents, -30, 30);
    }

    [LongListeningFact]
    public async Task A_track_repeats_after_the_length_the_game_gives_it_on_both_device_rates()
    {
        // Fault guarded: on a 44.1 kHz device a track took 52 s where the game counts 48 (and a stream
        // fed too rarely stuttered, which lengthens it too).
        using WindowRig rig = WindowRig.Open("540x960");
        string data = await Settings(rig, sound: 0, music: 1);
        string script = Script(rig, "wait 100000000");
        string[] track = File.ReadLines(Path.Combine(AppContext.BaseDirectory, "assets", "audio.txt")).First(l => l.StartsWith("music_02 ", StringComparison.Ordinal)).Split(' ');
        double length = double.Parse(track[2], CultureInfo.InvariantCulture);
        foreach (int rate in new[] { 44100, 48000 })
        {
            string wav = rig.PathOf($"track-{rate}.wav");
            using SoundCard card = SoundCard.Start(rate);
            // The first level plays music_02.
            ChildResult run = await Record(rig, card, wav, enough: () => MusicSeconds(wav) >= length + 17, "--scene", "MainPlayScene", "--seed", "3", "--data-dir", data, "--script", script);
            Assert.True(run.StandardError.Contains("indexSound=2", StringComparison.Ordinal), run.Report());
            double[] env = Recording.Read(wav).Envelope();
            int start = Array.FindIndex(env, v => v > Listening.Silence);
            double period = Listening.Period(env, start, length - 8, length + 8);
            _output.WriteLine($"{rate} Hz: music_02 repeats after {period:F3} s; the game counts {length:F3} s");
            Assert.InRange(period, length - 0.05, length + 0.05);
        }
    }

    private static double MusicStart(Recording r)
    {
        double[] env = r.Envelope();
        return Array.FindIndex(env, v => v > Listening.Silence) / 1000.0;
    }

    /// <summary>Seconds recorded since the music began; 0 while the file holds none.</summary>
    private static double MusicSeconds(string wav)
    {
        if (!File.Exists(wav) || new FileInfo(wav).Length < 1000)
        {
            return 0;
        }
        Recording r = Recording.Read(wav);
        double start = MusicStart(r);
        return start < 0 ? 0 : r.Seconds - start;
    }

    private static string Script(WindowRig rig, params string[] lines)
    {
        string file = rig.PathOf($"script-{Guid.NewGuid():N}.txt");
        File.WriteAllLines(file, lines);
        return file;
    }

    /// <summary>A data folder with the two switches set, as a player who has run the game before.</summary>
    private static async Task<string> Settings(WindowRig rig, int sound, int music)
    {
        string data = rig.PathOf("data");
        foreach ((string key, int value) in new[] { ("sound", sound), ("music", music) })
        {
            (await rig.RunGameAsync("prefs", "set", key, value.ToString(CultureInfo.InvariantCulture), "--data-dir", data)).AssertExit(0);
        }
        return data;
    }

    /// <summary>
    /// Records the game in the rig's window while it runs: to its script's end, or until
    /// <paramref name="enough"/> says so and it is stopped; and half a second after, so the last sound is in.
    /// </summary>
    private static async Task<ChildResult> Record(WindowRig rig, SoundCard card, string wav, Func<bool>? enough, params string[] args)
    {
        using (card.Record(wav))
        {
            ChildProcess game = rig.Start("dotnet", [WindowRig.GameDll, .. args], card.ClientEnvironment);
            DateTime giveUp = DateTime.UtcNow + WindowRig.DefaultTimeout;
            while (!game.HasExited && DateTime.UtcNow < giveUp && !(enough?.Invoke() ?? false))
            {
                await Task.Delay(200);
            }
            ChildResult run = await game.WaitAsync(game.HasExited ? WindowRig.DefaultTimeout : TimeSpan.Zero);
            await Task.Delay(500);
            return run;
        }
    }
}
