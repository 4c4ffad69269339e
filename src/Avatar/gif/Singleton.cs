using Engine;

namespace OrvyAvatar.Gif;

/// <summary>
/// A behaviour of which one live instance serves the process: found in the scene or made on an
/// object of its own that survives scene loads. Once an instance is destroyed the application is
/// taken to be quitting and none is made again.
/// </summary>
public abstract class Singleton<T> : Behaviour
    where T : Singleton<T>
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static bool applicationIsQuitting;

    // The world in which an instance was destroyed; a fresh world (tests) may make one again.
    private static World? s_quitWorld;

    /// <summary>The live instance, found or made on first use; null once the application quits. Main thread.</summary>
    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting && ReferenceEquals(s_quitWorld, World.Current))
            {
                EngineConsole.LogWarning("[Singleton] Instance '" + typeof(T) + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }

            lock (_lock)
            {
                if (!_instance.IsAlive())
                {
                    _instance = null;
                    var found = FindLive();
                    if (found.Count > 1)
                    {
                        EngineConsole.LogError("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                        _instance = found[0];
                    }
                    else if (found.Count == 0)
                    {
                        var holder = new SceneObject("(singleton) " + typeof(T).FullName);
                        _instance = holder.AddComponent<T>();
                        SceneObject.DontDestroyOnLoad(holder);
                        EngineConsole.Log("[Singleton] An instance of " + typeof(T) + " is needed in the scene, so '" + holder.Name + "' was created with DontDestroyOnLoad.");
                    }
                    else
                    {
                        _instance = found[0];
                        EngineConsole.Log("[Singleton] Using instance already created: " + _instance.SceneObject.Name);
                    }
                }

                return _instance;
            }
        }
    }

    /// <summary>The instance when it is alive, without finding or making one; any thread.</summary>
    internal static T? LiveInstance
    {
        get
        {
            var instance = _instance;
            return instance is not null && !instance.IsDestroyed ? instance : null;
        }
    }

    /// <summary>Makes sure the instance exists.</summary>
    public static void LoadInstance() => _ = Instance;

    protected override void OnDestroy()
    {
        applicationIsQuitting = true;
        s_quitWorld = World.Current;
    }

    private static List<T> FindLive()
    {
        var found = new List<T>();
        foreach (var root in World.Current.Scene.GetRootObjects())
        {
            foreach (var candidate in root.GetComponentsInChildren<T>(true))
            {
                if (!candidate.IsDestroyed)
                {
                    found.Add(candidate);
                }
            }
        }

        return found;
    }
}
