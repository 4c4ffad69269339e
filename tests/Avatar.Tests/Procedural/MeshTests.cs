/*
 * Checks the geometry, skin weights, materials and textures that HumanoidBuilder produces. Most
 * tests read models from the GeneratedModels cache, so they must leave positions, weights and
 * bones unchanged for the tests that follow. The repeatability test calls the builder itself,
 * because it needs two separate builds. Theories over Models run for each pair of style and type,
 * while the tests of weights, posing, garment order and the eye use the default model.
 */
using System.Numerics;
using Authoring.Procedural;

namespace Avatar.Tests.Procedural;

public class MeshTests
{
    public static TheoryData<HumanoidStyle, HumanoidType> Models => GeneratedModels.All();

    [Theory]
    [MemberData(nameof(Models))]
    public void Skin_weights_are_normalised_sorted_and_point_at_real_bones(HumanoidStyle style, HumanoidType type)
    {
        var model = GeneratedModels.Get(style, type);
        foreach (var mesh in new[] { model.Body, model.Head, model.Eyelash })
        {
            Assert.Equal(mesh.Positions.Length, mesh.Weights.Length);
            Assert.Equal(mesh.Positions.Length, mesh.Normals.Length);
            Assert.Equal(mesh.Positions.Length, mesh.Uvs.Length);
            foreach (var w in mesh.Weights)
            {
                var sum = 0f;
                // A vertex has four bone slots. Unused slots still need a valid bone index,
                // because the range check runs whatever the weight is.
                for (var k = 0; k < 4; k++)
                {
                    Assert.InRange(w.Bone(k), 0, model.Skeleton.Bones.Count - 1);
                    Assert.True(w.Weight(k) >= 0f);
                    // Slot 0 has no predecessor, so k == 0 skips the comparison. Equal neighbours
                    // pass: 0.5, 0.25, 0.25, 0 is in order, 0.25, 0.5 is not.
                    Assert.True(k == 0 || w.Weight(k) <= w.Weight(k - 1));
                    sum += w.Weight(k);
                }

                Assert.InRange(sum, 0.9999f, 1.0001f);
            }

            foreach (var list in mesh.SubMeshes)
            {
                // Three indices make a triangle, so a remainder would mean a cut-off triangle at
                // the end of the list.
                Assert.Equal(0, list.Length % 3);
                Assert.All(list, i => Assert.InRange(i, 0, mesh.Positions.Length - 1));
            }
        }
    }

    [Fact]
    public void Weights_blend_across_the_elbow_and_knee()
    {
        var model = GeneratedModels.Default;
        var s = model.Skeleton;
        foreach (var (upper, lower) in new[] { ("lShldr", "lForeArm"), ("rThigh", "rShin") })
        {
            // The lower bone's rest position is the joint itself. Up to ten of the closest
            // vertices within 0.05 are tested, and the NotEmpty check keeps the loop below from
            // passing on nothing.
            var joint = s.RestPosition(s.IndexOf(lower));
            var near = Enumerable.Range(0, model.Body.Positions.Length)
                .Where(i => Vector3.Distance(model.Body.Positions[i], joint) < 0.05f)
                .OrderBy(i => Vector3.Distance(model.Body.Positions[i], joint))
                .Take(10)
                .ToArray();
            Assert.NotEmpty(near);
            foreach (var i in near)
            {
                var w = model.Body.Weights[i];
                // Adds up the slots that name the bone and gives 0 when none does, so a vertex
                // bound to only one side of the joint fails one of the two range checks. Weights
                // of 0.6 and 0.4 pass, 0.95 and 0.05 do not.
                float WeightOf(int bone) => Enumerable.Range(0, 4).Where(k => w.Bone(k) == bone).Sum(k => w.Weight(k));
                Assert.InRange(WeightOf(s.IndexOf(upper)), 0.1f, 0.9f);
                Assert.InRange(WeightOf(s.IndexOf(lower)), 0.1f, 0.9f);
            }
        }
    }

    [Fact]
    public void Bending_the_left_forearm_moves_the_left_hand_only()
    {
        var model = GeneratedModels.Default;
        var s = model.Skeleton;
        var forearm = s.IndexOf("lForeArm");
        // Only the forearm gets a rotation, 1.2 radians or about 69 degrees around Y. Bones below
        // it in the chain move along through their parent's world matrix.
        var world = s.ComputeWorld(i => i == forearm ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f) : Quaternion.Identity);
        // System.Numerics multiplies row vectors from the left, so the bind pose comes first: it
        // takes a vertex from rest space into the bone's space, and the posed world matrix takes
        // it out again. Swapping the factors would turn vertices about the wrong point.
        var skin = world.Select((m, i) => s.BindPoses[i] * m).ToArray();
        var posed = model.Body.Deform(new Dictionary<string, float>(), skin);
        var lHand = s.RestPosition(s.IndexOf("lHand"));
        var rHand = s.RestPosition(s.IndexOf("rHand"));
        // Searches the rest positions, not the posed ones, so the index names the same vertex
        // before and after the bend.
        int Nearest(Vector3 p) => Enumerable.Range(0, posed.Length).MinBy(i => Vector3.Distance(model.Body.Positions[i], p));
        Assert.True(Vector3.Distance(posed[Nearest(lHand)], model.Body.Positions[Nearest(lHand)]) > 0.05f);
        // This comparison is exact. A vertex near the right hand must come through skinning
        // without even a rounding difference, so the matrices of unmoved bones have to cancel
        // completely.
        Assert.Equal(model.Body.Positions[Nearest(rHand)], posed[Nearest(rHand)]);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Body_has_twenty_non_empty_sub_meshes_with_the_body_material(HumanoidStyle style, HumanoidType type)
    {
        var body = GeneratedModels.Get(style, type).Body;
        Assert.Equal("ORVYQ_Body_Mesh", body.Name);
        Assert.Equal(20, body.SubMeshes.Count);
        Assert.All(body.SubMeshes, list => Assert.NotEmpty(list));
        Assert.Equal(20, body.MaterialNames.Count);
        Assert.All(body.MaterialNames, name => Assert.Contains("qhuman_body", name, StringComparison.Ordinal));
    }

    /// <summary>
    /// The three lists name twenty regions in all, the number of sub-meshes the body must have.
    /// Within a list the order is the expected result, so a new region has to be inserted at its
    /// place along the limb or trunk.
    /// </summary>
    public static TheoryData<BodySubMesh[], string> Bands => new()
    {
        {
            [BodySubMesh.UltralongSocks, BodySubMesh.LongLengthBoots, BodySubMesh.LongSocks, BodySubMesh.KneeHighBoots, BodySubMesh.MediumLengthSocks,
             BodySubMesh.MediumLengthBoots, BodySubMesh.MiddleSocks, BodySubMesh.HighTopShoesShortTopBootsShortSocks, BodySubMesh.MidTopShoes, BodySubMesh.LowTopShoes],
            "down"
        },
        { [BodySubMesh.BodyStockingSocks, BodySubMesh.DropWaist, BodySubMesh.MiddleWaist, BodySubMesh.HighWaist, BodySubMesh.UpperPart], "up" },
        { [BodySubMesh.UltralongMittens, BodySubMesh.LongMittens, BodySubMesh.MediumLengthMittens, BodySubMesh.MiddleMittens, BodySubMesh.ShortMittens], "out" },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void Garment_regions_follow_each_other_along_the_body(BodySubMesh[] order, string direction)
    {
        var body = GeneratedModels.Default.Body;
        float Mean(BodySubMesh sub)
        {
            // The enum value is used as the index into SubMeshes, so both must keep the same
            // order. The average runs over triangle indices, which counts a vertex once for each
            // triangle corner that uses it.
            var list = body.SubMeshes[(int)sub];
            // Arms are measured by distance from the middle plane. Without the absolute value, the
            // left and right halves of a mitten region would cancel out to about zero.
            return direction == "out"
                ? list.Average(i => MathF.Abs(body.Positions[i].X))
                : list.Average(i => body.Positions[i].Y);
        }

        // Starts at 1 because each region is compared with the one before it. The comparison is
        // strict, so two regions with the same mean fail. "up" and "out" share the else branch,
        // since both expect growing values.
        for (var k = 1; k < order.Length; k++)
        {
            if (direction == "down")
            {
                Assert.True(Mean(order[k]) < Mean(order[k - 1]), $"{order[k]} below {order[k - 1]}");
            }
            else
            {
                Assert.True(Mean(order[k]) > Mean(order[k - 1]), $"{order[k]} beyond {order[k - 1]}");
            }
        }
    }

    [Theory]
    [InlineData(HumanoidStyle.Cartoon, "ORVYQ_Head")]
    [InlineData(HumanoidStyle.Comic, "ORVYQ_Head")]
    [InlineData(HumanoidStyle.Realistic, "ORVY_Shape")]
    public void Head_materials_carry_the_properties_the_face_components_set(HumanoidStyle style, string headNode)
    {
        var model = GeneratedModels.Get(style, HumanoidType.Woman);
        Assert.Equal(headNode, model.Head.Name);
        Assert.All(model.Head.SubMeshes, list => Assert.NotEmpty(list));
        // The face material has to be the first one on the head; the property checks below look at
        // no other slot.
        var face = model.FindMaterial(model.Head.MaterialNames[0])!;
        Assert.Contains("Skin", face.Name, StringComparison.Ordinal);
        foreach (var property in new[] { "_MainTex", "_MakeupTex", "_Color", "_LipTex", "_LipBaseColor", "_BaseColor", "_SmoothnessLip" })
        {
            Assert.True(face.HasProperty(property), property);
        }

        Assert.Contains(model.Head.MaterialNames, n => model.FindMaterial(n)!.HasProperty("_MainTex") && n == HumanoidModel.EyeMaterialName);
        var lash = model.FindMaterial(model.Eyelash.MaterialNames[0])!;
        Assert.NotNull(model.FindTexture(lash.Texture("_BaseMap")));
        foreach (var material in model.Materials)
        {
            // A texture property may be left null and is skipped. One that names a texture must
            // resolve, and its pixel array must hold four bytes per pixel, for example 16384 bytes
            // for 64 by 64.
            foreach (var texture in material.Textures.Where(t => t.Value is not null))
            {
                var data = model.FindTexture(texture.Value);
                Assert.NotNull(data);
                Assert.Equal(data.Width * data.Height * 4, data.Pixels.Length);
            }
        }

        Assert.All(new[] { model.Body, model.Head, model.Eyelash }.SelectMany(m => m.MaterialNames), n => Assert.NotNull(model.FindMaterial(n)));
    }

    [Fact]
    public void Styles_and_types_differ_in_proportions()
    {
        // Divides the head's height by its highest point, which stands for the body height because
        // the feet are at about Y = 0. A head from 1.4 to 1.6 gives 0.125.
        float HeadShare(HumanoidModel m) => (m.Head.Positions.Max(p => p.Y) - m.Head.Positions.Min(p => p.Y)) / m.Head.Positions.Max(p => p.Y);
        // The left shoulder lies at negative X, so its absolute value is the half width of the
        // shoulders.
        float Shoulders(HumanoidModel m) => MathF.Abs(m.Skeleton.RestPosition(m.Skeleton.IndexOf("lShldr")).X);
        var cartoon = GeneratedModels.Get(HumanoidStyle.Cartoon, HumanoidType.Woman);
        var comic = GeneratedModels.Get(HumanoidStyle.Comic, HumanoidType.Woman);
        var realistic = GeneratedModels.Get(HumanoidStyle.Realistic, HumanoidType.Woman);
        Assert.True(HeadShare(cartoon) > HeadShare(comic) && HeadShare(comic) > HeadShare(realistic));
        Assert.True(Shoulders(GeneratedModels.Get(HumanoidStyle.Realistic, HumanoidType.Man)) > Shoulders(realistic));
    }

    [Fact]
    public void Same_parameters_give_identical_data()
    {
        // Built directly, since GeneratedModels would return the same object twice and the
        // comparison would prove nothing.
        var parameters = new HumanoidParameters { Style = HumanoidStyle.Comic, Type = HumanoidType.Man, TextureSize = 32 };
        var a = HumanoidBuilder.Build(parameters);
        var b = HumanoidBuilder.Build(parameters);
        foreach (var (ma, mb) in new[] { (a.Body, b.Body), (a.Head, b.Head), (a.Eyelash, b.Eyelash) })
        {
            Assert.Equal(ma.Positions, mb.Positions);
            Assert.Equal(ma.Normals, mb.Normals);
            Assert.Equal(ma.Uvs, mb.Uvs);
            Assert.Equal(ma.Weights, mb.Weights);
            Assert.Equal(ma.SubMeshes, mb.SubMeshes);
            // Comparing the name sequences first also proves that both lists have the same length,
            // so the index loop can't run past the end of the second one.
            Assert.Equal(ma.BlendShapes.Select(s => s.Name), mb.BlendShapes.Select(s => s.Name));
            for (var i = 0; i < ma.BlendShapes.Count; i++)
            {
                Assert.Equal(ma.BlendShapes[i].Indices, mb.BlendShapes[i].Indices);
                Assert.Equal(ma.BlendShapes[i].DeltaPositions, mb.BlendShapes[i].DeltaPositions);
                Assert.Equal(ma.BlendShapes[i].DeltaNormals, mb.BlendShapes[i].DeltaNormals);
            }
        }

        Assert.Equal(a.Textures.Select(t => t.Pixels), b.Textures.Select(t => t.Pixels));
        Assert.Equal(a.Skeleton.Bones, b.Skeleton.Bones);
        Assert.Equal(a.Materials.Select(m => m.Name), b.Materials.Select(m => m.Name));
    }

    [Fact]
    public void Eye_texture_has_a_dark_pupil_inside_a_coloured_iris_on_white()
    {
        var eye = GeneratedModels.Default.FindTexture("ORVYQ_Eye_Tex")!;
        // Pixels are stored row by row with four bytes each, and this reads the first byte of the
        // pixel at (x, y).
        byte Red(int x, int y) => eye.Pixels[((y * eye.Width) + x) * 4];
        var c = eye.Width / 2;
        // The three samples lie on the middle row: the centre, a point near the left edge, and one
        // a fifth of the width right of the centre. With a width of 64 they are x = 32, 2 and 44.
        Assert.True(Red(c, c) < 40);
        Assert.True(Red(2, c) > 230);
        Assert.InRange(Red(c + (int)(eye.Width * 0.2f), c), 20, 200);
    }
}
