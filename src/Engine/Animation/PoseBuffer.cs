/*
 * Stores a pose as parallel arrays, one group indexed by node and one by blend shape. Resize must
 * have made room for the counts passed to the clear and copy methods, which would otherwise throw.
 * Those methods touch only the first slots up to the counts, so spare capacity beyond them is
 * ignored.
 */
using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Values and weights of every bound channel; weight 0 means "not animated here". Slots only
/// ever grow, so a buffer filled before a clip was re-bound stays meaningful.
/// </summary>
internal sealed class PoseBuffer
{
    public Vector3[] Position = [];
    public Quaternion[] Rotation = [];
    public Vector3[] Scale = [];
    public float[] Shape = [];
    public float[] PositionWeight = [];
    public float[] RotationWeight = [];
    public float[] ScaleWeight = [];
    public float[] ShapeWeight = [];

    public void Resize(int nodes, int shapes)
    {
        // The length of Position stands for every node array, since they grow together. Doubling
        // limits reallocations: at length 8, a request for 9 gives 16.
        if (Position.Length < nodes)
        {
            int n = Math.Max(nodes, Position.Length * 2);
            int old = Position.Length;
            Array.Resize(ref Position, n);
            Array.Resize(ref Rotation, n);
            Array.Resize(ref Scale, n);
            Array.Resize(ref PositionWeight, n);
            Array.Resize(ref RotationWeight, n);
            Array.Resize(ref ScaleWeight, n);
            for (int i = old; i < n; i++)
            {
                // New slots start zeroed, which is neither a valid rotation nor a neutral scale.
                Rotation[i] = Quaternion.Identity;
                Scale[i] = Vector3.One;
            }
        }
        if (Shape.Length < shapes)
        {
            int n = Math.Max(shapes, Shape.Length * 2);
            Array.Resize(ref Shape, n);
            Array.Resize(ref ShapeWeight, n);
        }
    }

    /// <summary>
    /// Values stay behind; weight 0 alone marks them as not animated.
    /// </summary>
    public void ClearWeights(int nodes, int shapes)
    {
        Array.Clear(PositionWeight, 0, nodes);
        Array.Clear(RotationWeight, 0, nodes);
        Array.Clear(ScaleWeight, 0, nodes);
        Array.Clear(ShapeWeight, 0, shapes);
    }

    /// <summary>
    /// Leaves this buffer's own weights untouched, unlike CopyFrom.
    /// </summary>
    public void CopyValuesFrom(PoseBuffer other, int nodes, int shapes)
    {
        Array.Copy(other.Position, Position, nodes);
        Array.Copy(other.Rotation, Rotation, nodes);
        Array.Copy(other.Scale, Scale, nodes);
        Array.Copy(other.Shape, Shape, shapes);
    }

    public void CopyFrom(PoseBuffer other, int nodes, int shapes)
    {
        CopyValuesFrom(other, nodes, shapes);
        Array.Copy(other.PositionWeight, PositionWeight, nodes);
        Array.Copy(other.RotationWeight, RotationWeight, nodes);
        Array.Copy(other.ScaleWeight, ScaleWeight, nodes);
        Array.Copy(other.ShapeWeight, ShapeWeight, shapes);
    }
}
