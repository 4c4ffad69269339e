/*
 * Plays a legacy clip on a parent object for one step, then checks that its blend shape curve has
 * set the child renderer's weight and that baking applies it.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class AnimatedShapeTests : RenderTestBase
{
    [Fact]
    public void A_clip_s_blend_shape_curve_drives_the_skinned_renderer_and_its_deformation()
    {
        var root = new SceneObject("role");
        var face = new SceneObject("Face");
        face.Transform.SetParent(root.Transform, false);
        var mesh = new Mesh("face") { Vertices = [Vector3.Zero] };
        mesh.SetTriangles([0, 0, 0], 0);
        mesh.AddBlendShapeFrame("smile", 100f, [new(0, 1, 0)]);
        var renderer = face.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        var clip = new AnimationClip("grin");
        // The path is relative to the object holding the animation, so it must match the child's
        // name.
        clip.SetBlendShapeCurve("Face", "smile", AnimationCurve.Constant(0, 1, 80f));
        var animation = root.AddComponent<LegacyAnimation>();
        animation.AddClip(clip, "grin");
        animation.Play("grin");

        World.Step(Dt);

        Assert.Equal(80f, renderer.GetBlendShapeWeight(0), 3);
        var baked = new Mesh();
        renderer.BakeMesh(baked);
        // A weight of 80 against a frame at 100 gives 0.8 of the (0, 1, 0) offset.
        Assert.Equal(0.8f, baked.Vertices[0].Y, 4);
    }
}
