using Avatar.Tests.Avatar;
using OrvyAvatar;
using OrvyPackage;

namespace Avatar.Tests.Rooms;

/// <summary>
/// A booted root with one capturing room (720 × 1280, one frame stepped), an empty package cache
/// and the animation packages' profile, as the room tests that play packages start.
/// <see cref="Dispose"/> lets the room go and puts the profile and the cache back.
/// </summary>
internal sealed class AnimationRoom : IDisposable
{
    /// <summary>Boots the root and creates and starts capturing the room <paramref name="id"/>.</summary>
    public AnimationRoom(string id)
    {
        RoomHost.Boot();
        PackageManager.ReleaseAllAssets();
        PackageManager.Reset();
        VersionCheckUtil.ProfileSource = AnimationPackages.Profile;
        Handle = RoomHost.CreateRoom(id);
        RoomHost.StartCapture(RoomHost.CaptureComponent(Handle), 720, 1280);
        RoomHost.Step();
    }

    /// <summary>The room's bridge handle.</summary>
    public int Handle { get; }

    /// <summary>Lets the room go, clears the profile and releases every package.</summary>
    public void Dispose()
    {
        RoomHost.Leave(Handle);
        VersionCheckUtil.ProfileSource = static () => null;
        PackageManager.ReleaseAllAssets();
        PackageManager.Reset();
    }
}
