using Engine;

namespace OrvyAvatar;

/// <summary>Template data naming a pinned object and the shape node it belongs to; nothing reads it.</summary>
public sealed class SkinAttachTargetHeader : Behaviour
{
    public SceneObject? self;

    public SceneObject? shape_node;
}
