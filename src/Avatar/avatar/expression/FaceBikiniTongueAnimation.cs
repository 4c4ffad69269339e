namespace OrvyAvatar;

/// <summary>The tongue player of the face-only room's roles; it behaves exactly like its base.</summary>
public class FaceBikiniTongueAnimation : TongueAnimation
{
}
