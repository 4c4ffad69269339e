using Engine;

namespace OpvCore;

/// <summary>
/// A callback of a pointer-sized integer and a scene object. Features fire it; one made by the host (<see cref="CreateByNative"/>)
/// forwards each firing to the host's <c>PvIntPtrSceneObjectObjectAction_PvIntPtrSceneObjectObjectAction_CallBack</c> with its own handle first
/// (scene objects as handles, -1 when gone).
/// </summary>
public sealed class PvIntPtrSceneObjectObjectAction
{
    /// <summary>The wrapped action; may be empty.</summary>
    public Action<long, SceneObject?>? mAction;

    private PvIntPtrSceneObjectObjectAction(Action<long, SceneObject?>? action)
    {
        mAction = action;
        Handle = EngineObject.NextId();
    }

    /// <summary>The wrapper's handle at the bridge, from the process-wide id counter.</summary>
    public int Handle { get; }

    /// <summary>A wrapper whose action forwards every firing to the host.</summary>
    public static PvIntPtrSceneObjectObjectAction CreateByNative()
    {
        var wrapper = new PvIntPtrSceneObjectObjectAction(null);
        wrapper.mAction = wrapper.CallNative;
        return wrapper;
    }

    private void CallNative(long a0, SceneObject? a1)
    {
        try
        {
            OrvyAvatarNative.PvIntPtrSceneObjectObjectAction_PvIntPtrSceneObjectObjectAction_CallBack(Handle, a0, SceneObjectBridge.PutObject(a1));
        }
        catch (Exception)
        {
            // The firing feature is never told; a missing entry has already written its one line.
        }
    }
}
