/*
 * Drives the developer mesh tools in a small stepped world and checks the triangle lists, bones
 * and transforms they leave behind. The two click tests aim a camera at a two-triangle quad and
 * send mouse and key input through the world's frames. The rebinding and scale tests build small
 * hierarchies with Child and call the tool or move its sliders directly. Components get a Step
 * before their result is read wherever they need a frame to start or to finish.
 */
using System.Numerics;
using DevScenes;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Avatar.Tests.DevScenes;

public sealed class MeshToolTests : DevSceneWorld
{
    /// <summary>
    /// The camera looks along the z axis at the origin, so this pixel lies over the quad's middle.
    /// Screen y grows upwards: an offset of (0, -10) lands below the diagonal in triangle 0, and
    /// (0, 10) lands in triangle 1.
    /// </summary>
    private static readonly Vector2 ScreenCentre = new(100, 50);

    [Fact]
    public void A_click_cuts_the_hit_triangle_from_a_skinned_mesh_with_a_mesh_collider_and_a_box_collider_cuts_nothing()
    {
        MainCamera(new Vector3(0f, 0f, 5f), Vector3.Zero);
        new SceneObject("cutter").AddComponent<DrawTriangleOnClick>();
        var box = new SceneObject("box");
        box.Transform.Position = new Vector3(0f, 0f, 1f);
        box.AddComponent<BoxCollider>();
        var boxMesh = Quad();
        box.AddComponent<SkinnedMeshRenderer>().SharedMesh = boxMesh;

        Click(ScreenCentre + new Vector2(-5, -5));
        // Six indices are two whole triangles: the box can be clicked and has a skinned mesh, but
        // its collider is no mesh collider.
        Assert.Equal(6, boxMesh.GetTriangles(0).Length);

        // The box stands at z = 1, between the camera and the origin, so it must go before a click
        // can reach the quad.
        box.SetActive(false);
        var (_, mesh, _) = QuadObject();
        Click(ScreenCentre + new Vector2(0, -10));
        Assert.Equal([0, 2, 3], mesh.GetTriangles(0));
    }

    [Fact]
    public void Clicking_a_selected_triangle_deselects_it_and_D_cuts_the_selection()
    {
        MainCamera(new Vector3(0f, 0f, 5f), Vector3.Zero);
        var (node, mesh, _) = QuadObject();
        var select = node.AddComponent<SelectDraw>();
        Step();

        Click(ScreenCentre + new Vector2(0, -10));
        Assert.Equal([0], select.selectTrangles.Keys);
        Click(ScreenCentre + new Vector2(0, -10));
        Assert.Empty(select.selectTrangles);

        // With the selection empty again, this picks triangle 1 alone, so D must leave exactly
        // triangle 0.
        Click(ScreenCentre + new Vector2(0, 10));
        Input.PressKey(Engine.Input.KeyCode.D);
        Step();
        Assert.Equal([0, 1, 2], mesh.GetTriangles(0));
        Assert.Empty(select.selectTrangles);
    }

    [Fact]
    public void Rebinding_keeps_a_garment_bone_under_the_player_and_drops_one_that_found_no_player_bone()
    {
        var player = new SceneObject("player");
        var hips = Child(player, "Hips");
        Child(hips.SceneObject, "Spine");
        var rebind = player.AddComponent<RebindBones>();

        var garment = SceneObject.CreateDetached("Garment");
        var orvy = Child(garment, "ORVY1");
        var garmentHips = Child(orvy.SceneObject, "Hips");
        var skirt = Child(garmentHips.SceneObject, "Skirt");
        skirt.LocalPosition = new Vector3(0f, -0.2f, 0.1f);
        var dangle = Child(Child(garment, "Loose").SceneObject, "Dangle");
        var skinned = Child(garment, "Mesh").SceneObject.AddComponent<SkinnedMeshRenderer>();
        skinned.Bones = [garmentHips, skirt, dangle];
        skinned.RootBone = garmentHips;
        rebind.makeup = garment;

        rebind.UpdateBones();
        World.Step(Frame);

        var instance = (SceneObject)rebind.makeup!;
        var bound = instance.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var movedSkirt = hips.Find("Skirt");
        Assert.NotNull(movedSkirt);
        Assert.Equal(new Vector3(0f, -0.2f, 0.1f), movedSkirt!.LocalPosition);
        // Hips is matched by name, and Skirt has no counterpart but hangs under a matched bone, so
        // it moves to the player's Hips with its local offset. Dangle's parent Loose matches
        // nothing, so the array shrinks from three bones to two.
        Assert.Equal([hips, movedSkirt], bound.Bones);
        Assert.Same(hips, bound.RootBone);
        Assert.Same(player.Transform, instance.Transform.Parent);
        Assert.Null(instance.Transform.Find("ORVY1"));
    }

    [Fact]
    public void Scale_compensation_at_both_ends_doubles_the_parent_and_keeps_the_child_at_its_own_scale_and_place()
    {
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        Slider NewSlider()
        {
            var node = new SceneObject("slider");
            node.Transform.SetParent(canvas.Transform, keepWorld: false);
            return node.AddComponent<Slider>();
        }

        var parent = new SceneObject("parent").Transform;
        parent.LocalScale = new Vector3(1.5f);
        var child = Child(parent.SceneObject, "child");
        child.LocalScale = new Vector3(0.5f);
        child.LocalPosition = new Vector3(1f, 0f, 0f);
        var worldBefore = child.Position;
        var tool = new SceneObject("tool").AddComponent<TestScaleCompensation>();
        (tool.sliderParent, tool.sliderChild, tool.transformParent, tool.transformChild, tool.valueBound) = (NewSlider(), NewSlider(), parent, child, 2f);
        Step();

        tool.sliderParent.Value = 1f;
        tool.sliderChild.Value = 1f;

        // The parent goes from 1.5 to 1.5 x 2 = 3. The child's local x must then fall from 1 to
        // 0.5 to stay at world x = 1.5. No Step comes between moving the sliders and these checks,
        // so the tool has to react to the value change itself.
        Assert.Equal(new Vector3(3f), parent.LocalScale);
        Assert.Equal(new Vector3(0.5f), child.LocalScale);
        Assert.True(Vector3.Distance(worldBefore, child.Position) < 1e-4f);
    }

    /// <summary>A 2×2 quad at the origin facing the camera, skinned and with a mesh collider: triangle 0 is the half below the diagonal y = x, triangle 1 the half above it.</summary>
    private static (SceneObject Node, Mesh Mesh, MeshCollider Collider) QuadObject()
    {
        var node = new SceneObject("quad");
        var mesh = Quad();
        node.AddComponent<SkinnedMeshRenderer>().SharedMesh = mesh;
        var collider = node.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        return (node, mesh, collider);
    }

    private static Mesh Quad()
    {
        var mesh = new Mesh("quad")
        {
            Vertices = [new(-1f, -1f, 0f), new(1f, -1f, 0f), new(1f, 1f, 0f), new(-1f, 1f, 0f)],
        };
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        return mesh;
    }

    private static Transform Child(SceneObject parent, string name)
    {
        // A child takes the parent's detached state, so the garment tree stays out of the world as
        // a template would.
        var child = parent.IsDetached ? SceneObject.CreateDetached(name) : new SceneObject(name);
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        return child.Transform;
    }

    /// <summary>
    /// The button is down for one step and up for the next, so a second click at the same place
    /// counts as a new press.
    /// </summary>
    private void Click(Vector2 at)
    {
        Input.MoveMouse(at);
        Input.PressButton(0);
        Step();
        Input.ReleaseButton(0);
        Step();
    }
}
