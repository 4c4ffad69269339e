namespace Engine.UI;

/// <summary>
/// Sends a pointer event to the behaviours of an object. Only active, enabled behaviours take it;
/// one that throws is logged and the others still get the event.
/// </summary>
internal static class PointerEvents
{
    /// <summary>Sends to every handler on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData> send) where T : class, IPointerHandler
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return false;
        }
        bool any = false;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && components[i] is Behaviour { IsActiveAndEnabled: true } behaviour && !behaviour.IsDestroying)
            {
                any = true;
                try
                {
                    send(handler, data);
                }
                catch (Exception e)
                {
                    EngineConsole.LogException(e);
                }
            }
        }
        return any;
    }

    /// <summary>Sends to the first object, from <paramref name="start"/> up its parents, with a handler; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEventData data, Action<T, PointerEventData> send) where T : class, IPointerHandler
    {
        var target = FindHandler<T>(start);
        Execute(target, data, send);
        return target;
    }

    /// <summary>The first object, from <paramref name="start"/> up its parents, with an active handler of <typeparamref name="T"/>.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class, IPointerHandler
    {
        for (var node = start?.Transform; node is not null; node = node.Parent)
        {
            var components = node.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i] is Behaviour { IsActiveAndEnabled: true } behaviour && !behaviour.IsDestroying)
                {
                    return node.SceneObject;
                }
            }
        }
        return null;
    }
}
