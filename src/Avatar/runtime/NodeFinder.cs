using Engine;

namespace OpvCore;

/// <summary>
/// Looks up the nodes of one role model by name (breadth-first, so the shallowest node of a name
/// wins) or by a path relative to the model root, and remembers what it found. A name walk caches
/// every node it visits, so most names are one map access after the first walk. A cached node
/// that has since been destroyed counts as not cached and is looked up again.
/// </summary>
public sealed class NodeFinder
{
    private readonly SceneObject? _modelNode;
    private readonly Dictionary<string, SceneObject> _nodeCache = new(StringComparer.Ordinal);

    /// <summary>A finder for the model below <paramref name="modelNode"/>, with an empty cache.</summary>
    public NodeFinder(SceneObject? modelNode)
    {
        _modelNode = modelNode;
    }

    /// <summary>The node of a path (when the ID holds "/" or "\") or of a name; null when there is none.</summary>
    public SceneObject? findNode(string? nodeId)
    {
        if (string.IsNullOrEmpty(nodeId))
        {
            return null;
        }

        if (Cached(nodeId) is { } node)
        {
            return node;
        }

        return isIdAPath(nodeId) ? findNodeWithNodePath(nodeId) : findNodeWithNodeName(nodeId);
    }

    /// <summary>The node at a "/"-separated path of child names below the model root (its own name not included); null when there is none.</summary>
    public SceneObject? findNodeWithNodePath(string? nodePath)
    {
        if (string.IsNullOrEmpty(nodePath))
        {
            return null;
        }

        if (Cached(nodePath) is { } cached)
        {
            return cached;
        }

        if (!_modelNode.IsAlive())
        {
            return null;
        }

        var found = _modelNode.Transform.Find(nodePath);
        if (found is null || found.SceneObject.IsDestroyed)
        {
            return null;
        }

        _nodeCache[nodePath] = found.SceneObject;
        return found.SceneObject;
    }

    /// <summary>
    /// The first node named <paramref name="nodeName"/> (exact case) in breadth-first order from the
    /// model root, root included; null when there is none. Every visited node is cached under its
    /// name unless a live node of that name is cached already.
    /// </summary>
    public SceneObject? findNodeWithNodeName(string? nodeName)
    {
        if (string.IsNullOrEmpty(nodeName))
        {
            return null;
        }

        if (Cached(nodeName) is { } cached)
        {
            return cached;
        }

        if (!_modelNode.IsAlive())
        {
            return null;
        }

        var queue = new Queue<Transform>();
        queue.Enqueue(_modelNode.Transform);
        while (queue.Count > 0)
        {
            var node = queue.Dequeue();
            var obj = node.SceneObject;
            if (obj.IsDestroyed)
            {
                continue;
            }

            if (Cached(obj.Name) is null)
            {
                _nodeCache[obj.Name] = obj;
            }

            if (string.Equals(obj.Name, nodeName, StringComparison.Ordinal))
            {
                return obj;
            }

            for (var i = 0; i < node.ChildCount; i++)
            {
                queue.Enqueue(node.GetChild(i));
            }
        }

        return null;
    }

    /// <summary>True when the ID holds "/" or "\".</summary>
    public static bool isIdAPath(string? nodeId) => nodeId is not null && (nodeId.Contains('/') || nodeId.Contains('\\'));

    private SceneObject? Cached(string key) =>
        _nodeCache.TryGetValue(key, out var node) && node.IsAlive() ? node : null;
}
