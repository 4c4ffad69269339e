using System.Numerics;

using Engine;
using Engine.Rendering;

namespace Authoring.Scenes;

/// <summary>
/// The custom scenes of the sample scene packages, as templates of simple lit props: a garden
/// (lawn, trees, a bench) and a stage (a round platform, pillars and a backdrop). Both are laid out
/// around the origin, where the player group stands, with the character looking along +Z.
/// </summary>
public static class SceneProps
{
    /// <summary>A lawn with three trees behind the player and a bench to the side.</summary>
    public static Template Garden()
    {
        var root = SceneObject.CreateDetached("Garden");
        var grass = Lit("Grass", new Color(0.36f, 0.6f, 0.3f, 1f));
        var bark = Lit("Bark", new Color(0.42f, 0.28f, 0.16f, 1f));
        var leaves = Lit("Leaves", new Color(0.22f, 0.48f, 0.22f, 1f));
        var wood = Lit("Wood", new Color(0.6f, 0.42f, 0.25f, 1f));
        Prop(root, "Lawn", PrimitiveMeshes.Cylinder("LawnMesh", 6f, 0.02f, 48), grass, new Vector3(0f, -0.02f, 0f));
        var trunk = PrimitiveMeshes.Cylinder("TrunkMesh", 0.12f, 1.6f);
        var crown = PrimitiveMeshes.Sphere("CrownMesh", 0.75f);
        foreach (var (x, z) in new[] { (-2.2f, -2.5f), (0.4f, -3.4f), (2.6f, -2.0f) })
        {
            var tree = Prop(root, "Tree", trunk, bark, new Vector3(x, 0f, z));
            Prop(tree, "Crown", crown, leaves, new Vector3(0f, 2.0f, 0f));
        }
        var bench = Prop(root, "Bench", PrimitiveMeshes.Box("SeatMesh", new Vector3(1.2f, 0.08f, 0.4f)), wood, new Vector3(-1.8f, 0.42f, 0.2f));
        var leg = PrimitiveMeshes.Box("BenchLegMesh", new Vector3(0.08f, 0.42f, 0.36f));
        Prop(bench, "LegLeft", leg, wood, new Vector3(-0.5f, -0.21f, 0f));
        Prop(bench, "LegRight", leg, wood, new Vector3(0.5f, -0.21f, 0f));
        return new Template(root);
    }

    /// <summary>A round platform with two pillars and a backdrop wall behind the player.</summary>
    public static Template Stage()
    {
        var root = SceneObject.CreateDetached("Stage");
        var floor = Lit("StageFloor", new Color(0.55f, 0.3f, 0.32f, 1f));
        var stone = Lit("Stone", new Color(0.82f, 0.8f, 0.76f, 1f));
        var curtain = Lit("Curtain", new Color(0.5f, 0.12f, 0.16f, 1f));
        Prop(root, "Platform", PrimitiveMeshes.Cylinder("PlatformMesh", 2.5f, 0.15f, 48), floor, new Vector3(0f, -0.15f, 0f));
        var pillar = PrimitiveMeshes.Cylinder("PillarMesh", 0.18f, 2.6f);
        Prop(root, "PillarLeft", pillar, stone, new Vector3(-2.0f, 0f, -1.2f));
        Prop(root, "PillarRight", pillar, stone, new Vector3(2.0f, 0f, -1.2f));
        Prop(root, "Backdrop", PrimitiveMeshes.Box("BackdropMesh", new Vector3(5f, 3f, 0.1f)), curtain, new Vector3(0f, 1.4f, -2.2f));
        return new Template(root);
    }

    private static Material Lit(string name, Color color)
    {
        var material = new Material(Shader.Find(BuiltinShaders.Lit)!, name);
        material.Color = color;
        return material;
    }

    private static SceneObject Prop(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position)
    {
        var node = SceneObject.CreateDetached(name);
        node.Transform.SetParent(parent.Transform, keepWorld: false);
        node.Transform.LocalPosition = position;
        node.AddComponent<MeshFilter>().SharedMesh = mesh;
        node.AddComponent<MeshRenderer>().SharedMaterial = material;
        return node;
    }
}
