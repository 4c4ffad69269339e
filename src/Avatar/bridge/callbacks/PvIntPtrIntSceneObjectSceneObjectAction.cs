using Engine;

namespace OpvCore;

/// <summary>
/// A callback of role ID, display ID, role scene object and capture node (character created). Features fire it; one made by the host (<see cref="CreateByNative"/>)
/// forwards each firing to the host's <c>PvIntPtrIntSceneObjectSceneObjectAction_PvIntPtrIntSceneObjectSceneObjectAction_CallBack</c> with its own handle first
/// (scene objects as handles, -1 when gone).
/// </summary>
public sealed class PvIntPtrIntSceneObjectSceneObjectAction
{
    /// <summary>The wrapped action; may be empty.</summary>
    public Action<long, int, SceneObject?, SceneObject?>? mAction;

    private PvIntPtrIntSceneObjectSceneObjectAction(Action<long, int, SceneObject?, SceneObject?>? action)
    {
        mAction = action;
        Handle = EngineObject.NextId();
    }

    /// <summary>The wrapper's handle at the bridge, from the process-wide id counter.</summary>
    public int Handle { get; }

    /// <summary>A wrapper around an engine-side action; it never reaches the host and is registered nowhere.</summary>
    public static PvIntPtrIntSceneObjectSceneObjectAction Create(Action<long, int, SceneObject?, SceneObject?>? action) => new(action);

    /// <summary>A wrapper whose action forwards every firing to the host.</summary>
    public static PvIntPtrIntSceneObjectSceneObjectAction CreateByNative()
    {
        var wrapper = new PvIntPtrIntSceneObjectSceneObjectAction(null);
        wrapper.mAction = wrapper.CallNative;
        return wrapper;
    }

    /// <summary>Calls the wrapped action; an empty one does nothing.</summary>
    public void Invoke(long a0, int a1, SceneObject? a2, SceneObject? a3) => mAction?.Invoke(a0, a1, a2, a3);

    private void CallNative(long a0, int a1, SceneObject? a2, SceneObject? a3)
    {
        try
        {
            OrvyAvatarNative.PvIntPtrIntSceneObjectSceneObjectAction_PvIntPtrIntSceneObjectSceneObjectAction_CallBack(Handle, a0, a1, SceneObjectBridge.PutObject(a2), SceneObjectBridge.PutObject(a3));
        }
        catch (Exception)
        {
            // The firing feature is never told; a missing entry has already written its one line.
        }
    }
}
