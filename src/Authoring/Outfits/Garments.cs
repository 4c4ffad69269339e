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
/// role model's body: tops, trousers, skirts, hair, shoes, a back item, a suit of jacket and
/// trousers with a body copy, coats that affect or exclude trousers, a prop, and the packages that
/// are refused.
/// </summary>
internal static class Garments
{
    /// <summary>How far a top stands off the body, metres; trousers and skirts stay inside it.</summary>
    public const float TopMargin = 0.014f;

    /// <summary>How much further a top's hem stands out, over the band of <see cref="HemBand"/> metres above it.</summary>
    private const float HemFlare = 0.02f;

    private const float HemBand = 0.06f;

    /// <summary>How far trousers stand off the body where a top may cover them, metres.</summary>
    private const float TrouserMargin = 0.008f;

    /// <summary>How far a suit's jacket stands off the body, metres: a little further than a top, over the suit's trousers.</summary>
    private const float JacketMargin = 0.016f;

    /// <summary>Over how many metres below a top's hem trousers widen to their full ease.</summary>
    private const float EaseBand = 0.08f;

    /// <summary>The least room, metres, a loose or flared leg leaves between itself and the body's middle, so two legs never meet.</summary>
    private const float LegGap = 0.004f;

    /// <summary>The body's leg bands from the hip down, as the legs' rings fall into them; the first <see cref="ThighBands"/> end above the knees.</summary>
    private static readonly BodySubMesh[] LegBands =
    [
        BodySubMesh.UltralongSocks, BodySubMesh.LongLengthBoots, BodySubMesh.LongSocks, BodySubMesh.KneeHighBoots,
        BodySubMesh.MediumLengthSocks, BodySubMesh.MediumLengthBoots, BodySubMesh.MiddleSocks, BodySubMesh.HighTopShoesShortTopBootsShortSocks,
    ];

    private const int ThighBands = 3;

    /// <summary>The body sub-meshes trousers cover above the legs: hips, seat and crotch.</summary>
    private static readonly BodySubMesh[] Seat = [BodySubMesh.BodyStockingSocks, BodySubMesh.DropWaist, BodySubMesh.MiddleWaist];

    /// <summary>The body sub-meshes a top's torso covers.</summary>
    private static readonly BodySubMesh[] TorsoRegions = [BodySubMesh.DropWaist, BodySubMesh.MiddleWaist, BodySubMesh.HighWaist, BodySubMesh.UpperPart];

    #region tops and trousers

    /// <summary>
    /// A plain top covering body sub-mesh 0: a shell over the torso from the hips to the collar and
    /// over the shoulders and upper arms, so the sleeves are one with the body of the top; its hem
    /// stands a little further out, so it lies over the waistband of trousers or a skirt. With
    /// <paramref name="shoulderLift"/>, it raises both shoulders; <paramref name="margin"/> is how far
    /// it stands off the body (at least <see cref="TopMargin"/>, more for a coat or a top that bodies
    /// wider than its model's wear too).
    /// </summary>
    public static GeneralMakeupAsset Top(HumanoidModel model, string name, Vector3 colour, float shoulderLift, float margin = TopMargin)
    {
        var rig = new GarmentRig(name, model.Skeleton);
        var mesh = new GarmentMesh(1);
        AddTorso(mesh, model, margin);
        AddSleeves(mesh, model, margin);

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
    /// Trousers covering body sub-mesh 12: a shell over the hips and down the legs as far as
    /// <paramref name="cut"/> reaches (<see cref="TrouserCut.Straight"/> when none is given), one
    /// cloth throughout; waist and thighs are sub-mesh 0. Legs that go on below the knees have that
    /// part as sub-mesh 1 with a blend shape "tuck" narrowing the shins, slot 0 of the sub-mesh map
    /// standing for sub-mesh 1, and "long" among their tags. The shell lies closer to the body than
    /// a top's, which goes over it: up to the top's hem it keeps to that close fit whatever the cut,
    /// so a top always covers the waist; the cut's ease and flare start below the hem.
    /// </summary>
    public static GeneralMakeupAsset Trousers(HumanoidModel model, string name, Vector3 colour, TrouserCut? cut = null)
    {
        cut ??= TrouserCut.Straight;
        var rig = new GarmentRig(name, model.Skeleton);
        var legs = LegBands.Take(Math.Clamp(cut.Bands, 1, LegBands.Length)).ToArray();
        bool pastKnees = legs.Length > ThighBands;
        var mesh = new GarmentMesh(pastKnees ? 2 : 1);
        var offset = TrouserOffset(model, rig, cut);
        mesh.AddShell(0, model.Body, BodyTriangles(model.Body, [.. Seat, .. legs.Take(ThighBands)]), offset);
        Material[] cloths = [Lit(name + "_Cloth", colour)];
        if (pastKnees)
        {
            mesh.AddShell(1, model.Body, BodyTriangles(model.Body, [.. legs.Skip(ThighBands)]), offset);
            mesh.AddShape("tuck", p => p.Y < rig.Rest("lShin").Y - 0.01f ? Inward(p, rig, 0.25f) : Vector3.Zero);
            cloths = [cloths[0], Lit(name + "_Lower_Cloth", colour)];
        }

        rig.AddRenderer(name + "_Mesh", mesh.ToMesh(name + "_Mesh", rig.BindPoses), cloths);
        var asset = New(name, MakeupAssetType.Pants, rig.Root, MakeupMode.Rebind);
        asset.affectBodySubMesh = AffectBodySubMesh.ORVYQ_Body_Submesh_Middle_Waist;
        if (pastKnees)
        {
            asset.selfTags = ["long"];
            asset.makeupSubMeshInfos = [new MakeupSubMeshInfo { makeupSubMesh = AffectMakeupSubMesh2.SubMesh_0001, materialIndex = 1 }];
        }

        return asset;
    }

    /// <summary>A long coat over the trousers: it hides the trousers' slot 0 and sets their "tuck" to 100.</summary>
    public static GeneralMakeupAsset TuckingCoat(HumanoidModel model, string name)
    {
        var asset = Top(model, name, new Vector3(0.35f, 0.3f, 0.25f), 0f, margin: 0.02f);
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

    /// <summary>
    /// A suit: a jacket over the torso and upper arms as a top's, standing off the body by
    /// <see cref="JacketMargin"/>, and full-length trousers close to the legs (as
    /// <see cref="TrouserCut.Straight"/> trousers lie), whose waist the jacket's hem covers. It takes
    /// off coats, trousers and skirts, so it covers all a top and trousers cover, and it hides what
    /// they hide (body sub-meshes 0 and 12). It carries a copy of the body whose shapes
    /// ("Suit.Body_Fat", ...) follow the body's; the copy leaves out the sub-meshes the suit hides,
    /// so it never brings back what the suit covers.
    /// </summary>
    public static GeneralMakeupAsset Suit(HumanoidModel model, string name)
    {
        var rig = new GarmentRig(name, model.Skeleton);
        var mesh = new GarmentMesh(2);
        AddTorso(mesh, model, JacketMargin);
        AddSleeves(mesh, model, JacketMargin);
        mesh.AddShell(1, model.Body, BodyTriangles(model.Body, [.. Seat, .. LegBands]), _ => TrouserMargin);
        rig.AddRenderer(name + "_Mesh", mesh.ToMesh(name + "_Mesh", rig.BindPoses),
            [Lit(name + "_Cloth", new Vector3(0.15f, 0.18f, 0.3f)), Lit(name + "_Lower_Cloth", new Vector3(0.11f, 0.13f, 0.22f))]);

        BodySubMesh[] hidden = [BodySubMesh.UpperPart, BodySubMesh.MiddleWaist];
        var body = model.Body with
        {
            SubMeshes = [.. model.Body.SubMeshes.Select((triangles, i) => hidden.Contains((BodySubMesh)i) ? [] : triangles)],
            BlendShapes = [.. model.Body.BlendShapes.Select(s => s with { Name = "Suit." + s.Name })],
        };
        rig.AddRenderer(HumanoidModel.BodyNodeName, HumanoidAdapter.ToMesh(body, model.Skeleton), [.. body.MaterialNames.Select(_ => Lit(name + "_Body", new Vector3(1f, 0.8f, 0.7f)))]);
        var asset = New(name, MakeupAssetType.Suit, rig.Root, MakeupMode.Rebind);
        asset.exclusiveTypes =
        [
            new ExclusiveType { type = MakeupAssetType.Coat }, new ExclusiveType { type = MakeupAssetType.Pants }, new ExclusiveType { type = MakeupAssetType.Skirt },
        ];
        asset.affectBodySubMesh = AffectBodySubMesh.ORVYQ_Body_Submesh_Upper_Part | AffectBodySubMesh.ORVYQ_Body_Submesh_Middle_Waist;
        return asset;
    }

    #endregion

    #region skirt, shoes, hair and accessories

    /// <summary>
    /// A skirt covering body sub-mesh 12, excluding trousers: eight bone chains ("Skirt_K_1" to
    /// "_3") under its copy of "Hips", one bone cloth over their first bones, the mesh following
    /// the chains. It starts at the waist, fitted to the body's width and depth there and inside a
    /// top's hem, and flares to above the knees. With <paramref name="enableCloth"/> false the cloth
    /// ends up disabled.
    /// </summary>
    public static GeneralMakeupAsset Skirt(HumanoidModel model, string name, bool enableCloth)
    {
        const int Chains = 8, Sides = 16;
        const float Margin = 0.007f;
        var rig = new GarmentRig(name, model.Skeleton);
        var hips = rig.Rest("Hips");
        var knee = rig.Rest("lShin");
        float waist = hips.Y + 0.45f * (rig.Rest("Spine1").Y - hips.Y);
        float bottom = hips.Y - (hips.Y - knee.Y) * 0.8f;
        float hem = GarmentMesh.Fit(model.Body, model.Skeleton, new Vector3(0f, bottom, 0f), Vector3.UnitY, ["lThigh", "rThigh"], 0.06f, 0.03f, 0.16f) + 0.02f;
        // The middle ring at the hips, where the body is widest.
        float[] ys = [waist, hips.Y, bottom];
        var radii = new float[3];
        var depths = new float[3];
        string[] fitBones = ["Hips", "Spine", "Spine1", "lThigh", "rThigh"];
        for (int j = 0; j < 3; j++)
        {
            // Each ring clears the body at its own height and widens at least evenly from the waist to the round hem.
            var (x, z) = Extents(model, new Vector3(hips.X, ys[j], hips.Z), fitBones, 0.03f);
            float share = j / 2f;
            radii[j] = MathF.Max(x + Margin, float.Lerp(radii[0], hem, share));
            depths[j] = MathF.Max(z + Margin, float.Lerp(depths[0], hem, share));
        }

        radii[2] = depths[2] = MathF.Max(hem, MathF.Max(radii[2], depths[2]));

        // The cloth keeps the lower rings' bones out of the thighs' colliders; at rest they start outside.
        var thighs = new[] { RoleOutfitSetup.ThighCollider(model, "l"), RoleOutfitSetup.ThighCollider(model, "r") };
        for (int j = 1; j < 3; j++)
        {
            for (int k = 0; k < Chains; k++)
            {
                var (sin, cos) = MathF.SinCos(k * MathF.Tau / Chains);
                foreach (var (top, kneeAt, radius) in thighs)
                {
                    // Step the ring out along this chain's direction until its bone clears the capsule.
                    for (int step = 0; step < 200 && Clearance(new Vector3(hips.X + cos * radii[j], ys[j], hips.Z + sin * depths[j]), top, kneeAt, radius) < Margin; step++)
                    {
                        radii[j] += 0.002f * MathF.Abs(cos);
                        depths[j] += 0.002f * MathF.Abs(sin);
                    }
                }
            }
        }
        var chains = new int[Chains, 3];
        for (int k = 0; k < Chains; k++)
        {
            var (sin, cos) = MathF.SinCos(k * MathF.Tau / Chains);
            string parent = "Hips";
            for (int j = 0; j < 3; j++)
            {
                var position = new Vector3(hips.X + cos * radii[j], ys[j], hips.Z + sin * depths[j]);
                string bone = "Skirt_" + k + "_" + (j + 1);
                chains[k, j] = rig.AddBone(bone, parent, position);
                parent = bone;
            }
        }

        var mesh = new GarmentMesh(1);
        var centres = ys.Select(y => new Vector3(hips.X, y, hips.Z)).ToArray();
        int first = mesh.AddTube(0, centres, radii, [chains[0, 0], chains[0, 1], chains[0, 2]], Sides, depths: depths);
        for (int j = 0; j < 3; j++)
        {
            for (int s = 0; s <= Sides; s++)
            {
                // Ring vertex s sits at the ellipse's parameter angle s / Sides of a turn, as chain k at k / Chains.
                int index = first + j * (Sides + 1) + s;
                float at = s % Sides * Chains / (float)Sides;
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

    /// <summary>
    /// The torso of a top: a shell over the body from the hips to the collar, shoulders included, the
    /// neck left out, and over the tops of the thighs where they bulge out of the hips above the hem;
    /// towards the hem it stands out by <see cref="HemFlare"/> more.
    /// </summary>
    private static void AddTorso(GarmentMesh mesh, HumanoidModel model, float margin)
    {
        var body = model.Body;
        var triangles = BodyTriangles(body, TorsoRegions);
        float hem = Hem(body);
        mesh.AddShell(0, body, triangles, p => margin + HemFlare * (1f - Shapes.Smoothstep(hem, hem + HemBand, p.Y)));

        // The thighs' tops sit inside the flared hem, textured as the torso at their height, so a
        // pattern runs on across them.
        var waist = BodyTriangles(body, BodySubMesh.DropWaist, BodySubMesh.MiddleWaist).SelectMany(t => new[] { t.A, t.B, t.C }).ToArray();
        int low = waist.MinBy(v => body.Positions[v].Y), high = waist.MaxBy(v => body.Positions[v].Y);
        float slope = (body.Uvs[high].Y - body.Uvs[low].Y) / (body.Positions[high].Y - body.Positions[low].Y);
        var thighs = BodyTriangles(body, BodySubMesh.UltralongSocks).Where(t => Lowest(body, t) >= hem).ToList();
        mesh.AddShell(0, body, thighs, _ => margin, (p, uv) => new Vector2(uv.X, body.Uvs[low].Y + (p.Y - body.Positions[low].Y) * slope));
    }

    /// <summary>Sleeves over the upper arms, one with the torso's shell at the shoulders.</summary>
    private static void AddSleeves(GarmentMesh mesh, HumanoidModel model, float margin) =>
        mesh.AddShell(0, model.Body, BodyTriangles(model.Body, BodySubMesh.UltralongMittens), _ => margin);

    /// <summary>The height of a top's hem at rest: the lowest corner of the torso it covers; every top and coat over that body has it.</summary>
    private static float Hem(MeshData body) => BodyTriangles(body, TorsoRegions).Min(t => Lowest(body, t));

    private static float Lowest(MeshData body, (int A, int B, int C) t) =>
        MathF.Min(body.Positions[t.A].Y, MathF.Min(body.Positions[t.B].Y, body.Positions[t.C].Y));

    /// <summary>
    /// How far trousers of <paramref name="cut"/> stand off the body at a rest position: the close
    /// fit down to a top's hem; below it the ease, reached over <see cref="EaseBand"/>, and from the
    /// knees down the flare, growing to the ankles. A leg's inner side widens only as far as the room
    /// to the body's middle allows, so the legs stay apart.
    /// </summary>
    private static Func<Vector3, float> TrouserOffset(HumanoidModel model, GarmentRig rig, TrouserCut cut)
    {
        if (cut.Ease == 0f && cut.Flare == 0f)
        {
            return _ => TrouserMargin;
        }

        float hem = Hem(model.Body);
        float knee = rig.Rest("lShin").Y, ankle = rig.Rest("lFoot").Y;
        float middle = rig.Rest("Hips").X;
        return p =>
        {
            float below = Shapes.Smoothstep(hem, hem - EaseBand, p.Y);
            float down = Math.Clamp((knee - p.Y) / (knee - ankle), 0f, 1f);
            float room = MathF.Max(0f, MathF.Abs(p.X - middle) - TrouserMargin - LegGap);
            return TrouserMargin + MathF.Min(cut.Ease * below + cut.Flare * down, room);
        };
    }

    /// <summary>
    /// The body's triangles in <paramref name="regions"/>, as corner triples, without the neck: of
    /// the separate pieces body sub-mesh 0 is made of (the upper torso, the shoulders, the neck), the
    /// one that reaches highest.
    /// </summary>
    private static List<(int A, int B, int C)> BodyTriangles(MeshData body, params BodySubMesh[] regions)
    {
        var neck = Neck(body);
        var triangles = new List<(int A, int B, int C)>();
        foreach (var region in regions)
        {
            var list = body.SubMeshes[(int)region];
            for (int i = 0; i + 2 < list.Length; i += 3)
            {
                if (!neck.Contains(list[i]))
                {
                    triangles.Add((list[i], list[i + 1], list[i + 2]));
                }
            }
        }

        return triangles;
    }

    /// <summary>The vertices of the neck, the connected piece of body sub-mesh 0 with the highest vertex.</summary>
    private static HashSet<int> Neck(MeshData body)
    {
        var triangles = body.SubMeshes[(int)BodySubMesh.UpperPart];
        var parent = new Dictionary<int, int>();
        int Find(int v)
        {
            while (parent[v] != v)
            {
                v = parent[v] = parent[parent[v]];
            }

            return v;
        }

        foreach (int v in triangles)
        {
            parent.TryAdd(v, v);
        }

        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            parent[Find(triangles[i + 1])] = Find(triangles[i]);
            parent[Find(triangles[i + 2])] = Find(triangles[i]);
        }

        int top = parent.Keys.MaxBy(v => body.Positions[v].Y);
        int neck = Find(top);
        return [.. parent.Keys.Where(v => Find(v) == neck)];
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

    /// <summary>How far <paramref name="point"/> lies outside a capsule from <paramref name="a"/> to <paramref name="b"/> of that radius.</summary>
    private static float Clearance(Vector3 point, Vector3 a, Vector3 b, float radius)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(point - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(point, a + ab * t) - radius;
    }

    /// <summary>How far the body's vertices led by <paramref name="bones"/> reach from <paramref name="centre"/> along x and along z, within <paramref name="band"/> of its height.</summary>
    private static (float X, float Z) Extents(HumanoidModel model, Vector3 centre, string[] bones, float band)
    {
        var indices = bones.Select(model.Skeleton.IndexOf).Where(i => i >= 0).ToHashSet();
        float x = 0f, z = 0f;
        for (int v = 0; v < model.Body.Positions.Length; v++)
        {
            var p = model.Body.Positions[v];
            if (indices.Contains(model.Body.Weights[v].Bone0) && MathF.Abs(p.Y - centre.Y) <= band)
            {
                x = MathF.Max(x, MathF.Abs(p.X - centre.X));
                z = MathF.Max(z, MathF.Abs(p.Z - centre.Z));
            }
        }

        return (x, z);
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
