using System.Numerics;
using Authoring.Procedural;
using Avatar.Tests.Procedural;
using Engine;
using Engine.Rendering;

namespace Avatar.Tests.Face;

/// <summary>Small meshes and objects for the face tests.</summary>
internal static class FaceFixtures
{
    /// <summary>A mesh of one vertex per shape, each shape lifting its own vertex by 1 on Y.</summary>
    public static Mesh ShapeMesh(params string[] shapeNames)
    {
        int n = Math.Max(1, shapeNames.Length);
        var mesh = new Mesh("fixture") { Vertices = new Vector3[n], Normals = Enumerable.Repeat(Vector3.UnitZ, n).ToArray() };
        for (int s = 0; s < shapeNames.Length; s++)
        {
            var deltas = new Vector3[n];
            deltas[s] = Vector3.UnitY;
            mesh.AddBlendShapeFrame(shapeNames[s], 100f, deltas);
        }

        return mesh;
    }

    /// <summary>The generated head with its 52 channel shapes, as an unskinned engine mesh.</summary>
    public static Mesh HumanoidHead()
    {
        var data = GeneratedModels.Default.Head;
        var mesh = new Mesh(data.Name) { Vertices = (Vector3[])data.Positions.Clone(), Normals = (Vector3[])data.Normals.Clone() };
        foreach (var shape in data.BlendShapes)
        {
            var deltas = new Vector3[data.Positions.Length];
            var normals = new Vector3[data.Positions.Length];
            for (int k = 0; k < shape.Indices.Length; k++)
            {
                deltas[shape.Indices[k]] = shape.DeltaPositions[k];
                if (k < shape.DeltaNormals.Length)
                {
                    normals[shape.Indices[k]] = shape.DeltaNormals[k];
                }
            }

            mesh.AddBlendShapeFrame(shape.Name, 100f, deltas, normals);
        }

        return mesh;
    }

    /// <summary>An object named <paramref name="name"/> holding a skinned renderer of <paramref name="mesh"/>.</summary>
    public static SkinnedMeshRenderer Renderer(Mesh mesh, string name = "face", SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent.Transform, false);
        }

        var renderer = obj.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.UpdateWhenOffscreen = true;
        return renderer;
    }

    /// <summary>A 52-value sample with the given channels set.</summary>
    public static float[] Sample(params (int Channel, float Weight)[] values)
    {
        var sample = new float[52];
        foreach (var (channel, weight) in values)
        {
            sample[channel] = weight;
        }

        return sample;
    }
}
