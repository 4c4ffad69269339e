using Engine;

namespace OpvCore;

/// <summary>
/// A callback of two texts and a boolean. Features fire it; one made by the host (<see cref="CreateByNative"/>)
/// forwards each firing to the host's <c>PvStringStringBoolAction_PvStringStringBoolAction_CallBack</c> with its own handle first
/// (scene objects as handles, -1 when gone).
/// </summary>
public sealed class PvStringStringBoolAction
{
    /// <summary>The wrapped action; may be empty.</summary>
    public Action<string?, string?, bool>? mAction;

    private PvStringStringBoolAction(Action<string?, string?, bool>? action)
    {
        mAction = action;
        Handle = EngineObject.NextId();
    }

    /// <summary>The wrapper's handle at the bridge, from the process-wide id counter.</summary>
    public int Handle { get; }

    /// <summary>A wrapper whose action forwards every firing to the host.</summary>
    public static PvStringStringBoolAction CreateByNative()
    {
        var wrapper = new PvStringStringBoolAction(null);
        wrapper.mAction = wrapper.CallNative;
        return wrapper;
    }

    private void CallNative(string? a0, string? a1, bool a2)
    {
        try
        {
            OrvyAvatarNative.PvStringStringBoolAction_PvStringStringBoolAction_CallBack(Handle, a0, a1, a2);
        }
        catch (Exception)
        {
            // The firing feature is never told; a missing entry has already written its one line.
        }
    }
}
