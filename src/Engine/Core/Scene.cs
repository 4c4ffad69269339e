namespace Engine;

/// <summary>The one loaded scene: a name and the ordered root objects of the world.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();

    internal Scene(string name)
    {
        Name = name;
    }

    /// <summary>The scene's name; the file name without extension for a loaded scene description.</summary>
    public string Name { get; internal set; }

    /// <summary>Number of root objects.</summary>
    public int RootCount => Roots.Count;

    /// <summary>A snapshot of the root objects, in order.</summary>
    public SceneObject[] GetRootObjects() => Roots.ToArray();
}
