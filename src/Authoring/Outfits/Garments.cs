using System.Numerics;

using Authoring.Avatars;
using Authoring.Procedural;

using Engine;
using Engine.Cloth;
using Engine.Rendering;

using OrvyPackage;

namespace Authoring.Outfits;

/// <summary>
/// The garments of the content, each a garment asset over a template made in code around one
/// role model's body: tops, trousers, skirts, hair, shoes, a back item, a suit with a body copy,
/// coats that affect or exclude trousers, a prop, and the packages that are refused.
/// </summary>
internal static class Garments
{
    private static readonly string[] Torso = ["Hips", "Spine", "Spine1", "Chest"];

    #region tops and trousers

    /// <summary>A plain top covering body sub-mesh 0: torso and upper sleeves; with <paramref name="shoulderLift"/>, it raises both shoulders.</summary>
    public static GeneralMakeupAsset Top(HumanoidModel model, string name, Vector3 colour, float shoulderLift, bool collar = false)
    {
        var rig = new GarmentRig(name, model.Skeleton);
        var mesh = new GarmentMesh(1);
        AddTorso(mesh, rig, model, collar ? 0.02f : 0.012f);
        foreach (var side in new[] { "l", "r" })
        {
            var shoulder = rig.Rest(side + "Shldr");
            var elbow = rig.Rest(side + "ForeArm");
            var mid = Vector3.Lerp(shoulder, elbow, 0.5f);
            var axis = elbow - shoulder;
            float r0 = GarmentMesh.Fit(model.Body, model.Skeleton, shoulder, axis, [side + "Shldr", side + "Collar"], 0.03f, 0.012f, 0.05f);
            float r1 = GarmentMesh.Fit(model.Body, model.Skeleton, mid, axis, [side + "Shldr"], 0.03f, 0.012f, 0.04f);
            int first = mesh.AddTube(0, [shoulder - Vector3.Normalize(axis) * 0.02f, mid], [r0, r1], [rig[side + "Shldr"], rig[side + "Shldr"]]);
            for (int s = 0; s <= 16; s++)
            {
                // The sleeve's opening follows the collar half way, so it bends with the arm instead of standing off.
                mesh.Weigh(first + s, rig[side + "Collar"], 0.5f, rig[side + "Shldr"]);
            }
        }

        var renderer = rig.AddRenderer(name + "_Mesh", mesh.ToMesh(name + "_Mesh", rig.BindPoses), Lit(name + "_Cloth", colour));
        _ = renderer;
        var asset = New(name, MakeupAssetType.Coat, rig.Root, MakeupMode.Rebind);
        asset.affectBodySubMesh = AffectBodySubMesh.ORVYQ_Body_Submesh_Upper_Part;
        if (shoulderLift != 0f)
        {
            asset.affectSkeletonBones =
            [
                new AffectSkeletonBone { boneName = "lShldr", position = new Vector3(0f, shoulderLift, 0f) },
                new AffectSkeletonBone { boneName = "rShldr", position = new Vector3(0f, shoulderLift, 0f) },
            ];
        }

        return asset;
    }

    /// <summary>
    /// Trousers covering body sub-mesh 12 ("long" among their tags): waist and thighs in sub-mesh
    /// 0, shins in sub-mesh 1, a blend shape "tuck" narrowing the shins; slot 0 of the sub-mesh
    /// map stands for sub-mesh 1.
    /// </summary>
    public static GeneralMakeupAsset Trousers(HumanoidModel model, string name, Vector3 colour)
    {
        var rig = new GarmentRig(name, model.Skeleton);
        var mesh = new GarmentMesh(2);
        var hips = rig.Rest("Hips");
        float waist = GarmentMesh.Fit(model.Body, model.Skeleton, hips, Vector3.UnitY, ["Hips", "Spine"], 0.04f, 0.014f, 0.12f);
        mesh.AddTube(0, [hips + new Vector3(0f, 0.06f, 0f), hips - new Vector3(0f, 0.02f, 0f)], [waist, waist], [rig["Spine"], rig["Hips"]]);
        var shins = new List<int>();
        foreach (var side in new[] { "l", "r" })
        {
            var thigh = rig.Rest(side + "Thigh");
            var knee = rig.Rest(side + "Shin");
            var ankle = rig.Rest(side + "Foot");
            float rt = GarmentMesh.Fit(model.Body, model.Skeleton, Vector3.Lerp(thigh, knee, 0.2f), knee - thigh, [side + "Thigh"], 0.04f, 0.016f, 0.07f);
            float rk = GarmentMesh.Fit(model.Body, model.Skeleton, knee, knee - thigh, [side + "Thigh", side + "Shin"], 0.03f, 0.016f, 0.05f);
            float ra = GarmentMesh.Fit(model.Body, model.Skeleton, Vector3.Lerp(knee, ankle, 0.8f), ankle - knee, [side + "Shin"], 0.03f, 0.016f, 0.04f);
            // The two tubes overlap at the knee, so a bent knee shows no gap.
            var down = Vector3.Normalize(ankle - knee) * 0.03f;
            mesh.AddTube(0, [thigh + new Vector3(0f, 0.04f, 0f), knee + down], [rt, rk], [rig[side + "Thigh"], rig[side + "Thigh"]]);
            int first = mesh.AddTube(1, [knee - down, Vector3.Lerp(knee, ankle, 0.85f)], [rk * 1.05f, ra], [rig[side + "Shin"], rig[side + "Shin"]]);
            shins.Add(first);
        }

        mesh.AddShape("tuck", p => p.Y < rig.Rest("lShin").Y - 0.01f ? Inward(p, rig, 0.25f) : Vector3.Zero);
        rig.AddRenderer(name + "_Mesh", mesh.ToMesh(name + "_Mesh", rig.BindPoses), Lit(name + "_Cloth", colour), Lit(name + "_Cuff", colour * 0.8f));
        var asset = New(name, MakeupAssetType.Pants, rig.Root, MakeupMode.Rebind);
        asset.selfTags = ["long"];
        asset.affectBodySubMesh = AffectBodySubMesh.ORVYQ_Body_Submesh_Middle_Waist;
        asset.makeupSubMeshInfos = [new MakeupSubMeshInfo { makeupSubMesh = AffectMakeupSubMesh2.SubMesh_0001, materialIndex = 1 }];
        return asset;
    }

    /// <summary>A long coat over the trousers: it hides the trousers' slot 0 and sets their "tuck" to 100.</summary>
    public static GeneralMakeupAsset TuckingCoat(HumanoidModel model, string name)
    {
        var asset = Top(model, name, new Vector3(0.35f, 0.3f, 0.25f), 0f, collar: true);
        asset.makeupAffectParts =
        [
            new MakeupAffectPart
            {
                type = MakeupAssetType.Pants,
                hiddenSubMesh = AffectMakeupSubMesh.SubMesh_0001,
                blendShapeItem = [new MakeupBlendShapeItem { blendShape = "tuck", value = 100f }],
            },
        ];
        return asset;
    }

    /// <summary>A coat that excludes trousers tagged "long".</summary>
    public static GeneralMakeupAsset ShortCoat(HumanoidModel model, string name)
    {
        var asset = Top(model, name, new Vector3(0.2f, 0.45f, 0.35f), 0f);
        asset.exclusiveTypes = [new ExclusiveType { type = MakeupAssetType.Pants, tags = ["long"] }];
        return asset;
    }

    /// <summary>A suit excluding coats and trousers, with a copy of the body whose shapes ("Suit.Body_Fat", ...) follow the body's.</summary>
    public static GeneralMakeupAsset Suit(HumanoidModel model, string name)
    {
        var rig = new GarmentRig(name, model.Skeleton);
        var mesh = new GarmentMesh(1);
        AddTorso(mesh, rig, model, 0.016f);
        rig.AddRenderer(name + "_Mesh", mesh.ToMesh(name + "_Mesh", rig.BindPoses), Lit(name + "_Cloth", new Vector3(0.15f, 0.18f, 0.3f)));
        var body = model.Body with { BlendShapes = [.. model.Body.BlendShapes.Select(s => s with { Name = "Suit." + s.Name })] };
        rig.AddRenderer(HumanoidModel.BodyNodeName, HumanoidAdapter.ToMesh(body, model.Skeleton), [.. body.MaterialNames.Select(_ => Lit(name + "_Body", new Vector3(1f, 0.8f, 0.7f)))]);
        var asset = New(name, MakeupAssetType.Suit, rig.Root, MakeupMode.Rebind);
        asset.exclusiveTypes = [new ExclusiveType { type = MakeupAssetType.Coat }, new ExclusiveType { type = MakeupAssetType.Pants }];
        asset.affectBodySubMesh = AffectBodySubMesh.ORVYQ_Body_Submesh_Upper_Part;
        return asset;
    }

    #endregion

    #region skirt, shoes, hair and accessories

    /// <summary>
    /// A skirt covering body sub-mesh 12, excluding trousers: eight bone chains ("Skirt_K_1" to
    /// "_3") under its copy of "Hips", one bone cloth over their first bones, the mesh following
    /// the chains. With <paramref name="enableCloth"/> false the cloth ends up disabled.
    /// </summary>
    public static GeneralMakeupAsset Skirt(HumanoidModel model, string name, bool enableCloth)
    {
        const int Chains = 8, Sides = 16;
        var rig = new GarmentRig(name, model.Skeleton);
        var hips = rig.Rest("Hips");
        var knee = rig.Rest("lShin");
        float length = (hips.Y - knee.Y) * 0.8f;
        float top = GarmentMesh.Fit(model.Body, model.Skeleton, hips - new Vector3(0f, 0.03f, 0f), Vector3.UnitY, ["Hips", "lThigh", "rThigh"], 0.03f, 0.015f, 0.14f);
        float hem = GarmentMesh.Fit(model.Body, model.Skeleton, new Vector3(0f, hips.Y - length, 0f), Vector3.UnitY, ["lThigh", "rThigh"], 0.06f, 0.03f, 0.16f) + 0.02f;
        float[] heights = [0.03f, length * 0.5f, length];
        float[] radii = [top, (top + hem) * 0.5f + 0.01f, hem];
        var chains = new int[Chains, 3];
        for (int k = 0; k < Chains; k++)
        {
            var (sin, cos) = MathF.SinCos(k * MathF.Tau / Chains);
            string parent = "Hips";
            for (int j = 0; j < 3; j++)
            {
                var position = new Vector3(hips.X + cos * radii[j], hips.Y - heights[j], hips.Z + sin * radii[j]);
                string bone = "Skirt_" + k + "_" + (j + 1);
                chains[k, j] = rig.AddBone(bone, parent, position);
                parent = bone;
            }
        }

        var mesh = new GarmentMesh(1);
        var centres = heights.Select(h => new Vector3(hips.X, hips.Y - h, hips.Z)).ToArray();
        int first = mesh.AddTube(0, centres, radii, [chains[0, 0], chains[0, 1], chains[0, 2]], Sides);
        for (int j = 0; j < 3; j++)
        {
            for (int s = 0; s <= Sides; s++)
            {
                int index = first + j * (Sides + 1) + s;
                var d = mesh.Position(index) - centres[j];
                float angle = MathF.Atan2(d.Z, d.X);
                float at = (angle < 0f ? angle + MathF.Tau : angle) / MathF.Tau * Chains;
                int k0 = (int)MathF.Floor(at) % Chains;
                float w = at - MathF.Floor(at);
                mesh.Weigh(index, chains[k0, j], 1f - w, chains[(k0 + 1) % Chains, j]);
            }
        }

        rig.AddRenderer(name + "_Mesh", mesh.ToMesh(name + "_Mesh", rig.BindPoses), Lit(name + "_Cloth", new Vector3(0.75f, 0.3f, 0.45f)));
        var clothNode = SceneObject.CreateDetached(name + "_Cloth");
        clothNode.Transform.SetParent(rig.Root.Transform, keepWorld: false);
        var cloth = clothNode.AddComponent<ClothSimulation>();
        cloth.clothType = ClothType.BoneCloth;
        for (int k = 0; k < Chains; k++)
        {
            cloth.rootBones.Add(rig.Bones[chains[k, 0]]);
        }

        var asset = New(name, MakeupAssetType.Skirt, rig.Root, MakeupMode.Rebind);
        asset.enableCloth = enableCloth;
        asset.affectBodySubMesh = AffectBodySubMesh.ORVYQ_Body_Submesh_Middle_Waist;
        asset.exclusiveTypes = [new ExclusiveType { type = MakeupAssetType.Pants }];
        return asset;
    }

    /// <summary>
    /// Shoes covering body sub-mesh 10 and lifting "Hips" by 0.03: one box per foot, fitted to that
    /// foot's own vertices and kept on its side of the middle between the ankles, so the two never join.
    /// </summary>
    public static GeneralMakeupAsset Shoes(HumanoidModel model, string name)
    {
        const float Margin = 0.012f, Gap = 0.01f;
        var rig = new GarmentRig(name, model.Skeleton);
        var mesh = new GarmentMesh(1);
        float middle = (rig.Rest("lFoot").X + rig.Rest("rFoot").X) * 0.5f;
        foreach (var side in new[] { "l", "r" })
        {
            var ankle = rig.Rest(side + "Foot");
            var (min, max) = FootBounds(model, [side + "Foot", side + "Toe"], ankle);
            min -= new Vector3(Margin, 0f, Margin);
            max += new Vector3(Margin, 0f, Margin);
            if (ankle.X < middle)
            {
                max.X = MathF.Min(max.X, middle - Gap);
            }
            else
            {
                min.X = MathF.Max(min.X, middle + Gap);
            }

            // The sole reaches below the foot by the lift the shoes give the hips.
            float bottom = min.Y - 0.03f, top = ankle.Y + 0.02f;
            var centre = new Vector3((min.X + max.X) * 0.5f, (bottom + top) * 0.5f, (min.Z + max.Z) * 0.5f);
            mesh.AddBox(0, centre, new Vector3(max.X - min.X, top - bottom, max.Z - min.Z), rig[side + "Foot"]);
        }

        rig.AddRenderer(name + "_Mesh", mesh.ToMesh(name + "_Mesh", rig.BindPoses), Lit(name + "_Leather", new Vector3(0.9f, 0.9f, 0.92f)));
        var asset = New(name, MakeupAssetType.Shoes, rig.Root, MakeupMode.Rebind);
        asset.affectBodySubMesh = AffectBodySubMesh.ORVYQ_Body_Submesh_Low_Top_Shoes;
        asset.affectSkeletonBones = [new AffectSkeletonBone { boneName = "Hips", position = new Vector3(0f, 0.03f, 0f) }];
        return asset;
    }

    /// <summary>Hair hung at "head": a dome over the head, rooted at its copy of "head"; <paramref name="length"/> 0..1 lets it come down further.</summary>
    public static GeneralMakeupAsset Hair(HumanoidModel model, string name, Vector3 colour, float length)
    {
        var rig = new GarmentRig(name, model.Skeleton);
        var (centre, extents) = Bounds(model.Head.Positions);
        var mesh = new GarmentMesh(1);
        mesh.AddDome(0, centre + new Vector3(0f, extents.Y * 0.08f, -extents.Z * 0.05f), extents * (1.1f + 0.05f * length), 50f, 100f + 45f * length, 0);
        var head = rig.Bones[rig["head"]];
        var renderer = rig.AddRenderer(name + "_Mesh", mesh.ToMesh(name + "_Mesh", [rig.BindPoses[rig["head"]]]), HairLook.Material(name + "_Hair", colour));
        renderer.Bones = [head];
        renderer.RootBone = head;
        var asset = New(name, MakeupAssetType.Hair, rig.Root, MakeupMode.Append);
        asset.appendNode = "head";
        return asset;
    }

    /// <summary>Wings hung at "Chest" on an extra root bone "Back_Root" behind the chest.</summary>
    public static GeneralMakeupAsset Back(HumanoidModel model, string name)
    {
        var rig = new GarmentRig(name, model.Skeleton);
        var chest = rig.Rest("Chest");
        float depth = GarmentMesh.Fit(model.Body, model.Skeleton, chest, Vector3.UnitY, ["Chest", "Spine1"], 0.05f, 0.02f, 0.1f);
        var at = chest - new Vector3(0f, 0f, depth);
        int root = rig.AddBone("Back_Root", "Chest", at);
        var mesh = new GarmentMesh(1);
        foreach (float side in new[] { -1f, 1f })
        {
            mesh.AddBox(0, at + new Vector3(side * 0.14f, 0.04f, -0.03f), new Vector3(0.24f, 0.3f, 0.02f), 0);
        }

        var bone = rig.Bones[root];
        var renderer = rig.AddRenderer(name + "_Mesh", mesh.ToMesh(name + "_Mesh", [rig.BindPoses[root]]), Lit(name + "_Feather", new Vector3(0.95f, 0.95f, 1f)));
        renderer.Bones = [bone];
        renderer.RootBone = bone;
        var asset = New(name, MakeupAssetType.Back, rig.Root, MakeupMode.Append);
        asset.appendNode = "Chest";
        return asset;
    }

    /// <summary>A balloon held in the right hand: a plain mesh, no skinned mesh and no skeleton copy.</summary>
    public static GeneralMakeupAsset Prop(string name)
    {
        var root = SceneObject.CreateDetached(name);
        var node = SceneObject.CreateDetached(name + "_Mesh");
        node.Transform.SetParent(root.Transform, keepWorld: false);
        node.Transform.LocalPosition = new Vector3(0f, 0.25f, 0f);
        var mesh = new GarmentMesh(1);
        mesh.AddBox(0, Vector3.Zero, new Vector3(0.12f, 0.14f, 0.12f), 0);
        var built = mesh.ToMesh(name + "_Mesh", [Matrix4x4.Identity]);
        node.AddComponent<MeshFilter>().SharedMesh = built;
        node.AddComponent<MeshRenderer>().SharedMaterial = Lit(name + "_Rubber", new Vector3(0.95f, 0.25f, 0.2f));
        var asset = New(name, MakeupAssetType.Prop, root, MakeupMode.Append);
        asset.appendNode = "rHand";
        return asset;
    }

    /// <summary>A garment asset of a type no outfit registers.</summary>
    public static GeneralMakeupAsset Mask(string name) => New(name, MakeupAssetType.Mask, SceneObject.CreateDetached(name), MakeupMode.Append);

    /// <summary>A hat that needs a newer runtime than any this content runs on.</summary>
    public static GeneralMakeupAsset FutureHat(string name)
    {
        var asset = New(name, MakeupAssetType.HeadWear, SceneObject.CreateDetached(name), MakeupMode.Append);
        asset.minSdkVersion = "9.0";
        return asset;
    }

    #endregion

    /// <summary>A garment asset named <paramref name="packageName"/> over the tree under <paramref name="root"/>.</summary>
    private static GeneralMakeupAsset New(string packageName, MakeupAssetType type, SceneObject root, MakeupMode mode) => new()
    {
        type = type,
        baseAssetType = OrvyBaseAssetType.MakeupAsset,
        packageName = packageName,
        version = "1.0",
        minSdkVersion = "1.0",
        asset = new Template(root),
        makeupMode = mode,
    };

    private static void AddTorso(GarmentMesh mesh, GarmentRig rig, HumanoidModel model, float margin)
    {
        var hips = rig.Rest("Hips");
        var neck = rig.Rest("neckLower");
        var centres = new List<Vector3>();
        var radii = new List<float>();
        var bones = new List<int>();
        int rings = 6;
        for (int i = 0; i <= rings; i++)
        {
            var centre = Vector3.Lerp(hips - new Vector3(0f, 0.07f, 0f), neck - new Vector3(0f, 0.01f, 0f), i / (float)rings);
            string bone = Torso.Last(b => rig.Rest(b).Y <= centre.Y + 1e-4f || b == "Hips");
            centres.Add(centre);
            // Below the spine the body's hips are skinned to the thighs as well.
            string[] fitBones = centre.Y < rig.Rest("Spine").Y ? [.. Torso, "lThigh", "rThigh"] : Torso;
            radii.Add(GarmentMesh.Fit(model.Body, model.Skeleton, centre, Vector3.UnitY, fitBones, 0.025f, margin, 0.12f));
            bones.Add(rig[bone]);
        }

        mesh.AddTube(0, [.. centres], [.. radii], [.. bones], 20);
    }

    private static Vector3 Inward(Vector3 p, GarmentRig rig, float share)
    {
        float side = p.X < rig.Rest("Hips").X ? -1f : 1f;
        var axis = rig.Rest(side < 0f ? "lShin" : "rShin");
        var d = new Vector3(p.X - axis.X, 0f, p.Z - axis.Z);
        return -d * share;
    }

    /// <summary>The bounds of the body's vertices led by <paramref name="bones"/> up to a little above the ankle; a small box at the ankle's foot when there are none.</summary>
    private static (Vector3 Min, Vector3 Max) FootBounds(HumanoidModel model, string[] bones, Vector3 ankle)
    {
        float ceiling = ankle.Y + 0.02f;
        var indices = bones.Select(model.Skeleton.IndexOf).Where(i => i >= 0).ToHashSet();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int v = 0; v < model.Body.Positions.Length; v++)
        {
            var p = model.Body.Positions[v];
            if (indices.Contains(model.Body.Weights[v].Bone0) && p.Y <= ceiling)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }

        return min.X <= max.X ? (min, max) : (new Vector3(ankle.X - 0.03f, 0f, ankle.Z - 0.04f), new Vector3(ankle.X + 0.03f, 0f, ankle.Z + 0.08f));
    }

    private static (Vector3 Centre, Vector3 Extents) Bounds(Vector3[] points)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return ((min + max) * 0.5f, (max - min) * 0.5f);
    }

    private static Material Lit(string name, Vector3 srgb)
    {
        var material = new Material(Shader.Find(BuiltinShaders.Lit)!, name)
        {
            Color = new Color(HumanoidAdapter.ToLinear(Math.Clamp(srgb.X, 0f, 1f)), HumanoidAdapter.ToLinear(Math.Clamp(srgb.Y, 0f, 1f)), HumanoidAdapter.ToLinear(Math.Clamp(srgb.Z, 0f, 1f)), 1f),
        };
        return material;
    }
}
