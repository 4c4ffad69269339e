namespace OpvCore;

/// <summary>
/// The process-wide graphic quality level, with the list of listeners that registered for it.
/// The level is <see cref="GraphicLevel.HIGH"/>, and nothing changes it. Main thread only.
/// </summary>
public sealed class GraphicLevelManager
{
    public static readonly string TAG = "GraphicLevelManager";

    private static GraphicLevelManager? s_graphicLevel;

    private readonly GraphicLevel mLevel = GraphicLevel.HIGH;
    private readonly List<IGraphicLevelChangeListener> mGraphicLevelListeners = new();

    private GraphicLevelManager()
    {
    }

    /// <summary>The registered listeners, in registration order.</summary>
    public IReadOnlyList<IGraphicLevelChangeListener> Listeners => mGraphicLevelListeners;

    /// <summary>The one instance, made on first use.</summary>
    public static GraphicLevelManager getInstance() => s_graphicLevel ??= new GraphicLevelManager();

    public GraphicLevel getLevel() => mLevel;

    /// <summary>Appends a listener; one already in the list is not added again.</summary>
    public void registerLevelChangeListener(IGraphicLevelChangeListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (mGraphicLevelListeners.Contains(listener))
        {
            PvLog.d(TAG, "registerLevelChangeListener failed, listener already in registered");
            return;
        }

        mGraphicLevelListeners.Add(listener);
        if (PvLog.Level <= PvLog_Level.PvLog_Level_Debug)
        {
            PvLog.d(TAG, "registerLevelChangeListener success, mGraphicLevelListeners size:" + mGraphicLevelListeners.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Removes a listener; one not in the list changes nothing.</summary>
    public void unregisterLevelChangeListener(IGraphicLevelChangeListener listener)
    {
        if (listener is null || !mGraphicLevelListeners.Remove(listener))
        {
            PvLog.d(TAG, "unregisterLevelChangeListener failed, listener not registered");
            return;
        }

        if (PvLog.Level <= PvLog_Level.PvLog_Level_Debug)
        {
            PvLog.d(TAG, "unregisterLevelChangeListener success,  mGraphicLevelListeners size:" + mGraphicLevelListeners.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
