using Florimble.Engine.Frames;

namespace Florimble.Engine.Scenes;

/// <summary>A scene load under way: progress from 0 to 1 and a done flag.</summary>
public sealed class SceneLoad : IAsyncOperation
{
    internal SceneLoad(string sceneName)
    {
        SceneName = sceneName;
    }

    public string SceneName { get; }

    public float progress { get; internal set; }

    public bool isDone { get; internal set; }

    bool IAsyncOperation.IsDone => isDone;

    internal int FramesWaited { get; set; }
}

/// <summary>
/// The scene list: scenes registered by name and index with a builder. A load is asynchronous:
/// it reports progress over at least one frame, then, at the scene step of a frame, destroys
/// every object not marked to survive scene loads, builds the new scene and runs the creation
/// hooks of all its objects; their start hooks run before their first frame.
/// </summary>
public sealed class SceneManager
{
    private readonly GameEngine _engine;
    private readonly int _loadFrames;
    private readonly List<(string Name, Action<GameEngine> Builder)> _scenes = new();
    private readonly List<SceneLoad> _pending = new();

    internal SceneManager(GameEngine engine, int loadFrames)
    {
        _engine = engine;
        _loadFrames = loadFrames;
    }

    /// <summary>Name of the active scene; empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = "";

    public int ActiveSceneIndex => IndexOf(ActiveSceneName);

    public int Count => _scenes.Count;

    /// <summary>Number of completed loads so far (a new scene is a new generation).</summary>
    public int LoadsCompleted { get; private set; }

    public bool IsLoading => _pending.Count > 0;

    public void Register(string name, Action<GameEngine> builder)
    {
        if (IndexOf(name) >= 0)
        {
            throw new ArgumentException($"scene '{name}' is registered twice", nameof(name));
        }
        _scenes.Add((name, builder));
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < _scenes.Count; i++)
        {
            if (string.Equals(_scenes[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    public string NameAt(int index) => _scenes[index].Name;

    public bool Has(string name) => IndexOf(name) >= 0;

    public SceneLoad LoadSceneAsync(string name)
    {
        if (IndexOf(name) < 0)
        {
            throw new ArgumentException($"no scene named '{name}'", nameof(name));
        }
        var load = new SceneLoad(name);
        _pending.Add(load);
        return load;
    }

    public SceneLoad LoadSceneAsync(int index)
    {
        if (index < 0 || index >= _scenes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "no scene with this index");
        }
        return LoadSceneAsync(_scenes[index].Name);
    }

    /// <summary>Loads a scene at once, outside the frame loop (the scene a run opens on).</summary>
    public void LoadNow(string name)
    {
        if (_engine.InFrame)
        {
            throw new InvalidOperationException("a scene is loaded at once only outside a frame; during play use LoadSceneAsync");
        }
        int index = IndexOf(name);
        if (index < 0)
        {
            throw new ArgumentException($"no scene named '{name}'", nameof(name));
        }
        Replace(index);
    }

    /// <summary>The scene step of a frame: advances every pending load; those whose time has come replace the scene, in order.</summary>
    internal void Step()
    {
        if (_pending.Count == 0)
        {
            return;
        }
        for (int i = 0; i < _pending.Count; i++)
        {
            SceneLoad load = _pending[i];
            load.FramesWaited++;
            if (load.FramesWaited < _loadFrames)
            {
                load.progress = Math.Min(0.9f, (float)load.FramesWaited / _loadFrames);
                continue;
            }
            _pending.RemoveAt(i--);
            Replace(IndexOf(load.SceneName));
            load.progress = 1f;
            load.isDone = true;
        }
    }

    private void Replace(int index)
    {
        _engine.ClearScene();
        ActiveSceneName = _scenes[index].Name;
        (string _, Action<GameEngine> builder) = _scenes[index];
        _engine.Build(() =>
        {
            builder(_engine);
            return 0;
        });
        LoadsCompleted++;
    }
}
