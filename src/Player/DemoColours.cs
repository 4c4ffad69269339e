using System.Globalization;
using Engine;
using OpvCore;

namespace Player;

/// <summary>
/// Colours the demo's boy as a host does, through his avatar component: dark red hair turning
/// copper at the tips, a warmer skin and red lips; then logs each role's outfit configuration.
/// </summary>
internal static class DemoColours
{
    public const string TAG = "DemoColours";

    /// <summary>Colours the boy (other roles keep their colours) and logs the role's configuration.</summary>
    public static void Colour(SceneObject? roleObject, long roleID)
    {
        if (roleObject?.GetComponent<OrvyAvatarSDK.OrvyAvatarComponent>() is not { } avatar)
        {
            return;
        }

        if (roleObject.Name.Replace(".template", "", StringComparison.Ordinal) == "Boy")
        {
            avatar.SetHairColor("5C1408", "#D8452B");
            avatar.SetSkinColor("255,214,190,255");
            avatar.SetLipColor("D62A3AFF");
        }

        PvLog.i(TAG, string.Create(CultureInfo.InvariantCulture, $"role {roleID} outfit configuration: {avatar.GetMakeupConfig()}"));
    }
}
