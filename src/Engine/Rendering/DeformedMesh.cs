using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The output of a skinned renderer's deformation: positions and normals in the renderer's local
/// space, one per mesh vertex. <see cref="Version"/> grows whenever they change, so a device
/// re-uploads only then; the device keeps its GPU copy in <see cref="DeviceData"/>.
/// </summary>
public sealed class DeformedMesh : IDisposable
{
    internal DeformedMesh(int vertexCount)
    {
        Positions = new Vector3[vertexCount];
        Normals = new Vector3[vertexCount];
    }

    /// <summary>Deformed positions in the renderer's local space.</summary>
    public Vector3[] Positions { get; }

    /// <summary>Deformed unit normals in the renderer's local space.</summary>
    public Vector3[] Normals { get; }

    /// <summary>Grows on every change of the positions or normals.</summary>
    public int Version { get; internal set; }

    /// <summary>What the graphics device keeps for these vertices.</summary>
    public IDisposable? DeviceData { get; set; }

    /// <summary>Frees the device's copy.</summary>
    public void Dispose()
    {
        var data = DeviceData;
        DeviceData = null;
        data?.Dispose();
    }
}
