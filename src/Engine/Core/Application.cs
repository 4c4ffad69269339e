namespace Engine;

/// <summary>
/// Application-wide settings and notices: the platform the application presents itself as, its
/// writable and packaged folders, pause and quit.
/// </summary>
public static class Application
{
    private static string? _persistentDataPath;
    private static string? _streamingAssetsPath;

    /// <summary>Raised with true when the application goes to the background, false when it returns.</summary>
    public static event Action<bool>? Paused;

    /// <summary>Raised once when the application starts quitting.</summary>
    public static event Action? Quitting;

    /// <summary>The platform the application presents itself as; a setting, not a detection.</summary>
    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.LinuxPlayer;

    /// <summary>
    /// A writable folder that survives restarts. Defaults to a folder named after the running
    /// program under the user's local data folder; created when first read or set.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            if (_persistentDataPath is null)
            {
                _persistentDataPath = Path.Combine(
                    Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
                    AppDomain.CurrentDomain.FriendlyName);
                Directory.CreateDirectory(_persistentDataPath);
            }
            return _persistentDataPath;
        }
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            _persistentDataPath = Path.GetFullPath(value);
            Directory.CreateDirectory(_persistentDataPath);
        }
    }

    /// <summary>The read-only folder packaged with the program. Defaults to "StreamingAssets" beside it.</summary>
    public static string StreamingAssetsPath
    {
        get => _streamingAssetsPath ??= Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            _streamingAssetsPath = Path.GetFullPath(value);
        }
    }

    /// <summary>Whether the application is paused (in the background).</summary>
    public static bool IsPaused { get; private set; }

    /// <summary>True once <see cref="Quit"/> has been called.</summary>
    public static bool IsQuitting { get; private set; }

    /// <summary>
    /// Announces a pause change: behaviours hear it through their pause hook, then subscribers of
    /// <see cref="Paused"/>. Repeating the current state announces nothing.
    /// </summary>
    public static void RaisePause(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }
        IsPaused = paused;
        World.Current.BroadcastPause(paused);
        RaiseSafely(() => Paused?.Invoke(paused));
    }

    /// <summary>
    /// Starts quitting: behaviours hear it through their quit hook, then subscribers of
    /// <see cref="Quitting"/>; the frame loop stops after the current frame. Later calls do nothing.
    /// </summary>
    public static void Quit()
    {
        if (IsQuitting)
        {
            return;
        }
        IsQuitting = true;
        World.Current.BroadcastQuit();
        RaiseSafely(() => Quitting?.Invoke());
    }

    internal static void Reset()
    {
        IsPaused = false;
        IsQuitting = false;
        Paused = null;
        Quitting = null;
    }

    private static void RaiseSafely(Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }
    }
}
