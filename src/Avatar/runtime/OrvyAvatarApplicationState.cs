namespace OpvCore;

/// <summary>The SDK's application-state notices, each written as an info line and passed to the listener slot.</summary>
public static class OrvyAvatarApplicationState
{
    public static readonly string TAG = "OrvyAvatarApplicationState";

    // A slot the host-side contract keeps for a listener; nothing in the runtime fills it.
#pragma warning disable CS0649
    private static OnApplicationState? s_listener;
#pragma warning restore CS0649

    /// <summary>A listener of application states.</summary>
    public delegate void OnApplicationState(ApplicationState state);

    /// <summary>The states the listener hears.</summary>
    public enum ApplicationState
    {
        Start = 0,
        Pause = 1,
        Resume = 2,
        Quit = 3,
    }

    public static void OnApplicationStart() => Notify(nameof(OnApplicationStart), ApplicationState.Start);

    public static void OnApplicationPause() => Notify(nameof(OnApplicationPause), ApplicationState.Pause);

    public static void OnApplicationResume() => Notify(nameof(OnApplicationResume), ApplicationState.Resume);

    public static void OnApplicationQuit() => Notify(nameof(OnApplicationQuit), ApplicationState.Quit);

    private static void Notify(string notice, ApplicationState state)
    {
        PvLog.i(TAG, notice);
        s_listener?.Invoke(state);
    }
}
