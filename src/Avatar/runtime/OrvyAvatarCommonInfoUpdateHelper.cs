using System.Globalization;
using Engine;

namespace OpvCore;

/// <summary>
/// The hub where the parts of one role and the room camera meet without holding each other.
/// Each part draws a listener ID once (<see cref="GetEventID"/>), registers its listeners under
/// it, and raises with the same ID so that its own listener is skipped. Main thread only.
/// </summary>
/// <remarks>
/// A raise walks a snapshot of the listeners, so a listener may register or unregister (itself
/// or others) while it runs; listeners added during a raise are first called by the next raise.
/// A listener that throws ends the raise and the failure reaches the raiser.
/// </remarks>
public static class OrvyAvatarCommonInfoUpdateHelper
{
    public static readonly string TAG = "OrvyAvatarCommonInfoUpdateHelper";

    private const int RandomDigits = 10;

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Before-rebuild listeners per role object.</summary>
    public static readonly Dictionary<SceneObject, Dictionary<string, Action>> avatarSkeletonBoneUpdateBeginDelegates = new(ReferenceEqualityComparer.Instance);

    /// <summary>Rebuilt listeners per role object.</summary>
    public static readonly Dictionary<SceneObject, Dictionary<string, Action>> avatarSkeletonBoneUpdateDelegates = new(ReferenceEqualityComparer.Instance);

    /// <summary>Camera listeners per room.</summary>
    public static readonly Dictionary<IAvatarRoleHolder, Dictionary<string, Action>> onCameraStateUpdateDelegates = new(ReferenceEqualityComparer.Instance);

    /// <summary>Lock-feet listeners per role object; nothing raises them.</summary>
    public static readonly Dictionary<SceneObject, Dictionary<string, Action>> avatarLockFeetPositionDelegates = new(ReferenceEqualityComparer.Instance);

    /// <summary>Reset-expression listeners per role object; nothing raises them.</summary>
    public static readonly Dictionary<SceneObject, Dictionary<string, Action>> avatarResetFaceExpressionDelegates = new(ReferenceEqualityComparer.Instance);

    /// <summary>One blend-shape listener per skinned mesh; nothing raises them.</summary>
    public static readonly Dictionary<EngineObject, Action> blendShapeUpdateActiobDictionary = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// A new listener ID: the whole milliseconds since 1970-01-01 UTC in decimal, then ten random
    /// digits. The digits come from one shared generator, so parts of a role that draw in the same
    /// millisecond still get different IDs (a repeated ID would silently drop a listener).
    /// </summary>
    public static string GetEventID()
    {
        var milliseconds = (long)(DateTime.UtcNow - Epoch).TotalMilliseconds;
        Span<char> digits = stackalloc char[RandomDigits];
        for (var i = 0; i < digits.Length; i++)
        {
            digits[i] = (char)('0' + Random.Shared.Next(10));
        }

        return milliseconds.ToString(CultureInfo.InvariantCulture) + new string(digits);
    }

    /// <summary>Adds a before-rebuild listener; an ID the role already has keeps its first listener.</summary>
    public static void RegisterAvatarSkeletonBoneUpdateBeginEvent(SceneObject role, string id, Action listener)
    {
        PvLog.i(TAG, "RegisterAvatarSkeletonBoneUpdateBeginEvent id:" + id);
        if (!Add(avatarSkeletonBoneUpdateBeginDelegates, role, id, listener))
        {
            PvLog.i(TAG, "RegisterAvatarSkeletonBoneUpdateBeginEvent -- id equals");
        }
    }

    /// <summary>Adds a rebuilt listener; an ID the role already has keeps its first listener.</summary>
    public static void RegisterAvatarSkeletonBoneUpdateEvent(SceneObject role, string id, Action listener)
    {
        PvLog.i(TAG, "RegisterAvatarSkeletonBoneUpdateEvent id:" + id);
        if (!Add(avatarSkeletonBoneUpdateDelegates, role, id, listener))
        {
            PvLog.i(TAG, "RegisterAvatarSkeletonBoneUpdateEvent -- id equals");
        }
    }

    /// <summary>Removes the rebuilt listener of <paramref name="id"/> (the listener argument is not used); the role's map stays, even empty.</summary>
    public static void UnRegisterAvatarSkeletonBoneUpdateEvent(SceneObject role, string id, Action? listener)
    {
        PvLog.i(TAG, "UnRegisterAvatarSkeletonBoneUpdateEvent avatar:" + role?.Name + " id:" + id);
        if (role is not null && avatarSkeletonBoneUpdateDelegates.TryGetValue(role, out var listeners))
        {
            listeners.Remove(id);
        }
    }

    /// <summary>Raises "skeleton rebuild begins" for the role, skipping the raiser's own listener.</summary>
    public static void AvatarSkeletonBoneUpdateBegin(SceneObject role, string id) => Raise(avatarSkeletonBoneUpdateBeginDelegates, role, id);

    /// <summary>Raises "skeleton rebuilt" for the role, skipping the raiser's own listener.</summary>
    public static void AvatarSkeletonBoneUpdate(SceneObject role, string id) => Raise(avatarSkeletonBoneUpdateDelegates, role, id);

    /// <summary>Adds a camera listener for a room; a null or destroyed room is ignored, an existing ID keeps its listener.</summary>
    public static void RegisterCameraStateUpdateEvent(IAvatarRoleHolder? room, string id, Action listener)
    {
        if (room is null || room is EngineObject { IsDestroyed: true })
        {
            return;
        }

        Add(onCameraStateUpdateDelegates, room, id, listener);
    }

    /// <summary>Removes a camera listener; a room left without listeners loses its entry.</summary>
    public static void UnRegisterCameraStateUpdateEvent(IAvatarRoleHolder? room, string id, Action? listener)
    {
        if (room is null || !onCameraStateUpdateDelegates.TryGetValue(room, out var listeners))
        {
            return;
        }

        listeners.Remove(id);
        if (listeners.Count == 0)
        {
            onCameraStateUpdateDelegates.Remove(room);
        }
    }

    /// <summary>
    /// Tells the camera of every room that holds <paramref name="role"/> to re-apply its setup,
    /// skipping the raiser's own listener. Rooms that are gone are skipped.
    /// </summary>
    public static void UpdateCameraState(SceneObject role, string id)
    {
        if (role is null || onCameraStateUpdateDelegates.Count == 0)
        {
            return;
        }

        foreach (var (room, listeners) in onCameraStateUpdateDelegates.ToArray())
        {
            if (room is EngineObject { IsDestroyed: true } || !room.CheckAvatarIsRoom(role))
            {
                continue;
            }

            Call(listeners, id);
        }
    }

    /// <summary>Adds a lock-feet listener; an ID the role already has keeps its first listener.</summary>
    public static void RegisterAvatarLockAvatarFeetPositionEvent(SceneObject role, string id, Action listener) =>
        Add(avatarLockFeetPositionDelegates, role, id, listener);

    /// <summary>Adds a reset-expression listener; an ID the role already has keeps its first listener.</summary>
    public static void RegisterOnResetFaceExpressionEvent(SceneObject role, string id, Action listener) =>
        Add(avatarResetFaceExpressionDelegates, role, id, listener);

    /// <summary>Sets the blend-shape listener of a skinned mesh, replacing an earlier one.</summary>
    public static void RegisterAvatarBlendShapeUpdateEvent(EngineObject skinnedMesh, Action listener)
    {
        ArgumentNullException.ThrowIfNull(skinnedMesh);
        ForgetDestroyedKeys();
        blendShapeUpdateActiobDictionary[skinnedMesh] = listener;
    }

    /// <summary>
    /// Drops every per-role registration of the role: before-rebuild, rebuilt, lock-feet and reset.
    /// A released role must not keep listeners (and the parts behind them) alive.
    /// </summary>
    public static void RemoveEvent(SceneObject role)
    {
        if (role is null)
        {
            return;
        }

        Drop(avatarSkeletonBoneUpdateBeginDelegates, role);
        Drop(avatarSkeletonBoneUpdateDelegates, role);
        Drop(avatarLockFeetPositionDelegates, role);
        Drop(avatarResetFaceExpressionDelegates, role);
    }

    /// <summary>
    /// Drops every registration of a role whose scene object is being destroyed; parts call it
    /// from their destroy hooks, so a role destroyed without being released keeps nothing here.
    /// A part destroyed on its own leaves the role's other listeners alone.
    /// </summary>
    public static void ForgetRoleIfGone(SceneObject? role)
    {
        if (role is not null && role.IsDestroying)
        {
            RemoveEvent(role);
        }
    }

    /// <summary>
    /// Drops the entries of objects destroyed without their hooks running (a world replaced
    /// whole): the maps must never be what keeps a dead role and what it references alive.
    /// </summary>
    private static void ForgetDestroyedKeys()
    {
        Prune(avatarSkeletonBoneUpdateBeginDelegates);
        Prune(avatarSkeletonBoneUpdateDelegates);
        Prune(avatarLockFeetPositionDelegates);
        Prune(avatarResetFaceExpressionDelegates);
        Prune(onCameraStateUpdateDelegates);
        foreach (var key in blendShapeUpdateActiobDictionary.Keys.Where(k => k.IsDestroyed).ToArray())
        {
            blendShapeUpdateActiobDictionary.Remove(key);
        }
    }

    private static void Prune<TKey>(Dictionary<TKey, Dictionary<string, Action>> map)
        where TKey : class
    {
        foreach (var key in map.Keys.Where(k => k is EngineObject { IsDestroyed: true }).ToArray())
        {
            map.Remove(key);
        }
    }

    /// <summary>Adds under <paramref name="id"/> unless the key's map holds it already; false when it did.</summary>
    private static bool Add<TKey>(Dictionary<TKey, Dictionary<string, Action>> map, TKey key, string id, Action listener)
        where TKey : class
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(id);
        ForgetDestroyedKeys();
        ArgumentNullException.ThrowIfNull(listener);
        if (!map.TryGetValue(key, out var listeners))
        {
            listeners = new Dictionary<string, Action>();
            map[key] = listeners;
        }

        return listeners.TryAdd(id, listener);
    }

    private static void Raise(Dictionary<SceneObject, Dictionary<string, Action>> map, SceneObject role, string id)
    {
        if (role is not null && map.TryGetValue(role, out var listeners))
        {
            Call(listeners, id);
        }
    }

    private static void Call(Dictionary<string, Action> listeners, string id)
    {
        if (listeners.Count == 0)
        {
            return;
        }

        foreach (var (listenerId, listener) in listeners.ToArray())
        {
            if (listenerId != id)
            {
                listener();
            }
        }
    }

    private static void Drop(Dictionary<SceneObject, Dictionary<string, Action>> map, SceneObject role)
    {
        if (map.Remove(role, out var listeners))
        {
            listeners.Clear();
        }
    }
}
