using System.Numerics;

namespace Authoring.Procedural;

/// <summary>
/// One bone of a generated skeleton: its name, the index of its parent in the bone list (-1 for the
/// skeleton root) and its rest transform relative to the parent, in metres.
/// </summary>
public sealed record SkeletonBone(string Name, int Parent, Vector3 LocalPosition, Quaternion LocalRotation);
