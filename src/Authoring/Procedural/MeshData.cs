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
}
