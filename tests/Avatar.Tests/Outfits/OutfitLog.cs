using Avatar.Tests.Bridge;

namespace Avatar.Tests.Outfits;

/// <summary>The log lines the outfit tests read back from the bridge.</summary>
internal static class OutfitLog
{
    /// <summary>The texts of the warnings logged so far, in order.</summary>
    public static List<string> Warnings() => BridgeHost.Lines("engineLogWarn").Select(l => l.Text).ToList();
}
