using System.Globalization;
using Authoring.Avatars;
using Avatar.Tests.Content;
using Avatar.Tests.Procedural;
using Engine;
using Engine.Rendering;
using OrvyAvatar;
using OrvyPackage;

namespace Avatar.Tests.Shaping;

/// <summary>The content's role templates shape: their configuration, the samples, the feet after a change.</summary>
[Collection(ContentCollection.Name)]
public sealed class ContentShapingTests : IDisposable
{
    private static readonly string[] SampleBodyKeys =
    [
        "bodyshape_head_size", "bodyshape_neck_Ysize", "bodyshape_shoulder_Xsize", "bodyshape_arm_Xsize", "bodyshape_arm_Zsize",
        "bodyshape_hand_size", "bodyshape_big_arm_Xsize", "bodyshape_lower_arm_Xsize", "bodyshape_waist_Ysize", "bodyshape_pelvis_Xsize",
        "bodyshape_leg_Ysize", "bodyshape_leg_XZsize", "bodyshape_foot_size", "bodyshape_big_leg_Ysize", "bodyshape_big_leg_XZsize",
        "bodyshape_lower_leg_Ysize", "bodyshape_lower_leg_XZsize",
    ];

    private readonly ContentFixture _content;

    public ContentShapingTests(ContentFixture content)
    {
        _content = content;
        World.Reset();
        OrvyResources.ReleaseResources();
    }

    public void Dispose() => OrvyResources.ReleaseResources();

    public static TheoryData<string> Models() => [.. RoleModel.All.Select(m => m.ObjectName)];

    public static TheoryData<string, float> ModelsAtBothEnds()
    {
        var data = new TheoryData<string, float>();
        foreach (var model in RoleModel.All)
        {
            data.Add(model.ObjectName, -1f);
            data.Add(model.ObjectName, 1f);
        }

        return data;
    }

    /// <summary>
    /// For every role model, the parts of its own configuration that move a leg or a foot (a bone of
    /// either leg from the upper leg down, or a leg bone a part scales back), each alone and with
    /// every other such part, at every combination of -1 and +1; the second part is empty for a part alone.
    /// </summary>
    public static TheoryData<string, string, float, string, float> LegPartsAtTheirEnds()
    {
        var data = new TheoryData<string, string, float, string, float>();
        foreach (var model in RoleModel.All)
        {
            var parts = LegParts(GeneratedModels.Get(model.Parameters.Style, model.Parameters.Type).Skeleton);
            for (var i = 0; i < parts.Count; i++)
            {
                foreach (var a in new[] { -1f, 1f })
                {
                    data.Add(model.ObjectName, parts[i], a, "", 0f);
                    for (var j = i + 1; j < parts.Count; j++)
                    {
                        data.Add(model.ObjectName, parts[i], a, parts[j], -1f);
                        data.Add(model.ObjectName, parts[i], a, parts[j], 1f);
                    }
                }
            }
        }

        return data;
    }

    private static List<string> LegParts(Authoring.Procedural.HumanoidSkeleton skeleton)
    {
        var legs = new[] { Engine.Animation.HumanBone.LeftUpperLeg, Engine.Animation.HumanBone.RightUpperLeg }
            .Select(b => skeleton.IndexOf(skeleton.HumanBoneName(b)!)).ToHashSet();
        bool InLeg(string? name)
        {
            for (var i = name is null ? -1 : skeleton.IndexOf(name); i >= 0; i = skeleton.Bones[i].Parent)
            {
                if (legs.Contains(i))
                {
                    return true;
                }
            }

            return false;
        }

        var body = KneadProfileReader.Read(RoleKneadConfig.Text(skeleton))!.ProfileData!.Single(a => a.area == "body");
        return [.. body.part_data!.Where(p => p.influence_bones!.Any(b => InLeg(b.bone_name)
                || (b.bone_params.scale ?? []).Any(k => (k.irrelevant_child_bones ?? []).Any(InLeg))))
            .Select(p => p.part_key!)];
    }

    private static string Sample(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Samples", name));

    private (SceneObject Role, OrvyAvatarController Controller, OrvyAvatarDeformation Shaping) Enter(string model, float x)
    {
        var role = OrvyResourcesProvider.getResources().LoadFromFile<Template>(_content.ModelPath(model))!.Instantiate();
        role.Transform.Position = new System.Numerics.Vector3(x, 0f, 0f);
        var controller = role.GetComponent<OrvyAvatarController>()!;
        controller.InitComponent(x > 0f ? 2 : 1, null);
        return (role, controller, Assert.IsType<OrvyAvatarDeformation>(controller.Deformation));
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Every_role_template_configures_both_areas_and_every_sample_key_on_its_own_bones(string model)
    {
        var (_, controller, shaping) = Enter(model, 0f);

        Assert.True(controller.enableDeformation);
        var areas = shaping.GetProfileData()!.ProfileData!;
        Assert.Equal(["face", "body"], areas.Select(a => a.area));
        Assert.Empty(SampleBodyKeys.Except(shaping.kneadDataDic[BelongArea.body].Keys));
        var bones = areas.SelectMany(a => a.part_data!).SelectMany(p => p.influence_bones!).ToList();
        Assert.Equal(["nose"], bones.Select(b => b.bone_name!).Where(n => !shaping.AvatarBoneDic!.ContainsKey(n)).Distinct());
        Assert.Contains(bones, b => b.lock_position && b.skeleton_bone);
        Assert.Contains(bones, b => b.bone_params.rotation is { Count: > 0 });
        Assert.Contains(bones, b => b.bone_params.scale?.Any(k => k.irrelevant_child_bones is { Count: > 0 }) == true);
    }

    /// <summary>
    /// Every body part of the role's own configuration, alone at one end of its range, beside a plain
    /// role of the same model after the same frames: the drawn soles (the baked skin, not the
    /// joints) stay on the plain role's floor and the feet lock still holds both toe joints at their
    /// height. A sole vertex left partly on the shin sinks by its share of the shin's change once
    /// the lock re-plants the toe; a foot grown in height puts its sole below the toe joint's plane.
    /// </summary>
    [Theory]
    [MemberData(nameof(ModelsAtBothEnds))]
    public void Every_body_part_at_an_end_of_its_range_keeps_the_soles_on_the_floor_and_the_toes_where_the_lock_holds_them(string model, float value)
    {
        const float Tolerance = 0.005f;
        var parts = Enter(model, 0f).Shaping.kneadDataDic[BelongArea.body].Keys.ToList();
        Assert.Empty(SampleBodyKeys.Except(parts));
        var faults = new List<string>();
        foreach (var part in parts)
        {
            World.Reset();
            OrvyResources.ReleaseResources();
            var (plain, _, _) = Enter(model, -2f);
            var (shaped, controller, shaping) = Enter(model, 2f);
            World.Step(1f / 30f, 3);

            controller.SetDeformation(part, value);
            World.Step(1f / 30f, 5);

            Assert.False(shaping.lateLoockPosition);
            var (sole, mesh) = LowestVertex(shaped);
            var drop = sole - LowestVertex(plain).Y;
            var toes = new[] { "lToe", "rToe" }.Select(t => Node(shaped, t).Position.Y - Node(plain, t).Position.Y).ToArray();
            if (MathF.Abs(drop) > Tolerance || toes.Any(d => MathF.Abs(d) > 1e-4f))
            {
                faults.Add(string.Format(CultureInfo.InvariantCulture, "{0}: lowest vertex ({1}) {2:F1} mm, toes {3:F2} and {4:F2} mm",
                    part, mesh, drop * 1000f, toes[0] * 1000f, toes[1] * 1000f));
            }
        }

        Assert.True(faults.Count == 0, model + " at " + value + ", against the plain role:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// Leg and foot parts alone and two at a time at their ends, beside a plain role of the same
    /// model after the same frames: the lowest drawn vertex of every mesh stays within 5 mm of the
    /// plain role's floor, the feet lock holds both toe joints at their height, and the feet keep
    /// their shape: every vertex of the body at or below the ankle keeps its height within 1 mm, so
    /// the heel's profile stands as it did and nothing folds under the sole. Two length parts move
    /// the foot along the shin together: skin the shin held at the ankle would stay behind by the
    /// sum of both, and once the lock re-planted the toe the heel would flatten into a sheet at the
    /// floor with a spike through it.
    /// </summary>
    [Theory]
    [MemberData(nameof(LegPartsAtTheirEnds))]
    public void Leg_and_foot_parts_alone_and_in_pairs_keep_the_soles_on_the_floor_the_toes_locked_and_the_feet_in_shape(
        string model, string part, float value, string other, float otherValue)
    {
        var (plain, _, _) = Enter(model, -2f);
        var (shaped, controller, shaping) = Enter(model, 2f);
        World.Step(1f / 30f, 3);

        controller.SetDeformation(part, value);
        if (other.Length > 0)
        {
            controller.SetDeformation(other, otherValue);
        }

        World.Step(1f / 30f, 3);

        Assert.False(shaping.lateLoockPosition);
        var faults = new List<string>();
        var (sole, mesh) = LowestVertex(shaped);
        var drop = sole - LowestVertex(plain).Y;
        if (MathF.Abs(drop) > 0.005f)
        {
            faults.Add(string.Format(CultureInfo.InvariantCulture, "the lowest vertex ({0}) is {1:F1} mm off the plain role's", mesh, drop * 1000f));
        }

        foreach (var toe in new[] { "lToe", "rToe" })
        {
            var d = Node(shaped, toe).Position.Y - Node(plain, toe).Position.Y;
            if (MathF.Abs(d) > 1e-4f)
            {
                faults.Add(string.Format(CultureInfo.InvariantCulture, "{0} is {1:F2} mm off the plain role's", toe, d * 1000f));
            }
        }

        var ankle = Node(plain, "lFoot").Position.Y;
        var plainHeights = BodyHeights(plain);
        var shapedHeights = BodyHeights(shaped);
        var worst = (Delta: 0f, Vertex: -1);
        for (var v = 0; v < plainHeights.Length; v++)
        {
            var delta = shapedHeights[v] - plainHeights[v];
            if (plainHeights[v] <= ankle && MathF.Abs(delta) > MathF.Abs(worst.Delta))
            {
                worst = (delta, v);
            }
        }

        if (MathF.Abs(worst.Delta) > 0.001f)
        {
            faults.Add(string.Format(CultureInfo.InvariantCulture, "body vertex {0}, {1:F1} mm above the floor, moved {2:F1} mm",
                worst.Vertex, plainHeights[worst.Vertex] * 1000f, worst.Delta * 1000f));
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>The height in world space of every vertex of the role's body, as the skin deforms it now.</summary>
    private static float[] BodyHeights(SceneObject role)
    {
        var renderer = role.GetComponentsInChildren<SkinnedMeshRenderer>().Single(r => r.SceneObject.Name == Authoring.Procedural.HumanoidModel.BodyNodeName);
        var baked = new Mesh("body");
        renderer.BakeMesh(baked);
        return [.. baked.Vertices.Select(v => renderer.Transform.TransformPoint(v).Y)];
    }

    private static Transform Node(SceneObject role, string name) => role.GetComponentsInChildren<Transform>().First(t => t.Name == name);

    /// <summary>The lowest vertex in world space of every skinned mesh the role draws, as the skin deforms it now.</summary>
    private static (float Y, string Mesh) LowestVertex(SceneObject role)
    {
        var lowest = (Y: float.MaxValue, Mesh: "");
        var baked = new Mesh("sole");
        foreach (var renderer in role.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            renderer.BakeMesh(baked);
            foreach (var vertex in baked.Vertices)
            {
                var y = renderer.Transform.TransformPoint(vertex).Y;
                if (y < lowest.Y)
                {
                    lowest = (y, renderer.SceneObject.Name);
                }
            }
        }

        return lowest;
    }

    [Theory]
    [InlineData("Boy.template", "shaping-long-legs-big-head.json")]
    [InlineData("girl.template", "shaping-long-legs-big-head.json")]
    [InlineData("qgirl.template", "shaping-mock-body.json")]
    [InlineData("Girl.template", "shaping-dress-up-body.json")]
    public void A_sample_set_keeps_the_feet_on_the_floor_of_a_plain_role_of_the_same_model(string model, string sample)
    {
        var (plain, _, _) = Enter(model, -2f);
        var (shaped, controller, shaping) = Enter(model, 2f);
        World.Step(1f / 30f, 3);

        controller.SetDeformation(Sample(sample));
        World.Step(1f / 30f, 30);

        Assert.False(shaping.lateLoockPosition);
        float Toe(SceneObject role) => role.Transform.Find("Root")!.GetComponentsInChildren<Transform>().First(t => t.Name == "rToe").Position.Y;
        Assert.Equal(Toe(plain), Toe(shaped), 2);
        Assert.NotEqual("""{"deformation":{}}""", controller.GetDeformation());
    }
}
