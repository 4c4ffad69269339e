namespace OrvyPackage;

/// <summary>A blend-shape weight that a garment sets on the part it affects.</summary>
[Serializable]
public sealed class MakeupBlendShapeItem
{
    /// <summary>The blend shape's name.</summary>
    public string? blendShape;

    public float value;
}
