namespace OpvCore;

/// <summary>
/// The engine's main thread as the bridge knows it: the thread that created the engine root or
/// handed the records over. Entries called from any other thread are refused, since engine objects
/// may be touched from the main thread only.
/// </summary>
internal static class EngineMainThread
{
    private static int s_threadId;

    /// <summary>True on the main thread, and on any thread while no main thread is known yet.</summary>
    public static bool IsCurrent
    {
        get
        {
            var id = Volatile.Read(ref s_threadId);
            return id == 0 || id == Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>Makes the calling thread the main thread.</summary>
    public static void Bind() => Volatile.Write(ref s_threadId, Environment.CurrentManagedThreadId);
}
