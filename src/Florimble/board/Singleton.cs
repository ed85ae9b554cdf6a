using Florimble.Engine.Frames;
using Florimble.Engine.Objects;

namespace Florimble.Board;

/// <summary>
/// Base of a game-wide component that is made on first use when no scene holds one.
/// Once any T has been destroyed the accessor refuses for the rest of the game.
/// </summary>
public abstract class Singleton<T> : Component
    where T : Component, new()
{
    /// <summary>The one T of the game of <paramref name="engine"/>: found in the loaded scenes, or made and kept across scene loads.</summary>
    public static T? Instance(GameEngine engine)
    {
        State state = StateOf(engine);
        string typeName = TypeName;
        if (state.applicationIsQuitting)
        {
            engine.Log.Warning("[Singleton] Instance '" + typeName + "' already destroyed on application quit. Won't create again - returning null.");
            return null;
        }
        lock (state._lock)
        {
            if (state._instance.IsAbsent())
            {
                state._instance = engine.FindObjectOfType<T>();
                List<T> all = engine.FindObjectsOfType<T>();
                if (all.Count >= 2)
                {
                    engine.Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.");
                }
                else if (state._instance.IsAbsent())
                {
                    SceneObject singleton = engine.CreateObject("(singleton) " + typeName);
                    state._instance = singleton.AddComponent(new T());
                    engine.DontDestroyOnLoad(singleton);
                    engine.Log.Info("[Singleton] An instance of " + typeName + " is needed in the scene, so '" + singleton + "' was created with DontDestroyOnLoad.");
                }
                else
                {
                    engine.Log.Info("[Singleton] Using instance already created: " + state._instance!.SceneObject.Name);
                }
            }
            return state._instance;
        }
    }

    /// <summary>Any T destroyed (scene unload, explicit destruction, quit) ends the type's availability in its game.</summary>
    protected sealed override void OnDestroy()
    {
        StateOf(Engine).applicationIsQuitting = true;
    }

    private static State StateOf(GameEngine engine) => engine.Game.Part(static _ => new State());

    /// <summary>The type's full name within its layer, as the messages have always named it ("Levels", "AudioManager").</summary>
    private static readonly string TypeName = NameInLayer();

    private static string NameInLayer()
    {
        string full = typeof(T).FullName ?? typeof(T).Name;
        string? space = typeof(T).Namespace;
        return space is null ? full : full[(space.Length + 1)..];
    }

    /// <summary>What the accessor keeps for T in one game.</summary>
    private sealed class State
    {
        public readonly object _lock = new();
        public T? _instance;
        public bool applicationIsQuitting;
    }
}

/// <summary>
/// Base of a game-wide component placed in a scene: it registers itself when created and
/// survives scene loads; a copy that a later scene brings removes its own scene object.
/// </summary>
public abstract class SingletonParent<T> : Component
    where T : Component
{
    /// <summary>The registered T of the game of <paramref name="engine"/>, or one found in the loaded scenes; never made.</summary>
    public static T? s_Instance(GameEngine engine) => SceneRegistration.Lookup<T>(engine);

    protected override void OnCreate() => SceneRegistration.Register((T)(Component)this);
}

/// <summary>
/// The self-registration that placed singletons share (the ad controller, the screen object, the
/// music player): the first copy registers and survives scene loads, later copies remove themselves,
/// and a lookup finds a loaded copy when none is registered. Each game keeps its own registrations.
/// </summary>
public static class SceneRegistration
{
    public static T? Lookup<T>(GameEngine engine)
        where T : Component
    {
        Registered<T> slot = SlotOf<T>(engine);
        if (slot._instance.IsAbsent())
        {
            slot._instance = engine.FindObjectOfType<T>();
            if (slot._instance is not null)
            {
                engine.DontDestroyOnLoad(slot._instance.SceneObject);
            }
        }
        return slot._instance.IsAbsent() ? null : slot._instance;
    }

    public static void Register<T>(T self)
        where T : Component
    {
        Registered<T> slot = SlotOf<T>(self.Engine);
        if (slot._instance.IsAbsent())
        {
            slot._instance = self;
            self.Engine.DontDestroyOnLoad(self.SceneObject);
        }
        else if (!ReferenceEquals(self, slot._instance))
        {
            self.Engine.Destroy(self.SceneObject);
        }
    }

    private static Registered<T> SlotOf<T>(GameEngine engine)
        where T : Component => engine.Game.Part(static _ => new Registered<T>());

    /// <summary>The registered T of one game.</summary>
    private sealed class Registered<T>
        where T : Component
    {
        public T? _instance;
    }
}
