namespace OrvyAvatar;

/// <summary>The controller of the system's own role templates.</summary>
public class OrvyAvatarController : AvatarControllerBase
{
}
