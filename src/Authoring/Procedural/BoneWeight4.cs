namespace Authoring.Procedural;

/// <summary>
/// Up to four skin influences of one vertex, strongest first. Unused slots have index 0 and weight 0;
/// the weights add up to 1.
/// </summary>
public readonly record struct BoneWeight4(int Bone0, float Weight0, int Bone1, float Weight1, int Bone2, float Weight2, int Bone3, float Weight3)
{
    /// <summary>The bone index of slot <paramref name="slot"/> (0..3).</summary>
    public int Bone(int slot) => slot switch { 0 => Bone0, 1 => Bone1, 2 => Bone2, _ => Bone3 };

    /// <summary>The weight of slot <paramref name="slot"/> (0..3).</summary>
    public float Weight(int slot) => slot switch { 0 => Weight0, 1 => Weight1, 2 => Weight2, _ => Weight3 };
}
