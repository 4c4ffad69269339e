using Engine;

namespace OrvyAvatar;

/// <summary>The base of room content behaviours; it adds nothing to <see cref="Behaviour"/>.</summary>
public class WzRoomBehaviour : Behaviour
{
}
