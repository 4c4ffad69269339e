using System.Numerics;

namespace Authoring.Procedural;

/// <summary>
/// A skinned mesh as data, named after the scene node that will carry it. Vertex arrays are parallel;
/// <see cref="SubMeshes"/> are triangle index lists (three per triangle, clockwise seen from outside, the
/// engine's left-handed convention), each drawn with the material named at the same index of
/// <see cref="MaterialNames"/>. Bone indices refer to <see cref="HumanoidSkeleton.Bones"/>.
/// </summary>
public sealed record MeshData(
    string Name,
    Vector3[] Positions,
    Vector3[] Normals,
    Vector2[] Uvs,
    BoneWeight4[] Weights,
    IReadOnlyList<int[]> SubMeshes,
    IReadOnlyList<string> MaterialNames,
    IReadOnlyList<BlendShapeData> BlendShapes)
{
    /// <summary>The blend shape of that exact name, or null.</summary>
    public BlendShapeData? FindBlendShape(string name) => BlendShapes.FirstOrDefault(s => s.Name == name);

    /// <summary>
    /// Positions after applying blend shapes (name → weight, 1 = full) and then linear-blend skinning with
    /// one skin matrix per bone (bind pose × posed world matrix).
    /// </summary>
    public Vector3[] Deform(IReadOnlyDictionary<string, float> shapeWeights, IReadOnlyList<Matrix4x4> skin)
    {
        var positions = (Vector3[])Positions.Clone();
        foreach (var shape in BlendShapes)
        {
            if (shapeWeights.TryGetValue(shape.Name, out var weight) && weight != 0f)
            {
                for (var k = 0; k < shape.Indices.Length; k++)
                {
                    positions[shape.Indices[k]] += shape.DeltaPositions[k] * weight;
                }
            }
        }

        for (var v = 0; v < positions.Length; v++)
        {
            var w = Weights[v];
            var p = Vector3.Zero;
            for (var k = 0; k < 4; k++)
            {
                if (w.Weight(k) > 0f)
                {
                    p += Vector3.Transform(positions[v], skin[w.Bone(k)]) * w.Weight(k);
                }
            }

            positions[v] = p;
        }

        return positions;
    }
}
