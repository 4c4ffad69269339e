using Engine;

namespace OpvCore;

/// <summary>
/// A behaviour of which one instance exists per subclass <typeparamref name="T"/>, made on first
/// use of <see cref="Instance"/> when the scene has none. A second one notifies the first through
/// <see cref="DuplicateDetection"/> and destroys its own scene object.
/// </summary>
public abstract class CreateSingleton<T> : Behaviour
    where T : CreateSingleton<T>
{
    private static T? instance;
    private static T? initInstance;
    private static bool isDestroy;

    /// <summary>The instance: the registered one, else the first in the scene, else a new one on an object named after <typeparamref name="T"/>.</summary>
    public static T Instance
    {
        get
        {
            if (!instance.IsAlive())
            {
                instance = FindInScene() ?? new SceneObject(typeof(T).Name).AddComponent<T>();
            }

            InitOnce();
            return instance;
        }
    }

    /// <summary>True while the instance is alive and not marked destroyed.</summary>
    public static bool IsInstance() => instance.IsAlive() && !isDestroy;

    /// <summary>Forgets the instance and its set-up.</summary>
    public static void InitMember()
    {
        instance = null;
        initInstance = null;
        isDestroy = false;
    }

    /// <summary>Called on the instance when <paramref name="duplicate"/> appears; the duplicate is then destroyed.</summary>
    protected virtual void DuplicateDetection(T duplicate)
    {
    }

    /// <summary>The instance's one-time set-up.</summary>
    protected abstract void InitSingleton();

    protected override void Awake()
    {
        if (!instance.IsAlive())
        {
            instance = (T)this;
            InitOnce();
            return;
        }

        if (!ReferenceEquals(instance, this))
        {
            instance.DuplicateDetection((T)this);
            Destroy(SceneObject);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            isDestroy = true;
        }
    }

    private static void InitOnce()
    {
        if (initInstance is not null || !instance.IsAlive())
        {
            return;
        }

        SceneObject.DontDestroyOnLoad(instance.SceneObject);
        initInstance = instance;
        instance.InitSingleton();
    }

    private static T? FindInScene()
    {
        foreach (var root in World.Current.Scene.GetRootObjects())
        {
            if (root.GetComponentInChildren<T>() is { } found && !found.IsDestroyed)
            {
                return found;
            }
        }

        return null;
    }
}
