namespace OrvyAvatar;

/// <summary>A room kind driven through the room record, whose kind test accepts it.</summary>
public class OrvyAvatarFaceBikiniRoom : OrvyAvatarRoom
{
}
