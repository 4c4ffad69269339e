namespace Engine.Cloth;

/// <summary>A named set of colliders authored with a garment for previewing its cloth; the garment's own set-up, not used by simulations.</summary>
public sealed class ClothCustomColliderGroup : Behaviour
{
    public List<ClothCollider> colliders = [];
}
