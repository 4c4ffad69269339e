namespace Engine.Serialization;

/// <summary>
/// What a scene file built, handed to a load's check after every field is read and before any of
/// it enters the scene: nothing has woken yet, so a check may refuse the file, and the current
/// scene stays as it was, or add components, which then wake with the file's own.
/// </summary>
public sealed class SceneFileContents
{
    private readonly SceneLoader.Builder _builder;

    internal SceneFileContents(IReadOnlyList<SceneObject> roots, SceneLoader.Builder builder)
    {
        Roots = roots;
        _builder = builder;
    }

    /// <summary>The file's root objects, in file order.</summary>
    public IReadOnlyList<SceneObject> Roots { get; }

    /// <summary>Every component of kind <typeparamref name="T"/> the file holds, on inactive objects too, in file order.</summary>
    public IReadOnlyList<T> ComponentsOf<T>() where T : class
    {
        var found = new List<T>();
        foreach (var root in Roots)
        {
            found.AddRange(root.GetComponentsInChildren<T>(includeInactive: true));
        }
        return found;
    }

    /// <summary>Every object of the file, depth-first in file order.</summary>
    public IEnumerable<SceneObject> Objects()
    {
        var stack = new Stack<Transform>();
        for (int i = Roots.Count - 1; i >= 0; i--)
        {
            stack.Push(Roots[i].Transform);
        }
        while (stack.Count > 0)
        {
            var transform = stack.Pop();
            yield return transform.SceneObject;
            for (int i = transform.ChildCount - 1; i >= 0; i--)
            {
                stack.Push(transform.GetChild(i));
            }
        }
    }

    /// <summary>True when <paramref name="obj"/> and all its parents are active as the file leaves them, so it will be active in the scene.</summary>
    public static bool IsActive(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (!t.SceneObject.ActiveSelf)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Where <paramref name="obj"/> is written in the file, for example "objects[0].components[1]".</summary>
    public string Where(EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return _builder.Where(obj);
    }

    /// <summary>The error that refuses the file at <paramref name="at"/> for <paramref name="why"/>, worded as the loader's own; the check throws it.</summary>
    public InvalidDataException Refuse(EngineObject at, string why)
    {
        ArgumentNullException.ThrowIfNull(at);
        ArgumentNullException.ThrowIfNull(why);
        return _builder.Refusal(at, why);
    }

    /// <summary>
    /// Adds a component of kind <typeparamref name="T"/> to an object of the file, after its own;
    /// its creation hook runs when the file enters the scene, so fields set now are seen there.
    /// </summary>
    public T AddComponent<T>(SceneObject obj) where T : Component
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!_builder.Holds(obj))
        {
            throw new ArgumentException("\"" + obj.Name + "\" is not an object of this file.", nameof(obj));
        }
        return (T)obj.CreateComponent(typeof(T));
    }
}
