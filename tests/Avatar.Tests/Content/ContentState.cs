using Engine;
using OrvyAvatar;
using OrvyPackage;

namespace Avatar.Tests.Content;

/// <summary>
/// The engine state the tests on the built content start from and leave behind, where several
/// test classes start alike.
/// </summary>
internal static class ContentState
{
    /// <summary>Resets the world and the resource registry and loads resources from the content at <paramref name="root"/>.</summary>
    public static void ServeResources(string root)
    {
        World.Reset();
        Resources.Reset();
        Resources.ContentRoot = root;
    }

    /// <summary>Stops loading from the content and resets the resource registry.</summary>
    public static void StopServingResources()
    {
        Resources.ContentRoot = null;
        Resources.Reset();
    }

    /// <summary>Empties the content resource cache and the package cache and runs as the desktop player, before content roles are made.</summary>
    public static void ClearForRoles()
    {
        OrvyResources.ReleaseResources();
        PackageManager.ReleaseAllAssets();
        PackageManager.Reset();
        Application.Platform = RuntimePlatform.LinuxPlayer;
    }

    /// <summary>Releases every package and content resource the roles' test loaded.</summary>
    public static void ReleaseAfterRoles()
    {
        PackageManager.ReleaseAllAssets();
        PackageManager.Reset();
        OrvyResources.ReleaseResources();
    }
}
