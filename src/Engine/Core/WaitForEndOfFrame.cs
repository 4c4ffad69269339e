namespace Engine;

/// <summary>Yielded from a routine: resumes after this frame's rendering, before deferred destroys.</summary>
public sealed class WaitForEndOfFrame
{
    private WaitForEndOfFrame()
    {
    }

    /// <summary>The one instance; the wait holds no state.</summary>
    public static WaitForEndOfFrame Instance { get; } = new();
}
