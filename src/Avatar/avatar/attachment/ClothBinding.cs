using Engine;

namespace OrvyAvatar;

/// <summary>Template data listing the collider names a piece of cloth binds to; nothing reads it.</summary>
public sealed class ClothBinding : Behaviour
{
    public string[] colliders = [];
}
