using System.Globalization;
using Florimble.Engine.Assets;

namespace Florimble.Board;

/// <summary>
/// The process-wide level store: parses the level data text once per run and hands out levels
/// by their 0-based number. A failed or impossible parse leaves it not loaded, so the next
/// request tries again.
/// </summary>
public class Levels : Singleton<Levels>
{
    /// <summary>The level data text from the scene; when absent it is fetched as "leveldata".</summary>
    public TextAsset? data;

    private List<LevelData> _levels = new();
    private bool _loaded;
    private LevelPars? _pars;

    /// <summary>Written by the set-ups (the level being played); nothing reads it.</summary>
    public int current { get; set; }

    /// <summary>Levels parsed so far; does not trigger a parse.</summary>
    public int Count => _levels.Count;

    protected override void OnStart()
    {
        // Placed in the first scene; without this its scene's unload would end the singleton.
        Engine.DontDestroyOnLoad(SceneObject);
    }

    /// <summary>Parses the text unless already loaded; throws <see cref="LevelDataException"/> on an over-long row.</summary>
    public void Load()
    {
        if (_loaded)
        {
            return;
        }
        _levels = new List<LevelData>();
        data ??= Engine.Resources.LoadText("leveldata");
        if (data is null)
        {
            Engine.Log.Error("[Levels] level data is null!");
            return;
        }
        LevelText.Parse(data.text, _levels);
        Engine.Log.Info("level count " + _levels.Count.ToString(CultureInfo.InvariantCulture));
        _loaded = true;
        _pars = null;
    }

    /// <summary>
    /// The par of level <paramref name="number"/>: the "levelpar" text's when it names the level,
    /// else <see cref="LevelPars.Fallback"/> of the level's bubbles. The text is read on the first
    /// call after the levels loaded; each bad line is one warning then.
    /// </summary>
    public int ParOf(int number)
    {
        if (!_loaded)
        {
            // The pars are checked against the level count, so the levels come first.
            Load();
        }
        _pars ??= ReadPars();
        if (_pars.Of(number) is int par)
        {
            return par;
        }
        LevelData? level = GetLevel(number);
        return LevelPars.Fallback(level is null ? 0 : LevelPars.Bubbles(level));
    }

    private LevelPars ReadPars()
    {
        ResourceLoader resources = Engine.Resources;
        if (resources.IsOverridden("leveldata") && !resources.IsOverridden("levelpar"))
        {
            // Another level set's pars sit beside it as FILE.par; the shipped pars fit the shipped set only.
            resources.Override("levelpar", resources.SourceOf("leveldata") + ".par");
        }
        TextAsset? text = resources.LoadText("levelpar");
        if (text is null)
        {
            Engine.Log.Info("no level pars: every par comes from the level's bubble count");
            return LevelPars.None;
        }
        var problems = new List<LevelProblem>();
        LevelPars pars = LevelPars.Parse(text.text, Count, problems);
        string source = resources.SourceOf("levelpar");
        foreach (LevelProblem problem in problems)
        {
            Engine.Log.Warning(problem.Format(source));
        }
        return pars;
    }

    /// <summary>The level of 0-based <paramref name="number"/>, or null past the last one.</summary>
    public LevelData? GetLevel(int number)
    {
        if (!_loaded)
        {
            Load();
        }
        return number < _levels.Count ? _levels[number] : null;
    }
}
