using Engine;

namespace OpvCore;

/// <summary>
/// The one guard every bridge entry runs through. An entry called off the engine's main thread is
/// refused with an error line; a target handle that does not resolve (to the entry's kind) gives
/// the debug line "could not find object, object is null" under the entry's name without "Impl";
/// any failure inside the entry gives one error line naming the entry. In all three cases the entry
/// answers its missing-object value, and nothing ever escapes into the host. A request whose target
/// does not resolve still answers its callbacks once (see the refusing overload).
/// </summary>
/// <remarks>
/// Bodies are static lambdas over value-tuple arguments, so a call allocates nothing on its own.
/// </remarks>
internal static class BridgeCall
{
    /// <summary>The log tag of the bridge's own error lines.</summary>
    public const string TAG = "NativeBridge";

    /// <summary>The text of every missing-object debug line.</summary>
    public const string MissingText = "could not find object, object is null";

    /// <summary>Runs an entry that names no target object.</summary>
    public static TResult Run<TArgs, TResult>(string entry, TResult missing, TArgs args, Func<TArgs, TResult> body)
    {
        if (!Enter(entry))
        {
            return missing;
        }

        try
        {
            return body(args);
        }
        catch (Exception failure)
        {
            Failed(entry, failure);
            return missing;
        }
    }

    /// <summary>Runs an entry without a result that names no target object.</summary>
    public static void Run<TArgs>(string entry, TArgs args, Action<TArgs> body)
    {
        if (!Enter(entry))
        {
            return;
        }

        try
        {
            body(args);
        }
        catch (Exception failure)
        {
            Failed(entry, failure);
        }
    }

    /// <summary>
    /// Runs an entry on the object of <paramref name="handle"/>: a scene object, a vector, or a
    /// behaviour of kind <typeparamref name="TTarget"/> (or derived from it).
    /// </summary>
    public static TResult On<TTarget, TArgs, TResult>(string entry, int handle, TResult missing, TArgs args, Func<TTarget, TArgs, TResult> body)
        where TTarget : class
    {
        if (!Enter(entry))
        {
            return missing;
        }

        try
        {
            var target = Resolve<TTarget>(handle);
            if (target is null)
            {
                Missing(entry);
                return missing;
            }

            return body(target, args);
        }
        catch (Exception failure)
        {
            Failed(entry, failure);
            return missing;
        }
    }

    /// <summary>As the other overload, for entries without a result.</summary>
    public static void On<TTarget, TArgs>(string entry, int handle, TArgs args, Action<TTarget, TArgs> body)
        where TTarget : class => On(entry, handle, args, body, refuse: null);

    /// <summary>
    /// As the other overload, for an entry whose request is answered through callbacks: when the
    /// target does not resolve, <paramref name="refuse"/> answers them once, on the calling thread,
    /// with what the operation answers when the room or role it needs is not there.
    /// </summary>
    public static void On<TTarget, TArgs>(string entry, int handle, TArgs args, Action<TTarget, TArgs> body, Action<TArgs>? refuse)
        where TTarget : class
    {
        if (!Enter(entry))
        {
            return;
        }

        try
        {
            var target = Resolve<TTarget>(handle);
            if (target is null)
            {
                Missing(entry);
                refuse?.Invoke(args);
                return;
            }

            body(target, args);
        }
        catch (Exception failure)
        {
            Failed(entry, failure);
        }
    }

    /// <summary>Writes the missing-object debug line of <paramref name="entry"/>.</summary>
    public static void Missing(string entry)
    {
        // Debug lines are below the threshold; the tag is not even cut unless they would be written.
        if (PvLog.Level <= PvLog_Level.PvLog_Level_Debug)
        {
            PvLog.d(Tag(entry), MissingText);
        }
    }

    /// <summary>The debug tag of an entry: its name without "Impl".</summary>
    public static string Tag(string entry) => entry.EndsWith("Impl", StringComparison.Ordinal) ? entry[..^4] : entry;

    private static TTarget? Resolve<TTarget>(int handle)
        where TTarget : class
    {
        if (typeof(TTarget) == typeof(SceneObject))
        {
            return SceneObjectBridge.objectsMap.GetObject(handle) as TTarget;
        }

        if (typeof(TTarget) == typeof(PvVector3))
        {
            return PvVector3Bridge.objectsMap.GetObject(handle) as TTarget;
        }

        return BehaviourBridge.GetObject<TTarget>(handle);
    }

    private static bool Enter(string entry)
    {
        if (EngineMainThread.IsCurrent)
        {
            return true;
        }

        PvLog.e(TAG, entry + " was called from a thread other than the engine's main thread and did nothing");
        return false;
    }

    private static void Failed(string entry, Exception failure)
    {
        try
        {
            PvLog.e(TAG, entry + " failed: " + failure.Message);
        }
        catch (Exception)
        {
            // Logging never throws, but the host must not see a failure even if it did.
        }
    }
}
