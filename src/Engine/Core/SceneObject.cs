namespace Engine;

/// <summary>
/// An object of the scene: a name, a layer (0-31; 5 is the UI layer), a tag, an own active flag,
/// a <see cref="Engine.Transform"/> and an ordered list of components, the transform first.
/// </summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>The layer of user-interface objects.</summary>
    public const int UILayer = 5;

    /// <summary>The tag every object starts with.</summary>
    public const string DefaultTag = "Untagged";

    internal readonly List<Component> Components = new();

    private int _layer;
    private string _tag = DefaultTag;
    private bool _activeSelf = true;

    /// <summary>Creates an active object at the root of the current world's scene.</summary>
    public SceneObject(string name = "SceneObject")
        : this(name, detached: false)
    {
    }

    private SceneObject(string name, bool detached)
        : base(name)
    {
        Transform = new Transform();
        Transform.Attach(this);
        Components.Add(Transform);
        IsDetachedRoot = detached;
        if (!detached)
        {
            World.Current.Scene.Roots.Add(this);
        }
    }

    /// <summary>The transform; present for the whole life of the object.</summary>
    public Transform Transform { get; }

    /// <summary>The render layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is between 0 and 31.");
            }
            _layer = value;
        }
    }

    /// <summary>The tag; never null.</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _tag = value;
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active and the tree is in the scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed)
            {
                return false;
            }
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var obj = t.SceneObject;
                if (!obj._activeSelf)
                {
                    return false;
                }
                if (t.Parent is null)
                {
                    return !obj.IsDetachedRoot;
                }
            }
            return true;
        }
    }

    /// <summary>
    /// Whether the tree this object belongs to survives scene loads. The flag belongs to the root:
    /// reading or setting it on any object of a tree reads or sets it for the whole tree.
    /// </summary>
    public bool SurvivesSceneLoad
    {
        get => Transform.Root.SceneObject.SurvivesFlag;
        set => Transform.Root.SceneObject.SurvivesFlag = value;
    }

    /// <summary>
    /// True for the root of a tree kept outside the scene (see <see cref="CreateDetached"/>):
    /// such a tree is never updated, found or listed, and its behaviours get no hooks.
    /// </summary>
    public bool IsDetachedRoot { get; internal set; }

    /// <summary>True for objects of a tree kept outside the scene.</summary>
    public bool IsDetached => Transform.Root.SceneObject.IsDetachedRoot;

    internal bool SurvivesFlag { get; set; }

    /// <summary>
    /// Creates the root of a tree kept outside the scene, as templates hold theirs: not a scene
    /// root, never found or updated, its behaviours inert (no creation hook) until a copy is made
    /// with <see cref="EngineObject.Instantiate{T}"/> or the tree is parented into the scene.
    /// Build the tree's children with this too (or parent them under it before adding components),
    /// and search it with includeInactive, since nothing in it counts as active in the hierarchy.
    /// </summary>
    public static SceneObject CreateDetached(string name = "SceneObject") => new(name, detached: true);

    /// <summary>Marks the tree of <paramref name="obj"/> (a scene object or a component's object) to survive scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        switch (obj)
        {
            case SceneObject so:
                so.SurvivesSceneLoad = true;
                break;
            case Component c:
                c.SceneObject.SurvivesSceneLoad = true;
                break;
            default:
                throw new ArgumentException("Only scene objects and components belong to a scene.", nameof(obj));
        }
    }

    /// <summary>
    /// The first active object with this name, depth-first over the scene roots; with "/" in it, a
    /// path: "a/b/c" starts at any active object named "a", "/a/b" at a root named "a".
    /// </summary>
    public static SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var roots = World.Current.Scene.Roots;
        if (nameOrPath.Contains('/'))
        {
            bool fromRoot = nameOrPath.StartsWith('/');
            string path = fromRoot ? nameOrPath[1..] : nameOrPath;
            int slash = path.IndexOf('/');
            string first = slash < 0 ? path : path[..slash];
            string rest = slash < 0 ? string.Empty : path[(slash + 1)..];
            foreach (var root in roots.ToArray())
            {
                var found = fromRoot ? MatchPathAt(root, first, rest) : FindPath(root, first, rest);
                if (found is not null)
                {
                    return found;
                }
            }
            return null;
        }
        foreach (var root in roots.ToArray())
        {
            var found = FindByName(root, nameOrPath);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Sets the own active flag; behaviours below hear enable or disable hooks when the hierarchy state changes.</summary>
    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (_activeSelf == value)
        {
            return;
        }
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        World.Current.OnHierarchyActiveChanged(this, was);
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>; its creation hook runs inside this call when the object is active.</summary>
    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of the given type; its creation hook runs inside this call when the object is active.</summary>
    public Component AddComponent(Type type)
    {
        var component = CreateComponent(type);
        World.Current.Activate(component);
        return component;
    }

    /// <summary>The first component that is a <typeparamref name="T"/> (class, abstract base or interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in Components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    /// <summary>The first component assignable to <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var c in Components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>True and the component when one is a <typeparamref name="T"/>.</summary>
    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>All components that are a <typeparamref name="T"/>, in order, as a new list.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        AppendComponents(list);
        return list;
    }

    /// <summary>All components assignable to <paramref name="type"/>, in order, as a new list.</summary>
    public List<Component> GetComponents(Type type)
    {
        var list = new List<Component>();
        foreach (var c in Components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                list.Add(c);
            }
        }
        return list;
    }

    /// <summary>The first match depth-first pre-order, this object first; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first match assignable to <paramref name="type"/>, depth-first pre-order, this object first.</summary>
    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent(type);
        if (own is not null)
        {
            return own;
        }
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren(type, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>All matches depth-first pre-order, this object first, as a new list.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>All components assignable to <paramref name="type"/>, depth-first pre-order, this object first.</summary>
    public List<Component> GetComponentsInChildren(Type type, bool includeInactive = false)
    {
        var list = new List<Component>();
        foreach (var c in GetComponentsInChildren<Component>(includeInactive))
        {
            if (type.IsInstanceOfType(c))
            {
                list.Add(c);
            }
        }
        return list;
    }

    /// <summary>The first match on this object or its ancestors, nearest first; inactive objects skipped unless asked for.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (!includeInactive && !obj.ActiveInHierarchy)
            {
                continue;
            }
            var found = obj.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Calls the method with this name on every behaviour of this object, in component order, with
    /// the argument when the method takes one. Behaviours without such a method are skipped.
    /// </summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        foreach (var c in Components.ToArray())
        {
            if (c is Behaviour && !c.IsDestroyed)
            {
                NamedCalls.TryCall(c, methodName, argument);
            }
        }
    }

    internal static SceneObject CreateForCopy(string name) => new(name, detached: true);

    internal void SetActiveSilently(bool value) => _activeSelf = value;

    internal Component CreateComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyed();
        if (IsDestroying)
        {
            throw new InvalidOperationException("Cannot add a component to \"" + Name + "\" while it is being destroyed.");
        }
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition)
        {
            throw new ArgumentException(type.FullName + " is not a concrete component type.", nameof(type));
        }
        if (type == typeof(Transform))
        {
            throw new ArgumentException("A scene object has exactly one transform.", nameof(type));
        }
        Component component;
        try
        {
            component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException e)
        {
            throw new ArgumentException(type.FullName + " needs a constructor without parameters.", nameof(type), e);
        }
        component.Attach(this);
        Components.Add(component);
        return component;
    }

    internal override EngineObject CreateCopy(Transform? parent, bool keepWorld) =>
        Serialization.SerializedCopier.CopyTree(this, parent, keepWorld, out _);

    internal override void DestroyNow() => World.Current.DestroySceneObject(this);

    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }
        if (obj.Name == name)
        {
            return obj;
        }
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindByName(children[i].SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject? FindPath(SceneObject obj, string first, string rest)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }
        var here = MatchPathAt(obj, first, rest);
        if (here is not null)
        {
            return here;
        }
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindPath(children[i].SceneObject, first, rest);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject? MatchPathAt(SceneObject obj, string first, string rest)
    {
        if (obj.Name != first || !obj.ActiveInHierarchy)
        {
            return null;
        }
        if (rest.Length == 0)
        {
            return obj;
        }
        var target = obj.Transform.Find(rest);
        return target is not null && target.SceneObject.ActiveInHierarchy ? target.SceneObject : null;
    }

    private void AppendComponents<T>(List<T> list) where T : class
    {
        foreach (var c in Components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                list.Add(match);
            }
        }
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        AppendComponents(list);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.CollectInChildren(list, includeInactive);
        }
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException("The scene object \"" + Name + "\" has been destroyed.");
        }
    }
}
