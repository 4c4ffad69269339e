using OrvyAvatar;
using OrvyAvatarSDK;

namespace DevScenes;

/// <summary>The knead test panel a mock hands a room and a role to; the first live one in the scene takes them.</summary>
public interface IKneadPanel
{
    /// <summary>Binds the panel to a role of a room; <paramref name="mode"/> 0 is the mocks' mode.</summary>
    void Init(OrvyAvatarRoom? room, OrvyAvatarComponent? avatarComponent, int mode);
}
