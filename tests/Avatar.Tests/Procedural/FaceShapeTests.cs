/*
 * Checks the morph channels of generated humanoid head, eyelash and body meshes: their names,
 * their sparse vertex data, and the direction and place of the motion they cause. The tests take a
 * model from GeneratedModels, look up a blend shape by channel name, and measure it against the
 * rest positions, the skeleton's eye bones or a texture. Two helpers carry most of the geometry:
 * Delta reads one vertex's offset, and WeightedMean reduces a whole shape to one number. Left
 * means negative X, up positive Y and forward positive Z. Submesh 0 of the head is read as skin, 1
 * as eyes and 2 as tongue.
 */
using System.Numerics;
using Authoring.Procedural;

namespace Avatar.Tests.Procedural;

public class FaceShapeTests
{
    /// <summary>
    /// Serves both as the expected table and as the list the other tests walk, so a name added or
    /// dropped here changes their coverage too.
    /// </summary>
    private static readonly string[] ChannelOrder =
    [
        "browDown_L", "browDown_R", "browInnerUp", "browOuterUp_L", "browOuterUp_R", "cheekPuff", "cheekSquint_L", "cheekSquint_R",
        "eyeBlink_L", "eyeBlink_R", "eyeLookDown_L", "eyeLookDown_R", "eyeLookIn_L", "eyeLookIn_R", "eyeLookOut_L", "eyeLookOut_R",
        "eyeLookUp_L", "eyeLookUp_R", "eyeSquint_L", "eyeSquint_R", "eyeWide_L", "eyeWide_R", "jawForward", "jawLeft", "jawOpen",
        "jawRight", "mouthClose", "mouthDimple_L", "mouthDimple_R", "mouthFrown_L", "mouthFrown_R", "mouthFunnel", "mouthLeft",
        "mouthLowerDown_L", "mouthLowerDown_R", "mouthPress_L", "mouthPress_R", "mouthPucker", "mouthRight", "mouthRollLower",
        "mouthRollUpper", "mouthShrugLower", "mouthShrugUpper", "mouthSmile_L", "mouthSmile_R", "mouthStretch_L", "mouthStretch_R",
        "mouthUpperUp_L", "mouthUpperUp_R", "noseSneer_L", "noseSneer_R", "tongueOut",
    ];

    public static TheoryData<HumanoidStyle, HumanoidType> Models => GeneratedModels.All();

    [Fact]
    public void Channel_table_has_the_fixed_order()
    {
        // Sequence equality compares position by position, so two swapped names fail even when the
        // set of names is the same.
        Assert.Equal(ChannelOrder, FaceChannels.Names);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Each_channel_finds_exactly_its_own_shape_by_containment(HumanoidStyle style, HumanoidType type)
    {
        var model = GeneratedModels.Get(style, type);
        foreach (var mesh in new[] { model.Head, model.Eyelash, model.Body })
        {
            foreach (var channel in ChannelOrder)
            {
                // Matching is by containment and ignores case: a shape named "Face_JawOpen" would
                // answer to "jawOpen". Two shapes containing the same channel name would make the
                // lookup ambiguous, which the asserts below rule out.
                var matches = mesh.BlendShapes.Where(s => s.Name.ToLowerInvariant().Contains(channel.ToLowerInvariant(), StringComparison.Ordinal)).ToArray();
                if (mesh == model.Head)
                {
                    var shape = Assert.Single(matches);
                    Assert.NotEmpty(shape.Indices);
                    // Integer division rounds the limit down: with 1001 vertices it is 500, so a
                    // shape may list at most 499.
                    Assert.True(shape.Indices.Length < mesh.Positions.Length / 2, channel + " should be sparse");
                }
                else
                {
                    // Eyelash and body may lack a channel, but may not offer two candidates for
                    // it.
                    Assert.True(matches.Length <= 1, channel);
                }
            }

            foreach (var shape in mesh.BlendShapes)
            {
                // Indices and the two delta arrays run in parallel: entry k of each describes the
                // vertex Indices[k].
                Assert.Equal(shape.Indices.Length, shape.DeltaPositions.Length);
                Assert.Equal(shape.Indices.Length, shape.DeltaNormals.Length);
                // Strictly ascending also means no vertex is listed twice, so the first match
                // Delta finds is the only one. A shape with fewer than two indices gives no pairs
                // and passes.
                Assert.True(shape.Indices.Zip(shape.Indices.Skip(1)).All(p => p.First < p.Second), shape.Name + " indices ascend");
                Assert.All(shape.Indices, i => Assert.InRange(i, 0, mesh.Positions.Length - 1));
            }
        }

        // Without this, a body with no shapes would pass every check in the loop above, since zero
        // matches are allowed there.
        Assert.NotEmpty(model.Body.BlendShapes);
    }

    [Fact]
    public void Sided_channels_move_their_own_side_and_mirror_each_other()
    {
        var head = GeneratedModels.Default.Head;
        foreach (var left in ChannelOrder.Where(c => c.EndsWith("_L", StringComparison.Ordinal)))
        {
            var l = head.FindBlendShape(left)!;
            var r = head.FindBlendShape(left[..^2] + "_R")!;
            // The lambda returns the vertex's rest position, not its delta, so this tests where
            // the motion sits rather than which way it goes.
            Assert.True(WeightedMean(head, l, (_, p) => p.X) < -0.005f, left + " moves the character's left (-X)");
            Assert.True(WeightedMean(head, r, (_, p) => p.X) > 0.005f, left[..^2] + "_R moves the right");
            var lTotal = l.DeltaPositions.Sum(d => d.Length());
            var rTotal = r.DeltaPositions.Sum(d => d.Length());
            // Total travel is compared, not vertex by vertex, with a tolerance of 5% between the
            // sides.
            Assert.InRange(lTotal / rTotal, 0.95f, 1.05f);
        }
    }

    /// <summary>Channel, axis of the expected motion (x, y, z or "out" of the head), its sign, and where on the face the motion happens.</summary>
    public static TheoryData<string, string, int, string> Motions => new()
    {
        { "browDown_L", "y", -1, "above eyes" },
        { "browInnerUp", "y", 1, "above eyes" },
        { "browOuterUp_R", "y", 1, "above eyes" },
        { "cheekPuff", "out", 1, "below eyes" },
        { "cheekSquint_L", "y", 1, "below eyes" },
        { "eyeBlink_L", "y", -1, "eyes" },
        { "eyeWide_R", "y", 1, "eyes" },
        { "jawOpen", "y", -1, "below eyes" },
        { "jawForward", "z", 1, "below eyes" },
        { "jawLeft", "x", -1, "below eyes" },
        { "jawRight", "x", 1, "below eyes" },
        { "mouthLeft", "x", -1, "below eyes" },
        { "mouthSmile_L", "y", 1, "below eyes" },
        { "mouthFrown_R", "y", -1, "below eyes" },
        { "mouthPucker", "z", 1, "below eyes" },
        { "mouthFunnel", "z", 1, "below eyes" },
        { "mouthStretch_L", "x", -1, "below eyes" },
        { "mouthLowerDown_R", "y", -1, "below eyes" },
        { "mouthUpperUp_L", "y", 1, "below eyes" },
        { "mouthRollLower", "z", -1, "below eyes" },
        { "mouthShrugLower", "y", 1, "below eyes" },
        { "noseSneer_L", "y", 1, "below eyes" },
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void Channels_move_the_right_region_the_right_way(string channel, string axis, int sign, string region)
    {
        var model = GeneratedModels.Default;
        var head = model.Head;
        var shape = head.FindBlendShape(channel)!;
        var center = HeadCenter(head);
        // For "out" the delta is projected on the direction from the head's centre to the vertex.
        // Only the sign is asserted, so the factor of 1e3 affects the printed value and not the
        // result.
        var motion = WeightedMean(head, shape, (d, p) => axis switch
        {
            "x" => d.X,
            "y" => d.Y,
            "z" => d.Z,
            _ => Vector3.Dot(d, Vector3.Normalize(p - center)) * 1e3f,
        });
        // Zero motion fails for either sign, and so does the NaN that a shape without any movement
        // yields.
        Assert.True(motion * sign > 0f, $"{channel} moves along {axis} with sign {sign} (got {motion})");

        var eyeY = model.Skeleton.RestPosition(model.Skeleton.IndexOf("lEye")).Y;
        // The eye radius is estimated as a fifth of the distance from the head's centre to its
        // top. If that distance is 0.12, the radius is 0.024: "above eyes" begins 0.012 over the
        // eye bone, and "eyes" allows 0.036 either way.
        var eyeRadius = 0.2f * (head.Positions.Max(p => p.Y) - center.Y);
        var y = WeightedMean(head, shape, (_, p) => p.Y);
        switch (region)
        {
            case "above eyes": Assert.True(y > eyeY + eyeRadius * 0.5f, $"{channel} at {y}, eyes at {eyeY}"); break;
            case "below eyes": Assert.True(y < eyeY - eyeRadius * 0.5f, $"{channel} at {y}, eyes at {eyeY}"); break;
            default: Assert.InRange(y, eyeY - eyeRadius * 1.5f, eyeY + eyeRadius * 1.5f); break;
        }
    }

    [Fact]
    public void Jaw_open_lowers_the_chin_tongue_out_pushes_the_tongue_forward_and_blink_brings_the_upper_left_lid_down()
    {
        var model = GeneratedModels.Default;
        var head = model.Head;
        var center = HeadCenter(head);
        // Picks a front skin vertex that is low, with a bonus for being forward, so the neck does
        // not win. A vertex at Y -0.10, Z 0.08 scores -0.14 and beats one at Y -0.11, Z 0.02,
        // which scores -0.12.
        var chin = Enumerable.Range(0, head.Positions.Length)
            .Where(i => head.SubMeshes[0].Contains(i) && head.Positions[i].Z > center.Z)
            .MinBy(i => head.Positions[i].Y - (head.Positions[i].Z * 0.5f));
        Assert.True(Delta(head.FindBlendShape("jawOpen")!, chin).Y < -0.01f);

        var tongue = head.FindBlendShape("tongueOut")!;
        var tip = tongue.Indices.MaxBy(i => Delta(tongue, i).Length());
        Assert.Contains(tip, head.SubMeshes[2]);
        Assert.True(Delta(tongue, tip).Z > 0.02f);
        // Rest position plus delta is where the tip ends up. It is held against the foremost skin
        // vertex within 0.01 of the midline, and may fall short by less than 0.01.
        Assert.True(head.Positions[tip].Z + Delta(tongue, tip).Z > head.SubMeshes[0].Where(i => MathF.Abs(head.Positions[i].X) < 0.01f).Max(i => head.Positions[i].Z) - 0.01f, "tongue tip reaches past the lips");

        // The upper lid edge: the skin vertices right above the left eye's front.
        var eye = model.Skeleton.RestPosition(model.Skeleton.IndexOf("lEye"));
        var blink = head.FindBlendShape("eyeBlink_L")!;
        var lid = blink.Indices.Where(i => head.Positions[i].Y > eye.Y).ToArray();
        Assert.NotEmpty(lid);
        Assert.True(lid.Average(i => Delta(blink, i).Y) < 0f);
        Assert.All(blink.Indices, i => Assert.True(head.Positions[i].X < 0f));

        var lashBlink = model.Eyelash.FindBlendShape("eyeBlink_L")!;
        Assert.True(lashBlink.DeltaPositions.Average(d => d.Y) < 0f);
    }

    [Theory]
    [InlineData("eyeLookUp_L", 0f, 1f)]
    [InlineData("eyeLookDown_R", 0f, -1f)]
    [InlineData("eyeLookIn_L", 1f, 0f)]
    [InlineData("eyeLookOut_L", -1f, 0f)]
    [InlineData("eyeLookIn_R", -1f, 0f)]
    [InlineData("eyeLookOut_R", 1f, 0f)]
    public void Look_channels_turn_the_pupil(string channel, float x, float y)
    {
        var model = GeneratedModels.Default;
        var head = model.Head;
        var eye = model.Skeleton.RestPosition(model.Skeleton.IndexOf(channel.EndsWith("_L", StringComparison.Ordinal) ? "lEye" : "rEye"));
        var shape = head.FindBlendShape(channel)!;
        // Both eyes share one submesh, so a vertex is kept only if it lies nearer this eye than
        // its mirror image across X = 0. Distinct drops the repeats that triangle indices bring.
        var eyeVerts = head.SubMeshes[1].Distinct().Where(i => Vector3.Distance(head.Positions[i], eye) < Vector3.Distance(head.Positions[i], new Vector3(-eye.X, eye.Y, eye.Z))).ToArray();
        var pupil = eyeVerts.MaxBy(i => head.Positions[i].Z);
        var d = Delta(shape, pupil);
        // The dot product measures travel along the expected direction: for "eyeLookDown_R" a
        // delta Y of -0.004 times -1 gives 0.004, which passes.
        Assert.True((d.X * x) + (d.Y * y) > 0.001f, $"{channel}: {d}");
    }

    [Fact]
    public void Lip_mask_is_white_on_the_lips_and_black_on_the_forehead()
    {
        var model = GeneratedModels.Default;
        var head = model.Head;
        var mask = model.FindTexture(model.FindMaterial(head.MaterialNames[0])!.Texture("_LipTex"))!;
        float Sample(Vector2 uv)
        {
            var x = Math.Clamp((int)(uv.X * mask.Width), 0, mask.Width - 1);
            // V runs upwards while rows are read from the top, hence the flip: with a height of
            // 256, V 0.25 lands on row 192. V 0 would give row 256, which the clamp brings back to
            // 255.
            var y = Math.Clamp((int)((1f - uv.Y) * mask.Height), 0, mask.Height - 1);
            return mask.Pixels[((y * mask.Width) + x) * 4] / 255f;
        }

        int MostMoved(string channel)
        {
            var s = head.FindBlendShape(channel)!;
            // MaxBy yields a slot within the shape, which must go through Indices to become a mesh
            // vertex usable for Uvs.
            return s.Indices[Enumerable.Range(0, s.Indices.Length).MaxBy(k => s.DeltaPositions[k].Length())];
        }

        Assert.True(Sample(head.Uvs[MostMoved("mouthPucker")]) > 0.5f);
        Assert.True(Sample(head.Uvs[MostMoved("browInnerUp")]) < 0.05f);
    }

    private static Vector3 HeadCenter(MeshData head)
    {
        var skin = head.SubMeshes[0];
        // Only the height is measured, halfway between the lowest and highest skin vertex; X and Z
        // are taken as 0.
        return new Vector3(0f, (skin.Max(i => head.Positions[i].Y) + skin.Min(i => head.Positions[i].Y)) * 0.5f, 0f);
    }

    private static Vector3 Delta(BlendShapeData shape, int vertex)
    {
        var k = Array.IndexOf(shape.Indices, vertex);
        // A vertex the sparse shape does not list has not moved, so it counts as a zero offset
        // rather than an error.
        return k < 0 ? Vector3.Zero : shape.DeltaPositions[k];
    }

    /// <summary>Mean of <paramref name="f"/> over the moved vertices, weighted by how far each moves.</summary>
    private static float WeightedMean(MeshData mesh, BlendShapeData shape, Func<Vector3, Vector3, float> f)
    {
        var sum = 0f;
        var total = 0f;
        for (var k = 0; k < shape.Indices.Length; k++)
        {
            var w = shape.DeltaPositions[k].Length();
            sum += w * f(shape.DeltaPositions[k], mesh.Positions[shape.Indices[k]]);
            total += w;
        }

        // Vertices at X -0.04 and 0 that move 0.03 and 0.01 give -0.0012 / 0.04 = -0.03, nearer
        // the one that moves more. With no movement at all this is 0 / 0, NaN, which fails the
        // callers' comparisons.
        return sum / total;
    }
}
