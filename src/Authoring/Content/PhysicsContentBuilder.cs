using System.Numerics;

using Authoring.Avatars;
using Authoring.Procedural;
using Authoring.Scenes;

using Engine;
using Engine.Physics;
using Engine.Rendering;
using OrvyAvatar;

namespace Authoring.Content;

/// <summary>
/// The physics body's content in the resources archive: the animator resource "SampleAIController",
/// the templates "PhysicsBody" (a self-colliding body that makes its own real body) and
/// "PhysicsBodyFollower" (a full body with an authored real body), "PhysicsGround" (a box on the
/// layer "Ground"), "StabBlade" (a blade whose edge carries a <see cref="StabTrigger"/>) and
/// "PhysicsScene", the scene the Player's physics host shows: ground, light, camera, a follower
/// standing at the origin facing +Z, and a blade planted beside its path.
/// </summary>
public sealed class PhysicsContentBuilder : IContentBuilder
{
    public const string Ground = "PhysicsGround";
    public const string Blade = "StabBlade";
    public const string Scene = "PhysicsScene";

    /// <summary>Half the side of the ground's collider, metres.</summary>
    public const float GroundHalfSize = 15f;

    /// <summary>Half the side of the ground as drawn, metres: beyond the scene camera's far plane, so the ground meets the sky in a straight line.</summary>
    public const float GroundDrawnHalfSize = 250f;

    /// <summary>The scene camera's far plane, metres.</summary>
    public const float CameraFar = 200f;

    public string Name => "physics bodies";

    public void Build(ContentContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var model = HumanoidBuilder.Build(PhysicsBodyModel.Parameters);
        var controller = SampleAIController.Build(model.Skeleton);
        var resources = context.Resources;
        resources.Add(controller, SampleAIController.Name);
        resources.Add(PhysicsBodyModel.SelfColliding(model), PhysicsBodyModel.SelfCollidingName);
        resources.Add(PhysicsBodyModel.Follower(model, controller), PhysicsBodyModel.FollowerName);
        resources.Add(new Template(NewGround(Ground)), Ground);
        resources.Add(new Template(NewBlade(Blade)), Blade);
        resources.Add(NewScene(model, controller), Scene);
    }

    /// <summary>A flat box whose top is y = 0, on the layer "Ground"; drawn much wider than it collides.</summary>
    public static SceneObject NewGround(string name)
    {
        var ground = SceneObject.CreateDetached(name);
        ground.Layer = LayerNames.NameToLayer("Ground");
        var size = new Vector3(GroundHalfSize * 2f, 1f, GroundHalfSize * 2f);
        var box = SceneObject.CreateDetached("Box");
        box.Layer = ground.Layer;
        box.Transform.SetParent(ground.Transform, false);
        box.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        box.AddComponent<BoxCollider>().Size = size;
        box.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Box("GroundMesh", new Vector3(GroundDrawnHalfSize * 2f, 1f, GroundDrawnHalfSize * 2f));
        box.AddComponent<MeshRenderer>().SharedMaterial = Lit("Ground", new Color(0.33f, 0.36f, 0.3f, 1f));
        return ground;
    }

    /// <summary>A kinematic blade with a solid collider and an edge trigger ("StabTrigger" once in a scene).</summary>
    public static SceneObject NewBlade(string name)
    {
        var blade = SceneObject.CreateDetached(name);
        var size = new Vector3(0.06f, 0.9f, 0.015f);
        blade.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Box("BladeMesh", size);
        blade.AddComponent<MeshRenderer>().SharedMaterial = Lit("Steel", new Color(0.75f, 0.77f, 0.8f, 1f));
        var solid = blade.AddComponent<BoxCollider>();
        solid.Size = size;
        blade.AddComponent<Rigidbody>().IsKinematic = true;
        var edge = SceneObject.CreateDetached("Edge");
        edge.Transform.SetParent(blade.Transform, false);
        edge.AddComponent<BoxCollider>().Size = size + new Vector3(0.04f, 0.04f, 0.04f);
        edge.AddComponent<StabTrigger>().bladeCollider = solid;
        return blade;
    }

    private static Template NewScene(HumanoidModel model, Engine.Animation.AnimatorControllerBase controller)
    {
        var root = SceneObject.CreateDetached(Scene);
        NewGround(Ground).Transform.SetParent(root.Transform, false);
        var light = SceneObject.CreateDetached("KeyLight");
        light.Transform.SetParent(root.Transform, false);
        light.Transform.LocalRotation = MathUtil.Euler(new Vector3(40f, 150f, 0f));
        var l = light.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Color = new Color(1f, 0.97f, 0.92f, 1f);
        l.Intensity = 1f;
        var ambient = SceneObject.CreateDetached("Ambient");
        ambient.Transform.SetParent(root.Transform, false);
        ambient.AddComponent<AmbientLight>().Color = new Color(0.42f, 0.44f, 0.5f, 1f);
        var camera = SceneObject.CreateDetached("Main Camera");
        camera.Tag = "MainCamera";
        camera.Transform.SetParent(root.Transform, false);
        camera.Transform.LocalPosition = new Vector3(4.5f, 2.2f, 5.5f);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.FarClipPlane = CameraFar;
        cam.BackgroundColor = new Color(0.55f, 0.66f, 0.78f, 1f);
        var body = PhysicsBodyModel.FollowerTree(model, controller, "Body");
        body.Transform.SetParent(root.Transform, false);
        body.Transform.LocalPosition = new Vector3(0f, PhysicsBodyModel.HipHeight(model), 0f);
        var blade = NewBlade(Blade);
        blade.Transform.SetParent(root.Transform, false);
        blade.Transform.LocalPosition = new Vector3(0.9f, 0.45f, 3f);
        return new Template(root);
    }

    private static Material Lit(string name, Color color)
    {
        var material = new Material(Shader.Find(BuiltinShaders.Lit)!, name);
        material.Color = color;
        return material;
    }
}
