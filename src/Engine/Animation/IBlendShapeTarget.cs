namespace Engine.Animation;

/// <summary>
/// A component whose blend-shape weights clips can animate (a skinned renderer). The animator
/// finds it on the node at a curve's renderer path.
/// </summary>
public interface IBlendShapeTarget
{
    /// <summary>Index of the shape named <paramref name="shapeName"/>, or -1.</summary>
    int GetBlendShapeIndex(string shapeName);

    float GetBlendShapeWeight(int index);

    void SetBlendShapeWeight(int index, float weight);
}
