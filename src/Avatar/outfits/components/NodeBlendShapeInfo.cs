using Engine;

namespace OrvyAvatar;

/// <summary>
/// The blend-shape state of one skinned-mesh node of a role: the mesh as loaded, the working copy
/// the shape packages edit, and the shape names those packages added.
/// </summary>
public sealed class NodeBlendShapeInfo
{
    /// <summary>A copy of the node's mesh as the role was loaded.</summary>
    public Mesh? originalMesh;

    /// <summary>The working copy shape packages write into; none until one does.</summary>
    public Mesh? currentMesh;

    /// <summary>Shape names that shape packages added to the working copy.</summary>
    public List<string>? addBlendShapeNames;
}
