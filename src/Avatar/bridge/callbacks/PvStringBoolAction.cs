using Engine;

namespace OpvCore;

/// <summary>
/// A callback of a text and a boolean. Features fire it; one made by the host (<see cref="CreateByNative"/>)
/// forwards each firing to the host's <c>PvStringBoolAction_PvStringBoolAction_CallBack</c> with its own handle first
/// (scene objects as handles, -1 when gone).
/// </summary>
public sealed class PvStringBoolAction
{
    /// <summary>The wrapped action; may be empty.</summary>
    public Action<string?, bool>? mAction;

    private PvStringBoolAction(Action<string?, bool>? action)
    {
        mAction = action;
        Handle = EngineObject.NextId();
    }

    /// <summary>The wrapper's handle at the bridge, from the process-wide id counter.</summary>
    public int Handle { get; }

    /// <summary>A wrapper whose action forwards every firing to the host.</summary>
    public static PvStringBoolAction CreateByNative()
    {
        var wrapper = new PvStringBoolAction(null);
        wrapper.mAction = wrapper.CallNative;
        return wrapper;
    }

    private void CallNative(string? a0, bool a1)
    {
        try
        {
            OrvyAvatarNative.PvStringBoolAction_PvStringBoolAction_CallBack(Handle, a0, a1);
        }
        catch (Exception)
        {
            // The firing feature is never told; a missing entry has already written its one line.
        }
    }
}
