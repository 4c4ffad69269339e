using Engine;

namespace OpvCore;

/// <summary>
/// A callback of a pointer-sized integer, an integer, a scene object and an integer (camera update). Features fire it; one made by the host (<see cref="CreateByNative"/>)
/// forwards each firing to the host's <c>PvIntPtrIntSceneObjectIntAction_MPvIntPtrIntSceneObjectIntAction_CallBack</c> with its own handle first
/// (scene objects as handles, -1 when gone).
/// </summary>
public sealed class PvIntPtrIntSceneObjectIntAction
{
    /// <summary>The wrapped action; may be empty.</summary>
    public Action<long, int, SceneObject?, int>? mAction;

    private PvIntPtrIntSceneObjectIntAction(Action<long, int, SceneObject?, int>? action)
    {
        mAction = action;
        Handle = EngineObject.NextId();
    }

    /// <summary>The wrapper's handle at the bridge, from the process-wide id counter.</summary>
    public int Handle { get; }

    /// <summary>A wrapper whose action forwards every firing to the host.</summary>
    public static PvIntPtrIntSceneObjectIntAction CreateByNative()
    {
        var wrapper = new PvIntPtrIntSceneObjectIntAction(null);
        wrapper.mAction = wrapper.CallNative;
        return wrapper;
    }

    /// <summary>Calls the wrapped action; an empty one does nothing.</summary>
    public void Invoke(long a0, int a1, SceneObject? a2, int a3) => mAction?.Invoke(a0, a1, a2, a3);

    private void CallNative(long a0, int a1, SceneObject? a2, int a3)
    {
        try
        {
            OrvyAvatarNative.PvIntPtrIntSceneObjectIntAction_MPvIntPtrIntSceneObjectIntAction_CallBack(Handle, a0, a1, SceneObjectBridge.PutObject(a2), a3);
        }
        catch (Exception)
        {
            // The firing feature is never told; a missing entry has already written its one line.
        }
    }
}
