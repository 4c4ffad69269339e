using Engine;

namespace OpvCore;

/// <summary>
/// A callback of a result code and a text (emoji recording result). Features fire it; one made by the host (<see cref="CreateByNative"/>)
/// forwards each firing to the host's <c>PvIntStringAction_PvIntStringAction_CallBack</c> with its own handle first
/// (scene objects as handles, -1 when gone).
/// </summary>
public sealed class PvIntStringAction
{
    /// <summary>The wrapped action; may be empty.</summary>
    public Action<int, string?>? mAction;

    private PvIntStringAction(Action<int, string?>? action)
    {
        mAction = action;
        Handle = EngineObject.NextId();
    }

    /// <summary>The wrapper's handle at the bridge, from the process-wide id counter.</summary>
    public int Handle { get; }

    /// <summary>A wrapper around an engine-side action; it never reaches the host and is registered nowhere.</summary>
    public static PvIntStringAction Create(Action<int, string?>? action) => new(action);

    /// <summary>A wrapper whose action forwards every firing to the host.</summary>
    public static PvIntStringAction CreateByNative()
    {
        var wrapper = new PvIntStringAction(null);
        wrapper.mAction = wrapper.CallNative;
        return wrapper;
    }

    /// <summary>Calls the wrapped action; an empty one does nothing.</summary>
    public void Invoke(int a0, string? a1) => mAction?.Invoke(a0, a1);

    private void CallNative(int a0, string? a1)
    {
        try
        {
            OrvyAvatarNative.PvIntStringAction_PvIntStringAction_CallBack(Handle, a0, a1);
        }
        catch (Exception)
        {
            // The firing feature is never told; a missing entry has already written its one line.
        }
    }
}
