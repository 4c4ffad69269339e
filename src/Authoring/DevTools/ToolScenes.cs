/*
 * Assembles two scene templates in code, one for orbiting a figure and one for working on her body
 * mesh. Each public method starts a detached root, hangs lights, girl and camera under it through
 * the private helpers, attaches the tool components and wraps the finished tree in a Template
 * last. The root is never moved here, so local positions directly under it double as scene
 * coordinates. No state is kept between calls.
 */
using System.Numerics;

using Authoring.Avatars;
using Authoring.Procedural;
using Authoring.Scenes;

using DevScenes;

using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Authoring.DevTools;

/// <summary>
/// The scenes of the Player's developer-tool hosts. Camera tools: a standing girl on a ground box,
/// the main camera orbiting her with <see cref="Cameras"/> (right drag, wheel) and carrying the
/// framing handler. Mesh tools: the girl's body with a mesh collider, its green wireframe
/// (<see cref="TestDrawMesh"/>) and triangle selection (<see cref="SelectDraw"/>; the cutter
/// <see cref="DrawTriangleOnClick"/> is there but off), a box-collider cube, and the girl carrying
/// <see cref="RebindBones"/> with a garment template.
/// </summary>
internal static class ToolScenes
{
    /// <summary>Where the camera tools' orbit looks: the girl's middle.</summary>
    public static readonly Vector3 Focus = new(0f, 0.75f, 0f);

    public static Template CameraTools(HumanoidModel girl, string name)
    {
        var root = SceneObject.CreateDetached(name);
        Lights(root);
        Ground(root);
        Girl(girl, root);
        var focus = Child(root, "Focus");
        // The orbit gets the same point twice, as this node's transform and as TargetPoint below;
        // both come from Focus, so they change together.
        focus.Transform.LocalPosition = Focus;

        var camera = MainCamera(root, new Vector3(0f, 1.2f, 3.4f));
        var orbit = camera.AddComponent<Cameras>();
        orbit.target = focus.Transform;
        orbit.TargetPoint = Focus;
        orbit.x = 180f;
        orbit.y = 10f;
        // Both distances start equal, and the value must stay within the 1 to 8 limits set next.
        orbit.distance = orbit.targetDistance = 2.4f;
        orbit.minDistance = 1f;
        orbit.maxDistance = 8f;
        orbit.needDamping = false;
        camera.AddComponent<CameraHandler>().target = focus.Transform;
        return new Template(root);
    }

    public static Template MeshTools(HumanoidModel girl, Template garment, string name)
    {
        var root = SceneObject.CreateDetached(name);
        Lights(root);
        var parts = Girl(girl, root);
        var body = parts.Body;
        // The collider takes the very mesh the body renders, so a triangle index means the same
        // triangle in both.
        body.SceneObject.AddComponent<MeshCollider>().SharedMesh = body.SharedMesh;
        body.SceneObject.AddComponent<TestDrawMesh>();
        body.SceneObject.AddComponent<SelectDraw>();
        body.SceneObject.AddComponent<DrawTriangleOnClick>().Enabled = false;
        parts.Role.AddComponent<RebindBones>().makeup = garment;

        var cube = Child(root, "Cube");
        // With a side of 0.14 the cube spans x 0.25 to 0.39, beside the girl, who stands at x 0.
        cube.Transform.LocalPosition = new Vector3(0.32f, 0.5f, 0f);
        var size = new Vector3(0.14f);
        cube.AddComponent<BoxCollider>().Size = size;
        cube.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Box("ToolCube", size);
        cube.AddComponent<MeshRenderer>().SharedMaterial = Lit("ToolCube", new Color(0.8f, 0.5f, 0.3f, 1f));

        // Replaces the level view MainCamera set: the aim drops 0.04 over 1.05, about 2 degrees,
        // and x 0.14 lies between girl and cube.
        MainCamera(root, new Vector3(0.14f, 0.72f, 1.05f)).Transform.LookAt(new Vector3(0.14f, 0.68f, 0f));
        return new Template(root);
    }

    /// <summary>
    /// Returns the built parts because MeshTools hangs its components on the body and the role;
    /// CameraTools needs only the parenting.
    /// </summary>
    private static HumanoidAdapter.RoleParts Girl(HumanoidModel girl, SceneObject root)
    {
        var parts = HumanoidAdapter.Build(girl, "Girl", null);
        parts.Role.Transform.SetParent(root.Transform, keepWorld: false);
        return parts;
    }

    private static SceneObject MainCamera(SceneObject root, Vector3 position)
    {
        var node = Child(root, "Main Camera");
        node.Tag = "MainCamera";
        node.Transform.LocalPosition = position;
        // LookAt takes a point, not a direction, so the target is one unit along -Z from the
        // position just set, giving a level view from any height.
        node.Transform.LookAt(position + new Vector3(0f, 0f, -1f));
        var camera = node.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.NearClipPlane = 0.05f;
        camera.BackgroundColor = new Color(0.5f, 0.58f, 0.68f, 1f);
        return node;
    }

    private static void Lights(SceneObject root)
    {
        var light = Child(root, "KeyLight");
        light.Transform.LocalRotation = MathUtil.Euler(new Vector3(40f, 150f, 0f));
        var l = light.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Color = new Color(1f, 0.97f, 0.92f, 1f);
        l.Intensity = 1f;
        // The ambient light has no direction, so its node keeps the default transform.
        Child(root, "Ambient").AddComponent<AmbientLight>().Color = new Color(0.42f, 0.44f, 0.5f, 1f);
    }

    private static void Ground(SceneObject root)
    {
        var ground = Child(root, "Ground");
        // Half the 0.1 thickness below zero, which puts the top face at y 0.
        ground.Transform.LocalPosition = new Vector3(0f, -0.05f, 0f);
        var size = new Vector3(6f, 0.1f, 6f);
        ground.AddComponent<BoxCollider>().Size = size;
        ground.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Box("ToolGround", size);
        ground.AddComponent<MeshRenderer>().SharedMaterial = Lit("ToolGround", new Color(0.36f, 0.4f, 0.34f, 1f));
    }

    /// <summary>
    /// With keepWorld false the new node keeps its local values and so starts at its parent's
    /// origin until the caller places it.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = SceneObject.CreateDetached(name);
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        return child;
    }

    /// <summary>
    /// Makes a new material on each call, so recolouring the cube leaves the ground as it is.
    /// </summary>
    private static Material Lit(string name, Color color)
    {
        var material = new Material(Shader.Find(BuiltinShaders.Lit)!, name);
        material.Color = color;
        return material;
    }
}
