using System.Threading;

namespace Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. Each has a
/// process-wide id (counted from 1, never -1, never reused) and a name. A destroyed object stays
/// readable (id, name) and answers false to <see cref="EngineObjectExtensions.IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    private static int _lastId;

    private string _name;

    protected EngineObject(string name = "")
    {
        ArgumentNullException.ThrowIfNull(name);
        InstanceId = NextId();
        _name = name;
    }

    /// <summary>The process-wide id; unique for the life of the process.</summary>
    public int InstanceId { get; }

    /// <summary>The name; components share the name of their scene object.</summary>
    public virtual string Name
    {
        get => _name;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _name = value;
        }
    }

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True while destroy hooks of this object run, or after: a hook can tell that its scene object goes too.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>True once <see cref="Destroy"/> has queued the object for the end of the frame.</summary>
    internal bool IsDestroyQueued { get; set; }

    /// <summary>
    /// Hands out the next process-wide id; runtime objects that need handles take theirs from here
    /// so ids never collide with engine objects.
    /// </summary>
    public static int NextId()
    {
        int id = Interlocked.Increment(ref _lastId);
        if (id <= 0)
        {
            throw new InvalidOperationException("The process has run out of object ids.");
        }
        return id;
    }

    /// <summary>
    /// Destroys the object at the end of the current frame (after late update and rendering). Null
    /// or already destroyed objects are ignored. Destroying a scene object destroys its subtree.
    /// </summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroying || obj.IsDestroyQueued)
        {
            return;
        }
        if (obj is Transform)
        {
            throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its scene object.");
        }
        obj.IsDestroyQueued = true;
        World.Current.QueueDestroy(obj);
    }

    /// <summary>
    /// Destroys the object now: for a scene object every behaviour of its subtree hears its disable
    /// and destroy hooks before this returns, and every object of the subtree then reads as destroyed.
    /// Null or already destroyed objects are ignored.
    /// </summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroying)
        {
            return;
        }
        if (obj is Transform)
        {
            throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its scene object.");
        }
        obj.DestroyNow();
    }

    /// <summary>
    /// Copies an object. A scene object (or a component, whose whole scene object is copied) gives a
    /// deep copy of its tree: serialised fields copied, references into the tree re-pointed at the
    /// copies, references outside it shared, run-time fields at their defaults, names kept; creation
    /// hooks run after the whole copy exists. Without a parent the copy is a scene root at the
    /// original's world placement; with one, <paramref name="keepWorld"/> keeps the world placement,
    /// otherwise the local placement is kept. Other objects get a copy of their serialised fields.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool keepWorld = false) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException("Cannot copy a destroyed object.", nameof(original));
        }
        if (parent is not null && parent.IsDestroyed)
        {
            throw new ArgumentException("Cannot copy under a destroyed parent.", nameof(parent));
        }
        return (T)original.CreateCopy(parent, keepWorld);
    }

    /// <summary>
    /// Copies a template's tree into the scene and answers the copy's root; the same as
    /// <see cref="Template.Instantiate"/>.
    /// </summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null, bool keepWorld = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        return template.Instantiate(parent, keepWorld);
    }

    public override string ToString() => Name + " (" + GetType().Name + ")";

    /// <summary>Makes the copy for <see cref="Instantiate{T}"/>.</summary>
    internal virtual EngineObject CreateCopy(Transform? parent, bool keepWorld) => Serialization.SerializedCopier.CopyStandalone(this);

    /// <summary>Runs the destruction of this object; overridden by scene objects and components.</summary>
    internal virtual void DestroyNow()
    {
        IsDestroying = true;
        try
        {
            OnDestroying();
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }
        MarkDestroyed();
    }

    internal void MarkDestroyed()
    {
        IsDestroying = true;
        IsDestroyed = true;
    }

    /// <summary>Called once when an object other than a scene object or component is destroyed, to free what it holds.</summary>
    protected virtual void OnDestroying()
    {
    }
}
