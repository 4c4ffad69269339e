using Engine;

namespace OpvCore;

/// <summary>
/// A callback of two texts, a scene object and a boolean. Features fire it; one made by the host (<see cref="CreateByNative"/>)
/// forwards each firing to the host's <c>PvStringStringSceneObjectBoolAction_PvStringStringSceneObjectBoolAction_CallBack</c> with its own handle first
/// (scene objects as handles, -1 when gone).
/// </summary>
public sealed class PvStringStringSceneObjectBoolAction
{
    /// <summary>The wrapped action; may be empty.</summary>
    public Action<string?, string?, SceneObject?, bool>? mAction;

    private PvStringStringSceneObjectBoolAction(Action<string?, string?, SceneObject?, bool>? action)
    {
        mAction = action;
        Handle = EngineObject.NextId();
    }

    /// <summary>The wrapper's handle at the bridge, from the process-wide id counter.</summary>
    public int Handle { get; }

    /// <summary>A wrapper whose action forwards every firing to the host.</summary>
    public static PvStringStringSceneObjectBoolAction CreateByNative()
    {
        var wrapper = new PvStringStringSceneObjectBoolAction(null);
        wrapper.mAction = wrapper.CallNative;
        return wrapper;
    }

    private void CallNative(string? a0, string? a1, SceneObject? a2, bool a3)
    {
        try
        {
            OrvyAvatarNative.PvStringStringSceneObjectBoolAction_PvStringStringSceneObjectBoolAction_CallBack(Handle, a0, a1, SceneObjectBridge.PutObject(a2), a3);
        }
        catch (Exception)
        {
            // The firing feature is never told; a missing entry has already written its one line.
        }
    }
}
