using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Florimble.Engine.Frames;
using Florimble.Engine.Logging;
using Florimble.Engine.Storage;

/// <summary>
/// A frame of the level map, shown, once its build has made every button it will make: with the
/// 120 levels that ship (the baseline) against a generated level file of 1,000,000 levels, whose
/// map stops at the 5,001 that play can reach. Each map is measured at its top and scrolled to the
/// middle (the scroll bar set as a drag would leave it, the frame before the measured ones).
/// Headless, a fixed frame time of 1/300 s, as the start screen asks for.
/// </summary>
[MemoryDiagnoser]
public class MapFrameBench
{
    private const float Dt = 1f / 300f;

    private string? _hugeFile;
    private GameEngine _engine = null!;

    [GlobalSetup(Target = nameof(ShippedLevels))]
    public void SetupShipped() => Open(false, false);

    [GlobalSetup(Target = nameof(MillionLevels))]
    public void SetupMillion() => Open(true, false);

    [GlobalSetup(Target = nameof(ShippedLevelsScrolled))]
    public void SetupShippedScrolled() => Open(false, true);

    [GlobalSetup(Target = nameof(MillionLevelsScrolled))]
    public void SetupMillionScrolled() => Open(true, true);

    private void Open(bool million, bool scrolled)
    {
        _hugeFile = million ? WriteLevels(1_000_000) : null;
        _engine = OpenMap(_hugeFile, scrolled);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// {Levels.Instance(_engine)!.Count} levels, {_engine.FindObjectsOfType<LevelMapObject>().Count} buttons, {_engine.Components.Count} components, scroll bar {_engine.FindObjectOfType<PanelLevelMap>()!.scrollbar!.value}"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        if (_hugeFile is not null)
        {
            File.Delete(_hugeFile);
        }
    }

    /// <summary>A level text of <paramref name="count"/> copies of one half-full level.</summary>
    private static string WriteLevels(int count)
    {
        const string rows = "7 7 1 1 1 1 2 2\n7 2 1 1 7 1 2 -\n7 2 2 7 2 1 1 2\n7 2 2 2 2 2 1 -\n7 7 7 7 7 2 1 1\n"
            + "- - - - - - - -\n- - - - - - - -\n- - - - - - - -\n- - - - - - - -\n- - - - - - - -\n";
        string path = Path.Combine(Path.GetTempPath(), "florimble-bench-levels-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".txt");
        using var writer = new StreamWriter(path, false, new UTF8Encoding(false), 1 << 20);
        for (int i = 0; i < count; i++)
        {
            writer.Write(rows);
            writer.Write((i + 1).ToString(CultureInfo.InvariantCulture));
            writer.Write('\n');
        }
        return path;
    }

    /// <summary>The start scene with its map shown and built as far as it goes, then a few frames more.</summary>
    private static GameEngine OpenMap(string? levelFile, bool scrolled)
    {
        var e = new GameEngine(new EngineSetup
        {
            Seed = 1,
            ScreenWidth = 540,
            ScreenHeight = 960,
            Preferences = _ => new MemoryPreferenceStore(),
            LogSinks = [new MemoryLogSink()],
        });
        if (levelFile is not null)
        {
            e.Resources.Override("leveldata", levelFile);
        }
        GameScenes.Register(e);
        e.Scenes.LoadNow(SceneList.GameLevel);
        e.RunFrame(Dt);
        e.FindObjectOfType<UIGameStart>()!.button_levels();
        // The build makes one button a frame; the map of 1,000,000 levels stops at 5,001.
        for (int i = 0; i < 5_100; i++)
        {
            e.RunFrame(Dt);
        }
        if (scrolled)
        {
            e.FindObjectOfType<PanelLevelMap>()!.scrollbar!.value = 0.5f;
        }
        for (int i = 0; i < 100; i++)
        {
            e.RunFrame(Dt);
        }
        return e;
    }

    [Benchmark(Baseline = true)]
    public void ShippedLevels() => _engine.RunFrame(Dt);

    [Benchmark]
    public void MillionLevels() => _engine.RunFrame(Dt);

    [Benchmark]
    public void ShippedLevelsScrolled() => _engine.RunFrame(Dt);

    [Benchmark]
    public void MillionLevelsScrolled() => _engine.RunFrame(Dt);
}
