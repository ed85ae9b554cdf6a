using Florimble.Engine;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;

namespace Florimble.Board;

/// <summary>
/// Base of a process-wide component that is made on first use when no scene holds one.
/// Once any T has been destroyed the accessor refuses for the rest of the run.
/// </summary>
public abstract class Singleton<T> : Component
    where T : Component, new()
{
    private static T? _instance;
    private static object _lock = new();
    private static bool applicationIsQuitting;

    static Singleton()
    {
        ProcessStatics.Register(static () =>
        {
            _instance = null;
            _lock = new object();
            applicationIsQuitting = false;
        });
    }

    public static T? Instance
    {
        get
        {
            GameEngine engine = GameEngine.Current;
            string typeName = typeof(T).FullName ?? typeof(T).Name;
            if (applicationIsQuitting)
            {
                engine.Log.Warning("[Singleton] Instance '" + typeName + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                if (_instance.IsAbsent())
                {
                    _instance = engine.FindObjectOfType<T>();
                    List<T> all = engine.FindObjectsOfType<T>();
                    if (all.Count >= 2)
                    {
                        engine.Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.");
                    }
                    else if (_instance.IsAbsent())
                    {
                        SceneObject singleton = engine.CreateObject("(singleton) " + typeName);
                        _instance = singleton.AddComponent(new T());
                        engine.DontDestroyOnLoad(singleton);
                        engine.Log.Info("[Singleton] An instance of " + typeName + " is needed in the scene, so '" + singleton + "' was created with DontDestroyOnLoad.");
                    }
                    else
                    {
                        engine.Log.Info("[Singleton] Using instance already created: " + _instance!.SceneObject.Name);
                    }
                }
                return _instance;
            }
        }
    }

    /// <summary>Any T destroyed (scene unload, explicit destruction, quit) ends the type's availability.</summary>
    protected sealed override void OnDestroy()
    {
        applicationIsQuitting = true;
    }
}

/// <summary>
/// Base of a process-wide component placed in a scene: it registers itself when created and
/// survives scene loads; a copy that a later scene brings removes its own scene object.
/// </summary>
public abstract class SingletonParent<T> : Component
    where T : Component
{
    private static T? _instance;

    static SingletonParent()
    {
        ProcessStatics.Register(static () => _instance = null);
    }

    public static T? s_Instance => SceneRegistration.Lookup(ref _instance);

    protected override void OnCreate() => SceneRegistration.Register(ref _instance, (T)(Component)this);
}

/// <summary>
/// The self-registration that placed singletons share (the ad controller, the screen object, the
/// music player): the first copy registers and survives scene loads, later copies remove themselves,
/// and a lookup finds a loaded copy when none is registered.
/// </summary>
public static class SceneRegistration
{
    public static T? Lookup<T>(ref T? instance)
        where T : Component
    {
        if (instance.IsAbsent())
        {
            GameEngine engine = GameEngine.Current;
            instance = engine.FindObjectOfType<T>();
            if (instance is not null)
            {
                engine.DontDestroyOnLoad(instance.SceneObject);
            }
        }
        return instance.IsAbsent() ? null : instance;
    }

    public static void Register<T>(ref T? instance, T self)
        where T : Component
    {
        if (instance.IsAbsent())
        {
            instance = self;
            self.Engine.DontDestroyOnLoad(self.SceneObject);
        }
        else if (!ReferenceEquals(self, instance))
        {
            self.Engine.Destroy(self.SceneObject);
        }
    }
}
