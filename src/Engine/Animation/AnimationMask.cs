namespace Engine.Animation;

/// <summary>
/// The nodes and blend shapes a layer may animate. Nodes are paths below the animated root; a node
/// can bring all of its descendants along.
/// </summary>
[Serializable]
public sealed class AnimationMask
{
    [Serialized] private List<string> _nodes = [];
    [Serialized] private List<string> _subtrees = [];
    [Serialized] private List<string> _blendShapes = [];

    public AnimationMask IncludeNode(string path, bool withDescendants = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        (withDescendants ? _subtrees : _nodes).Add(path);
        return this;
    }

    /// <summary>Includes one shape of one renderer; a null shape name includes all its shapes.</summary>
    public AnimationMask IncludeBlendShape(string rendererPath, string? shapeName = null)
    {
        ArgumentNullException.ThrowIfNull(rendererPath);
        _blendShapes.Add(shapeName is null ? rendererPath + "\n" : rendererPath + "\n" + shapeName);
        return this;
    }

    public bool IncludesNode(string path)
    {
        if (_nodes.Contains(path)) return true;
        foreach (var root in _subtrees)
        {
            if (path == root || root.Length == 0) return true;
            if (path.Length > root.Length && path[root.Length] == '/' && path.StartsWith(root, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public bool IncludesBlendShape(string rendererPath, string shapeName) =>
        _blendShapes.Contains(rendererPath + "\n") || _blendShapes.Contains(rendererPath + "\n" + shapeName);
}
