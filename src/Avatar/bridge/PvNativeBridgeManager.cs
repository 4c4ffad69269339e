using Engine;

namespace OpvCore;

/// <summary>Brings the bridge up when it starts; the room manager adds it to its own object.</summary>
public sealed class PvNativeBridgeManager : Behaviour
{
    public static readonly string TAG = "PvNativeBridgeManager";

    protected override void Start()
    {
        APIService.Init();
        PvLog.d(TAG, "Init");
    }
}
