using Engine;

namespace OpvCore;

/// <summary>
/// A room as the notification hub sees it: something that can say whether one of its live roles
/// sits on a given role object. The camera notification goes only to rooms that answer true.
/// </summary>
public interface IAvatarRoleHolder
{
    /// <summary>True when one of the room's live role controllers sits on <paramref name="role"/>.</summary>
    bool CheckAvatarIsRoom(SceneObject role);
}
