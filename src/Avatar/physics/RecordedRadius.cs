using Engine.Physics;

namespace OrvyAvatar;

/// <summary>A collider of the physics rig and the radius it was built with.</summary>
[Serializable]
public struct RecordedRadius
{
    public Collider? collider;
    public float radius;

    public RecordedRadius(Collider collider, float radius)
    {
        this.collider = collider;
        this.radius = radius;
    }
}
