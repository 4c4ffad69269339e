using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Where an evaluated pose goes. The evaluator binds clip paths to node and blend-shape indices
/// once, reads the values that partly weighted channels blend from, and writes only channels that
/// some layer animated this evaluation.
/// </summary>
public interface IPoseTarget
{
    /// <summary>Index of the node at <paramref name="path"/> below the animated root ("" is the root), or -1.</summary>
    int BindNode(string path);

    /// <summary>Index of a blend shape of the renderer at <paramref name="rendererPath"/>, or -1.</summary>
    int BindBlendShape(string rendererPath, string shapeName);

    /// <summary>The values a channel blends from when the layers animate it with less than full weight.</summary>
    void GetNodeDefault(int node, out Vector3 position, out Quaternion rotation, out Vector3 scale);

    float GetBlendShapeDefault(int shape);

    void WriteNode(int node, PoseChannels channels, Vector3 position, Quaternion rotation, Vector3 scale);

    void WriteBlendShape(int shape, float weight);
}
