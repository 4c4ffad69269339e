using Engine;

namespace OpvCore;

/// <summary>
/// Owner of the behaviours registry, shared by every component bridge (root, rooms, preset,
/// capture component, avatar adapter). Its record is empty; it is handed over all the same.
/// </summary>
public static class BehaviourBridge
{
    /// <summary>Behaviours by handle, held weakly.</summary>
    internal static readonly HandleRegistry<Behaviour> objectsMap = new(holdStrongly: false);

    /// <summary>Registers <paramref name="behaviour"/> and answers its handle.</summary>
    internal static int PutObject(Behaviour behaviour)
    {
        objectsMap.PutObject(behaviour.InstanceId, behaviour);
        return behaviour.InstanceId;
    }

    /// <summary>The behaviour of <paramref name="handle"/> if it is a <typeparamref name="T"/> or derived from it, else null.</summary>
    internal static T? GetObject<T>(int handle)
        where T : class => objectsMap.GetObject(handle) as T;
}
