using System.Numerics;

namespace Authoring.Procedural;

/// <summary>
/// One blend shape at full weight as sparse deltas: the vertices it moves, in ascending index order, and
/// for each its position and normal offset from the rest mesh.
/// </summary>
public sealed record BlendShapeData(string Name, int[] Indices, Vector3[] DeltaPositions, Vector3[] DeltaNormals);
