using Engine;
using Engine.Rendering;
using OpvCore;

namespace OrvyAvatar;

/// <summary>A mesh tool: takes the blend shapes whose names hold a keyword off the renderer's mesh.</summary>
public class RemoveBlendShapes : Behaviour
{
    public string blendShapeName = "Girl";

    /// <summary>
    /// A new mesh of the same name with every stream, weight, bind pose and sub-mesh of <paramref name="mesh"/>,
    /// and every blend shape except the one named <paramref name="name"/>. The given mesh is not changed.
    /// </summary>
    public static Mesh RemoveBlendShape(Mesh mesh, string name)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var result = mesh.Copy();
        result.ClearBlendShapes();
        for (int s = 0; s < mesh.BlendShapeCount; s++)
        {
            var shapeName = mesh.GetBlendShapeName(s);
            if (shapeName == name)
            {
                PvLog.i("RemoveBlendShapes", "remove blendshape name is: " + name);
                continue;
            }

            for (int f = 0; f < mesh.GetBlendShapeFrameCount(s); f++)
            {
                var frame = mesh.GetBlendShapeFrame(s, f);
                result.AddBlendShapeFrame(shapeName, frame.Weight, frame.DeltaVertices, frame.DeltaNormals, frame.DeltaTangents);
            }
        }

        return result;
    }

    /// <summary>
    /// Removes, from the last shape to the first, every shape whose name contains <see cref="blendShapeName"/>
    /// (exact case) and gives the renderer the result. The renderer's mesh is shared, so the removals work
    /// on copies and the shared mesh stays as it was.
    /// </summary>
    public void RemoveBlendShapesWithKeyword()
    {
        var renderer = GetComponent<SkinnedMeshRenderer>();
        if (renderer?.SharedMesh is not { } mesh)
        {
            EngineConsole.LogWarning("SkinnedMesh component is missing!");
            return;
        }

        var working = mesh;
        for (int s = mesh.BlendShapeCount - 1; s >= 0; s--)
        {
            var name = mesh.GetBlendShapeName(s);
            if (name.Contains(blendShapeName, StringComparison.Ordinal))
            {
                PvLog.i("RemoveBlendShapes", "remove blend shape name is: " + name);
                working = RemoveBlendShape(working, name);
            }
        }

        renderer.SharedMesh = working;
    }
}
