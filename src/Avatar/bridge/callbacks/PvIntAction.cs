using Engine;

namespace OpvCore;

/// <summary>
/// A callback of one integer, usually a result code. Features fire it; one made by the host (<see cref="CreateByNative"/>)
/// forwards each firing to the host's <c>PvIntAction_PvIntAction_CallBack</c> with its own handle first
/// (scene objects as handles, -1 when gone).
/// </summary>
public sealed class PvIntAction
{
    /// <summary>The wrapped action; may be empty.</summary>
    public Action<int>? mAction;

    private PvIntAction(Action<int>? action)
    {
        mAction = action;
        Handle = EngineObject.NextId();
    }

    /// <summary>The wrapper's handle at the bridge, from the process-wide id counter.</summary>
    public int Handle { get; }

    /// <summary>A wrapper around an engine-side action; it never reaches the host and is registered nowhere.</summary>
    public static PvIntAction Create(Action<int>? action) => new(action);

    /// <summary>A wrapper whose action forwards every firing to the host.</summary>
    public static PvIntAction CreateByNative()
    {
        var wrapper = new PvIntAction(null);
        wrapper.mAction = wrapper.CallNative;
        return wrapper;
    }

    /// <summary>Calls the wrapped action; an empty one does nothing.</summary>
    public void Invoke(int a0) => mAction?.Invoke(a0);

    private void CallNative(int a0)
    {
        try
        {
            OrvyAvatarNative.PvIntAction_PvIntAction_CallBack(Handle, a0);
        }
        catch (Exception)
        {
            // The firing feature is never told; a missing entry has already written its one line.
        }
    }
}
