using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A scene-object tree kept outside the scene: never updated or found, its behaviours inert. Each
/// <see cref="Instantiate"/> makes an independent copy in the scene whose internal references point
/// into the copy, while assets (meshes, materials, clips) stay shared. Destroying the template
/// destroys its tree; copies already made live on.
/// </summary>
public sealed class Template : Asset
{
    private static readonly ConditionalWeakTable<SceneObject, Template> ByRoot = new();

    /// <summary>A template with an empty root object of the same name.</summary>
    public Template(string name) : this(SceneObject.CreateDetached(name))
    {
    }

    /// <summary>
    /// A template over a tree made with <see cref="SceneObject.CreateDetached"/>; the template takes
    /// it over and starts with the root's name (the two names are separate afterwards).
    /// </summary>
    public Template(SceneObject root) : base(CheckRoot(root).Name)
    {
        Root = root;
        ByRoot.AddOrUpdate(root, this);
    }

    /// <summary>The root of the kept tree.</summary>
    public SceneObject Root { get; }

    /// <summary>
    /// A copy of the tree in the scene, its creation hooks run once the whole copy exists. Without a
    /// parent the copy is a scene root; with one, <paramref name="keepWorld"/> keeps the root's world
    /// placement, otherwise its local placement.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null, bool keepWorld = false)
    {
        if (IsDestroyed || Root.IsDestroyed)
        {
            throw new InvalidOperationException("Template \"" + Name + "\" has been destroyed.");
        }
        return Instantiate(Root, parent, keepWorld);
    }

    /// <summary>The template whose root is <paramref name="root"/>, or null.</summary>
    public static Template? OfRoot(SceneObject? root) =>
        root is not null && ByRoot.TryGetValue(root, out var template) && !template.IsDestroyed ? template : null;

    internal override EngineObject CreateCopy(Transform? parent, bool keepWorld) =>
        throw new NotSupportedException("Instantiate a template through Template.Instantiate, which gives the copied scene object.");

    protected override void OnDestroying()
    {
        base.OnDestroying();
        DestroyImmediate(Root);
    }

    private static SceneObject CheckRoot(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!root.IsDetachedRoot)
        {
            throw new ArgumentException("A template keeps a tree made with SceneObject.CreateDetached, not one in the scene.", nameof(root));
        }
        if (OfRoot(root) is not null)
        {
            throw new ArgumentException("This tree already belongs to a template.", nameof(root));
        }
        return root;
    }
}
