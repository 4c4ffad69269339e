namespace Engine;

/// <summary>
/// A part of a scene object. Components are made by <see cref="SceneObject.AddComponent{T}"/>
/// (or by copying and scene loading), never by calling a constructor directly.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    protected Component()
    {
    }

    /// <summary>The scene object this component belongs to.</summary>
    public SceneObject SceneObject =>
        _sceneObject ?? throw new InvalidOperationException(GetType().Name + " is not attached; components are made with AddComponent.");

    /// <summary>The transform of the scene object this component belongs to.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The name of the scene object; setting it renames the scene object.</summary>
    public override string Name
    {
        get => _sceneObject?.Name ?? base.Name;
        set
        {
            if (_sceneObject is null)
            {
                base.Name = value;
            }
            else
            {
                _sceneObject.Name = value;
            }
        }
    }

    /// <summary>The tag of the scene object.</summary>
    public string Tag => SceneObject.Tag;

    internal bool IsAttached => _sceneObject is not null;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    public List<T> GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInParent<T>(includeInactive);

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal override EngineObject CreateCopy(Transform? parent, bool keepWorld)
    {
        // The whole scene object is copied; the caller gets the copy of this component.
        Serialization.SerializedCopier.CopyTree(SceneObject, parent, keepWorld, out var map);
        return map[this];
    }

    internal override void DestroyNow() => World.Current.DestroyComponent(this);
}
