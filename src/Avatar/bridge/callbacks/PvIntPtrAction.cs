using Engine;

namespace OpvCore;

/// <summary>
/// A callback of one pointer-sized integer (a role ID). Features fire it; one made by the host (<see cref="CreateByNative"/>)
/// forwards each firing to the host's <c>PvIntPtrAction_PvIntPtrAction_CallBack</c> with its own handle first
/// (scene objects as handles, -1 when gone).
/// </summary>
public sealed class PvIntPtrAction
{
    /// <summary>The wrapped action; may be empty.</summary>
    public Action<long>? mAction;

    private PvIntPtrAction(Action<long>? action)
    {
        mAction = action;
        Handle = EngineObject.NextId();
    }

    /// <summary>The wrapper's handle at the bridge, from the process-wide id counter.</summary>
    public int Handle { get; }

    /// <summary>A wrapper whose action forwards every firing to the host.</summary>
    public static PvIntPtrAction CreateByNative()
    {
        var wrapper = new PvIntPtrAction(null);
        wrapper.mAction = wrapper.CallNative;
        return wrapper;
    }

    private void CallNative(long a0)
    {
        try
        {
            OrvyAvatarNative.PvIntPtrAction_PvIntPtrAction_CallBack(Handle, a0);
        }
        catch (Exception)
        {
            // The firing feature is never told; a missing entry has already written its one line.
        }
    }
}
