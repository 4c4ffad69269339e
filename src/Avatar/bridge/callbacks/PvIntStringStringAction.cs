using Engine;

namespace OpvCore;

/// <summary>
/// A callback of a result code and two texts (per-animation recording result). Features fire it; one made by the host (<see cref="CreateByNative"/>)
/// forwards each firing to the host's <c>PvIntStringStringAction_PvIntStringStringAction_CallBack</c> with its own handle first
/// (scene objects as handles, -1 when gone).
/// </summary>
public sealed class PvIntStringStringAction
{
    /// <summary>The wrapped action; may be empty.</summary>
    public Action<int, string?, string?>? mAction;

    private PvIntStringStringAction(Action<int, string?, string?>? action)
    {
        mAction = action;
        Handle = EngineObject.NextId();
    }

    /// <summary>The wrapper's handle at the bridge, from the process-wide id counter.</summary>
    public int Handle { get; }

    /// <summary>A wrapper around an engine-side action; it never reaches the host and is registered nowhere.</summary>
    public static PvIntStringStringAction Create(Action<int, string?, string?>? action) => new(action);

    /// <summary>A wrapper whose action forwards every firing to the host.</summary>
    public static PvIntStringStringAction CreateByNative()
    {
        var wrapper = new PvIntStringStringAction(null);
        wrapper.mAction = wrapper.CallNative;
        return wrapper;
    }

    /// <summary>Calls the wrapped action; an empty one does nothing.</summary>
    public void Invoke(int a0, string? a1, string? a2) => mAction?.Invoke(a0, a1, a2);

    /// <summary>The wrapped action.</summary>
    public Action<int, string?, string?>? GetAction() => mAction;

    private void CallNative(int a0, string? a1, string? a2)
    {
        try
        {
            OrvyAvatarNative.PvIntStringStringAction_PvIntStringStringAction_CallBack(Handle, a0, a1, a2);
        }
        catch (Exception)
        {
            // The firing feature is never told; a missing entry has already written its one line.
        }
    }
}
