/*
 * Stands in for a scene in animation tests: names become indices when bound, and writes through
 * those indices land in arrays the test can read back. The name lists and the value arrays run in
 * parallel, so a name's place in the constructor arguments is its index everywhere.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

/// <summary>A pose target over named nodes and shapes that keeps what was written last.</summary>
internal sealed class RecordingPoseTarget : IPoseTarget
{
    private readonly List<string> _nodes;
    private readonly List<string> _shapes;

    public RecordingPoseTarget(string[] nodes, params string[] shapes)
    {
        _nodes = [.. nodes];
        _shapes = [.. shapes];
        Position = new Vector3[nodes.Length];
        Rotation = [.. nodes.Select(_ => Quaternion.Identity)];
        Scale = [.. nodes.Select(_ => Vector3.One)];
        Shape = new float[shapes.Length];
    }

    public Vector3[] Position { get; }
    public Quaternion[] Rotation { get; }
    public Vector3[] Scale { get; }
    public float[] Shape { get; }
    /// <summary>
    /// Counts calls rather than changed values, for nodes and shapes together; a node write with no
    /// channel set still adds one.
    /// </summary>
    public int Writes { get; private set; }

    public Vector3 PositionOf(string node) => Position[_nodes.IndexOf(node)];

    public Quaternion RotationOf(string node) => Rotation[_nodes.IndexOf(node)];

    public float ShapeOf(string key) => Shape[_shapes.IndexOf(key)];

    /// <summary>
    /// An unknown path gives -1, whereas the lookups by name above would throw on that index.
    /// </summary>
    public int BindNode(string path) => _nodes.IndexOf(path);

    public int BindBlendShape(string rendererPath, string shapeName) => _shapes.IndexOf(rendererPath + ":" + shapeName);

    /// <summary>
    /// Matches the values the arrays start with, so an unwritten node reads as its default.
    /// </summary>
    public void GetNodeDefault(int node, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        scale = Vector3.One;
    }

    public float GetBlendShapeDefault(int shape) => 0f;

    public void WriteNode(int node, PoseChannels channels, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Writes++;
        if (channels.HasFlag(PoseChannels.Position)) Position[node] = position;
        if (channels.HasFlag(PoseChannels.Rotation)) Rotation[node] = rotation;
        if (channels.HasFlag(PoseChannels.Scale)) Scale[node] = scale;
    }

    public void WriteBlendShape(int shape, float weight)
    {
        Writes++;
        Shape[shape] = weight;
    }
}
