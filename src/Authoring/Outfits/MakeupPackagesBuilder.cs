/*
 * Builds one cartoon girl and derives shape, eyelash, lens, lip colour, material, shape-table and
 * skin-ramp packages, each queued once per platform folder. `Build` measures the head with
 * `FacePoints`, then hands `Shapes` per-vertex delta functions that use those landmarks and the
 * head radius as their scale. Every asset goes through `Stamp` before `Add`, because `Add` takes
 * both the archive path and the asset key from the stamped package name. `Samples` runs the same
 * factories under other names and returns the assets without queuing them. The texture, material
 * and table factories work without the head geometry.
 */
using System.Numerics;
using Authoring.Avatars;
using Authoring.Content;
using Authoring.Procedural;
using Engine;
using Engine.Rendering;
using OrvyPackage;

namespace Authoring.Outfits;

/// <summary>
/// Writes the packages of <see cref="MakeupPackages"/> in the package folder layout. The shape
/// packages are made from the cartoon girl's head, so their meshes have the role mesh's vertex
/// count (all cartoon heads share it); their deltas are placed from the head's own nose, eyes and
/// mouth.
/// </summary>
public sealed class MakeupPackagesBuilder : IContentBuilder
{
    private const string ArchiveExtension = ".bundle";
    private const string HeadNode = HumanoidModel.CartoonHeadNodeName;
    /// <summary>
    /// Subfolders that each get an archive; the empty entry stands for the package folder itself,
    /// which `Add` handles without a trailing slash.
    /// </summary>
    private static readonly string[] PlatformFolders = ["", "android"];

    public string Name => "makeup packages";

    public void Build(ContentContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        // The `with` expression copies the role's parameters, so the smaller texture size applies
        // to this build alone. A missing role stops the content build here, before any package is
        // added.
        var girl = HumanoidBuilder.Build((RoleModel.Find("Girl.template") ?? throw new ContentBuildException("no role model Girl.template")).Parameters with { TextureSize = 128 });
        var face = new FacePoints(girl.Head);
        var head = girl.Head;
        // The deltas below are written in head radii and multiplied by this, so they keep their
        // proportions if the head's size changes.
        float r = face.Radius;

        // The number after each name is the weight the renderer starts with: "noseLong" is fully
        // on, "noseWide" is at 60, and "noseSneer_L" is present but at rest. At the nose point the
        // falloff is 1, so "noseLong" moves that vertex by the full (0, -0.08r, 0.45r). "noseWide"
        // pushes each side away from the nose's X; a vertex exactly on it has sign 0 and stays
        // put.
        Add(context, Shapes(MakeupPackages.Nose, MakeupAssetType.NoseShape, head,
        [
            ("noseLong", 100f, v => new Vector3(0f, -0.08f, 0.45f) * r * face.Near(v, face.Nose, 0.22f)),
            ("noseWide", 60f, v => new Vector3(Math.Sign(v.X - face.Nose.X) * 0.3f, 0f, 0f) * r * face.Near(v, face.Nose, 0.2f)),
            ("noseSneer_L", 0f, v => new Vector3(0f, 0.12f, 0.05f) * r * face.Near(v, face.Nose + new Vector3(-0.06f * r, 0f, 0f), 0.15f)),
        ]));
        Add(context, Shapes(MakeupPackages.OtherNose, MakeupAssetType.NoseShape, head,
        [
            ("noseShort", 100f, v => new Vector3(0f, 0f, -0.2f) * r * face.Near(v, face.Nose, 0.2f)),
            ("noseUp", 100f, v => new Vector3(0f, 0.15f, 0f) * r * face.Near(v, face.Nose, 0.12f)),
        ]));
        Add(context, Shapes(MakeupPackages.Eyes, MakeupAssetType.EyeShape, head,
        [
            ("eyeBig", 100f, v => face.AwayFromEyes(v, 0.25f)),
        ]));
        Add(context, Mismatched(girl, face));
        var lipMask = HumanoidAdapter.ToTexture(girl.FindTexture("ORVYQ_LipMask")!, colour: false);
        lipMask.Name = "ORVYQ_Girl_LipShape_Mask";
        var lips = Shapes(MakeupPackages.Lips, MakeupAssetType.LipShape, head,
        [
            ("lipFull", 100f, v => face.Swell(v, face.Mouth, 0.35f, 0.2f)),
        ], lipMask);
        Add(context, lips);
        // The negated swell pulls the lips back and together: at the mouth point it gives 0.1 *
        // 0.12 = 0.012 radii backwards. With a null mask the asset is still a `LipShapeAsset`,
        // only without a texture.
        Add(context, Shapes(MakeupPackages.MasklessLips, MakeupAssetType.LipShape, head,
        [
            ("lipThin", 100f, v => -face.Swell(v, face.Mouth, 0.35f, 0.12f)),
        ], mask: null));

        Add(context, Eyelash(MakeupPackages.Eyelash, 0.9f));
        Add(context, Eyelash(MakeupPackages.OtherEyelash, 0.4f));
        // Only the iris colour differs from the girl's own parameters; the other values reach the
        // eye texture generator unchanged.
        Add(context, Lens(MakeupPackages.Lens, girl.Parameters with { IrisColor = new(0.55f, 0.2f, 0.75f) }));
        Add(context, Lens(MakeupPackages.OtherLens, girl.Parameters with { IrisColor = new(0.15f, 0.6f, 0.3f) }));
        var lipTex = HumanoidAdapter.ToTexture(girl.FindTexture("ORVYQ_LipMask")!, colour: false);
        lipTex.Name = "ORVYQ_LipColor_Red_Tex";
        Add(context, Stamp(new LipColorAsset { lipTex = lipTex, lipSmoothness = 0.8f, lipBaseColor = MakeupPackages.LipBaseColor, matName = "Skin" }, MakeupPackages.LipColor, MakeupAssetType.LipColor));
        Add(context, TopMaterial(MakeupPackages.TopMaterial, OutfitPackages.Top + "_Mesh"));
        Add(context, TopMaterial(MakeupPackages.MissingNodeMaterial, "ORVYQ_Boy_Top_NoSuchNode"));
        Add(context, ShapeTable());
        Add(context, SkinRamp());
    }

    /// <summary>
    /// A lip shape, an eye shape, an eyelash, a contact lens and a lip colour made as this builder
    /// makes its own, for other package trees (the developer tree) to copy under their names.
    /// </summary>
    internal static IReadOnlyDictionary<MakeupAssetType, PackageAsset> Samples()
    {
        var girl = HumanoidBuilder.Build((RoleModel.Find("Girl.template") ?? throw new ContentBuildException("no role model Girl.template")).Parameters with { TextureSize = 128 });
        var face = new FacePoints(girl.Head);
        // One mask texture serves both the lip shape and the lip colour below, so a change to it
        // shows in both samples.
        var lipMask = HumanoidAdapter.ToTexture(girl.FindTexture("ORVYQ_LipMask")!, colour: false);
        lipMask.Name = "Sample_LipShape_Mask";
        return new Dictionary<MakeupAssetType, PackageAsset>
        {
            [MakeupAssetType.LipShape] = Shapes("Sample_LipShape", MakeupAssetType.LipShape, girl.Head, [("lipFull", 100f, v => face.Swell(v, face.Mouth, 0.35f, 0.2f))], lipMask),
            [MakeupAssetType.EyeShape] = Shapes("Sample_EyeShape", MakeupAssetType.EyeShape, girl.Head, [("eyeBig", 100f, v => face.AwayFromEyes(v, 0.25f))]),
            [MakeupAssetType.Eyelash] = Eyelash("Sample_Eyelash", 0.9f),
            [MakeupAssetType.ContactLens] = Lens("Sample_Lens", girl.Parameters with { IrisColor = new(0.55f, 0.2f, 0.75f) }),
            [MakeupAssetType.LipColor] = Stamp(new LipColorAsset { lipTex = lipMask, lipSmoothness = 0.8f, lipBaseColor = MakeupPackages.LipBaseColor, matName = "Skin" }, "Sample_LipColor", MakeupAssetType.LipColor),
        };
    }

    /// <summary>A shape package whose one node carries the role head's vertices and the given shapes at their weights.</summary>
    private static BlendShapeAsset Shapes(string id, MakeupAssetType type, MeshData head, (string Name, float Weight, Func<Vector3, Vector3> Delta)[] shapes, Texture2D? mask = null)
    {
        var root = SceneObject.CreateDetached(id);
        var node = SceneObject.CreateDetached(id + "_Head_Mesh");
        node.Transform.SetParent(root.Transform, false);
        // The positions are cloned so the mesh gets an array apart from the head's. Their order
        // and count must stay the same, since delta i belongs to vertex i.
        var mesh = new Mesh(id + "_Head_Mesh") { Vertices = (Vector3[])head.Positions.Clone() };
        foreach (var (name, _, delta) in shapes)
        {
            // The full delta sits at frame weight 100, whatever the shape's starting weight, which
            // is set on the renderer further down. The delta function runs once per vertex.
            mesh.AddBlendShapeFrame(name, 100f, head.Positions.Select(delta).ToArray());
        }

        var renderer = node.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        // Index s names the right shape because the frames were added in the order of this array;
        // the shape names must be distinct for that to hold.
        for (int s = 0; s < shapes.Length; s++)
        {
            renderer.SetBlendShapeWeight(s, shapes[s].Weight);
        }

        // The mask is used only for lip shapes; for any other type the argument is ignored.
        BlendShapeAsset asset = type == MakeupAssetType.LipShape ? new LipShapeAsset { lipShapeTexture = mask } : new BlendShapeAsset();
        asset.asset = new Template(root);
        // The empty key never renames; the second entry maps "<id>_Head_Mesh" to the role's head.
        asset.meshName = [new KeyValueData("", "ORVYQ_Nowhere"), new KeyValueData("_Head_Mesh", HeadNode)];
        return Stamp(asset, id, type);
    }

    /// <summary>A face shape whose head mesh is a few vertices short of the role's, beside an eyelash node that fits.</summary>
    private static BlendShapeAsset Mismatched(HumanoidModel girl, FacePoints face)
    {
        string id = MakeupPackages.MismatchedFace;
        var root = SceneObject.CreateDetached(id);
        var headNode = SceneObject.CreateDetached(HeadNode);
        headNode.Transform.SetParent(root.Transform, false);
        // Dropping the last 8 positions changes the count while the remaining vertices keep their
        // indices. The blend shape is computed from this shortened array, so its delta count
        // matches its own mesh.
        var shortHead = girl.Head.Positions.Take(girl.Head.Positions.Length - 8).ToArray();
        var headMesh = new Mesh(id + "_Head") { Vertices = shortHead };
        // Moves each vertex a tenth of the way towards X = 0: one at X = 0.5 gets -0.05 and ends
        // at 0.45.
        headMesh.AddBlendShapeFrame("faceNarrow", 100f, shortHead.Select(v => new Vector3(-v.X * 0.1f, 0f, 0f)).ToArray());
        var head = headNode.AddComponent<SkinnedMeshRenderer>();
        head.SharedMesh = headMesh;
        head.SetBlendShapeWeight(0, 100f);

        var lashNode = SceneObject.CreateDetached(HumanoidModel.EyelashNodeName);
        lashNode.Transform.SetParent(root.Transform, false);
        var lashes = girl.Eyelash.Positions;
        var lashMesh = new Mesh(id + "_Eyelash") { Vertices = (Vector3[])lashes.Clone() };
        // Each lash vertex gets the same offset, with no falloff, so the lashes shift as a whole.
        lashMesh.AddBlendShapeFrame("lashLong", 100f, lashes.Select(v => new Vector3(0f, 0.02f, 0.01f) * face.Radius).ToArray());
        var lash = lashNode.AddComponent<SkinnedMeshRenderer>();
        lash.SharedMesh = lashMesh;
        lash.SetBlendShapeWeight(0, 100f);
        // The rename list is empty because both nodes were created under the role's own node
        // names.
        return Stamp(new BlendShapeAsset { asset = new Template(root), meshName = [] }, id, MakeupAssetType.FaceShape);
    }

    private static EyelashAsset Eyelash(string id, float density)
    {
        var lash = TextureGenerator.Eyelash(id + "_Tex", 64);
        // Works on a copy, so the generator's pixel array is left as it was.
        var pixels = (byte[])lash.Pixels.Clone();
        // Starts at 3 and steps by 4 to touch only the fourth byte of each pixel, leaving the
        // other three alone.
        for (int i = 3; i < pixels.Length; i += 4)
        {
            // Density 0.9 gives a factor of 1.3, so 200 becomes 260 and is clamped to 255; density
            // 0.4 gives 0.8, so 200 becomes 160. The clamp keeps the product within what a byte
            // can hold.
            pixels[i] = (byte)Math.Clamp(pixels[i] * (0.4f + density), 0f, 255f);
        }

        return Stamp(new EyelashAsset { baseMap = HumanoidAdapter.ToTexture(lash with { Pixels = pixels }, colour: true) }, id, MakeupAssetType.Eyelash);
    }

    private static MeiTongAsset Lens(string id, HumanoidParameters parameters) =>
        Stamp(new MeiTongAsset { baseMap = HumanoidAdapter.ToTexture(TextureGenerator.Eye(id + "_Tex", 64, parameters), colour: true) }, id, MakeupAssetType.ContactLens);

    /// <summary>Striped lit materials for the boy's top, related to the top package.</summary>
    private static MaterialAsset TopMaterial(string id, string meshNode)
    {
        var stripes = new Texture2D(8, 8, TextureFormat.RGBA32, id + "_Stripes");
        var pixels = new byte[8 * 8 * 4];
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                // Row-major offset of a four-byte pixel: x = 3, y = 2 gives (16 + 3) * 4 = 76.
                int i = ((y * 8) + x) * 4;
                // Integer division makes stripes two rows high: rows 0, 1, 4 and 5 take the
                // stronger colour, rows 2, 3, 6 and 7 the pale one.
                bool band = y / 2 % 2 == 0;
                pixels[i] = band ? (byte)250 : (byte)255;
                pixels[i + 1] = band ? (byte)120 : (byte)235;
                pixels[i + 2] = band ? (byte)20 : (byte)200;
                pixels[i + 3] = 255;
            }
        }

        stripes.SetRawData(pixels);
        stripes.Apply();
        var material = new Material(Shader.Find(BuiltinShaders.Lit)!, id + "_Cloth") { MainTexture = stripes, Color = Color.White };
        return Stamp(new MaterialAsset { relationPackageName = OutfitPackages.Top, meshNodeName = meshNode, materials = [material] }, id, MakeupAssetType.Material);
    }

    /// <summary>One table: "jaw" opens and "head" tilts a little over three frames each.</summary>
    private static ShapeAsset ShapeTable()
    {
        // Writes ten space-separated numbers, with `py` second and `rx` seventh: Frame(-0.005f,
        // 0.05f) gives "0 -0.005 0 1 1 1 0.05 0 0 1". The invariant culture keeps the decimal
        // point the same on machines whose locale writes a comma.
        static string Frame(float py, float rx) => string.Join(' ',
            new[] { 0f, py, 0f, 1f, 1f, 1f, rx, 0f, 0f, 1f }.Select(f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
        var asset = new ShapeAsset();
        // Each line holds "JawOpen", a bone name and three frames of ten numbers, and ends in a
        // newline. The spaces between the frames matter, as `Frame` adds none at its ends.
        asset.configs["jaw"] =
            "JawOpen jaw " + Frame(0f, 0f) + " " + Frame(-0.005f, 0.05f) + " " + Frame(-0.01f, 0.1f) + "\n"
            + "JawOpen head " + Frame(0f, 0f) + " " + Frame(0f, -0.02f) + " " + Frame(0f, -0.04f) + "\n";
        return Stamp(asset, MakeupPackages.ShapeTable, MakeupAssetType.FaceShape);
    }

    /// <summary>Five face and five body textures from pale to dark.</summary>
    private static SkinColorAsset SkinRamp()
    {
        Texture[] Ramp(string part) => [.. Enumerable.Range(0, 5).Select(k =>
        {
            // Runs from 0 to 1 in quarters; the float divisor is needed, since integer division
            // would give 0 for the first four textures.
            float t = k / 4f;
            var texture = new Texture2D(4, 4, TextureFormat.RGBA32, MakeupPackages.SkinColor + "_" + part + "_" + k);
            var pixels = new byte[4 * 4 * 4];
            for (int i = 0; i < pixels.Length; i += 4)
            {
                // The casts drop the fraction. The first texture is (250, 220, 200), the second
                // (222, 190, 167) and the last (140, 100, 70). Face and body ramps get equal
                // colours and differ only in texture names.
                pixels[i] = (byte)(250 - (110 * t));
                pixels[i + 1] = (byte)(220 - (120 * t));
                pixels[i + 2] = (byte)(200 - (130 * t));
                pixels[i + 3] = 255;
            }

            texture.SetRawData(pixels);
            texture.Apply();
            return (Texture)texture;
        })];
        return Stamp(new SkinColorAsset { skinColorName = MakeupPackages.SkinColor, faceTextures = Ramp("Face"), bodyTextures = Ramp("Body") }, MakeupPackages.SkinColor, MakeupAssetType.SkinColor);
    }

    /// <summary>
    /// Fills in the shared header fields on the given instance and returns that same instance,
    /// typed as its own class so that factories can return it directly.
    /// </summary>
    private static T Stamp<T>(T asset, string id, MakeupAssetType type) where T : PackageAsset
    {
        asset.type = type;
        asset.baseAssetType = OrvyBaseAssetType.MakeupAsset;
        asset.packageName = id;
        asset.version = "1.0";
        asset.minSdkVersion = "1.0";
        return asset;
    }

    /// <summary>
    /// Puts the same asset instance into one archive per platform folder. The folder keeps the ID's
    /// case while the file name is lower-cased:
    /// "ORVYQ_Eyelash_Long_0001/android/orvyq_eyelash_long_0001.bundle".
    /// </summary>
    private static void Add(ContentContext context, PackageAsset asset)
    {
        string id = asset.packageName;
        foreach (string platform in PlatformFolders)
        {
            string folder = platform.Length == 0 ? id : id + "/" + platform;
            context.Package(folder + "/" + id.ToLowerInvariant() + ArchiveExtension).Add(asset, id);
        }
    }

    /// <summary>Where the head's nose, eyes and mouth are, found from its sub-meshes.</summary>
    private sealed class FacePoints
    {
        public FacePoints(MeshData head)
        {
            var skin = Vertices(head, HumanoidModel.FaceMaterialName);
            var eyes = Vertices(head, HumanoidModel.EyeMaterialName);
            var mouth = Vertices(head, HumanoidModel.MouthMaterialName);
            // `Min` and `Max` throw on an empty sequence, so the head must have a sub-mesh with
            // the face material.
            float minY = skin.Min(v => v.Y), maxY = skin.Max(v => v.Y);
            // Half the height of the face skin. It has to be set before the nose and lip searches,
            // which use it as their unit.
            Radius = (maxY - minY) * 0.5f;
            LeftEye = Centre(eyes.Where(v => v.X < 0f));
            RightEye = Centre(eyes.Where(v => v.X >= 0f));
            var mouthCentre = Centre(mouth);
            float eyeY = (LeftEye.Y + RightEye.Y) * 0.5f;
            // The nose is the foremost skin vertex in a narrow strip around X = 0, below the eyes
            // and above the mouth. `MaxBy` throws if no vertex lies in that region.
            Nose = skin.Where(v => MathF.Abs(v.X) < Radius * 0.1f && v.Y < eyeY && v.Y > mouthCentre.Y).MaxBy(v => v.Z);
            var lips = skin.Where(v => Vector3.Distance(v, mouthCentre) < Radius * 0.3f).ToArray();
            // Takes the average X and Y of the skin near the mouth but the foremost Z, which puts
            // the point on the lips' front. Without such skin it falls back to the centre of the
            // mouth sub-mesh.
            Mouth = lips.Length > 0 ? Centre(lips) with { Z = lips.Max(v => v.Z) } : mouthCentre;
        }

        public float Radius { get; }
        public Vector3 Nose { get; }
        public Vector3 Mouth { get; }
        public Vector3 LeftEye { get; }
        public Vector3 RightEye { get; }

        /// <summary>1 at <paramref name="centre"/>, falling smoothly to 0 at <paramref name="reach"/> head radii.</summary>
        public float Near(Vector3 v, Vector3 centre, float reach)
        {
            // Distance as a fraction of the reach, which needs a radius and reach above zero.
            // Halfway out, d = 0.5 gives (1 - 0.25)² = 0.5625; squaring the term also flattens the
            // slope at the edge, so no crease forms there.
            float d = Vector3.Distance(v, centre) / (reach * Radius);
            return d >= 1f ? 0f : (1f - (d * d)) * (1f - (d * d));
        }

        /// <summary>Pushes the skin around each eye outward in the face plane.</summary>
        public Vector3 AwayFromEyes(Vector3 v, float reach)
        {
            // Splits at X = 0 just as the constructor does when it sorts the eye vertices, so each
            // vertex is measured from the eye on its own side.
            var eye = v.X < 0f ? LeftEye : RightEye;
            var d = v - eye;
            // The push grows with distance from the eye while the falloff shrinks it, so it is
            // zero at the eye's centre and at the edge of the reach, and largest in between.
            return new Vector3(d.X, d.Y, 0f) * 0.35f * Near(v, eye, reach);
        }

        /// <summary>Swells the lips forward and outward.</summary>
        public Vector3 Swell(Vector3 v, Vector3 centre, float reach, float amount)
        {
            var d = v - centre;
            // At the centre d is zero, leaving only the forward part: with amount 0.2 that is 0.02
            // radii. Away from it, height spreads fully and width at 0.3, both faded by the
            // falloff.
            return (new Vector3(d.X * 0.3f, d.Y, 0f) + new Vector3(0f, 0f, 0.1f * Radius)) * amount * Near(v, centre, reach);
        }

        private static Vector3[] Vertices(MeshData mesh, string material)
        {
            // Material names and sub-meshes are matched by index. An unknown material yields an
            // empty array instead of an exception, and callers must cope with that.
            int slot = mesh.MaterialNames.ToList().IndexOf(material);
            // `Distinct` counts a vertex shared by several triangles once; otherwise `Centre`
            // would lean towards densely connected vertices.
            return slot < 0 ? [] : [.. mesh.SubMeshes[slot].Distinct().Select(i => mesh.Positions[i])];
        }

        private static Vector3 Centre(IEnumerable<Vector3> points)
        {
            var list = points.ToList();
            // An empty set gives the origin, which avoids a division by zero.
            return list.Count == 0 ? Vector3.Zero : list.Aggregate(Vector3.Zero, (a, b) => a + b) / list.Count;
        }
    }
}
