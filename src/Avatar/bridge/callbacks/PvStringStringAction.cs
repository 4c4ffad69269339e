using Engine;

namespace OpvCore;

/// <summary>
/// A callback of two texts (outfit change: asset type name and package name). Features fire it; one made by the host (<see cref="CreateByNative"/>)
/// forwards each firing to the host's <c>PvStringStringAction_PvStringStringAction_CallBack</c> with its own handle first
/// (scene objects as handles, -1 when gone).
/// </summary>
public sealed class PvStringStringAction
{
    /// <summary>The wrapped action; may be empty.</summary>
    public Action<string?, string?>? mAction;

    private PvStringStringAction(Action<string?, string?>? action)
    {
        mAction = action;
        Handle = EngineObject.NextId();
    }

    /// <summary>The wrapper's handle at the bridge, from the process-wide id counter.</summary>
    public int Handle { get; }

    /// <summary>A wrapper around an engine-side action; it never reaches the host and is registered nowhere.</summary>
    public static PvStringStringAction Create(Action<string?, string?>? action) => new(action);

    /// <summary>A wrapper whose action forwards every firing to the host.</summary>
    public static PvStringStringAction CreateByNative()
    {
        var wrapper = new PvStringStringAction(null);
        wrapper.mAction = wrapper.CallNative;
        return wrapper;
    }

    /// <summary>Calls the wrapped action; an empty one does nothing.</summary>
    public void Invoke(string? a0, string? a1) => mAction?.Invoke(a0, a1);

    /// <summary>The wrapped action.</summary>
    public Action<string?, string?>? GetAction() => mAction;

    private void CallNative(string? a0, string? a1)
    {
        try
        {
            OrvyAvatarNative.PvStringStringAction_PvStringStringAction_CallBack(Handle, a0, a1);
        }
        catch (Exception)
        {
            // The firing feature is never told; a missing entry has already written its one line.
        }
    }
}
