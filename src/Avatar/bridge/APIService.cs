namespace OpvCore;

/// <summary>Hands the bridge records to the host, then sends the ready notice.</summary>
public static class APIService
{
    public static readonly string TAG = "APIService";

    /// <summary>
    /// Hands over the 27 records in table order, then sends the ready notice. A missing library
    /// or registration entry throws and stops the sequence at that record; a missing ready notice
    /// is caught and written as the debug line "Init error: " + message.
    /// </summary>
    public static void Init()
    {
        EngineMainThread.Bind();
        foreach (var record in BridgeFunctions.Records)
        {
            record.registerBridge();
        }

        try
        {
            VqNativeBridge_NotifyBridge_Ready();
        }
        catch (Exception failure)
        {
            PvLog.d(TAG, "Init error: " + failure.Message);
        }
    }

    public static void VqNativeBridge_NotifyBridge_Ready() => OrvyAvatarNative.VqNativeBridge_NotifyBridge_Ready();
}
