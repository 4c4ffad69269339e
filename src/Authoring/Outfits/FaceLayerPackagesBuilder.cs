using System.Numerics;

using Authoring.Avatars;
using Authoring.Content;
using Authoring.Procedural;

using Engine;

using OrvyPackage;

namespace Authoring.Outfits;

/// <summary>
/// Writes the face-layer packages (two beards and a face paint with their textures in face
/// texture space, and a face paint filed as a beard) and a hair of two renderers, in the package
/// folder layout of the garments. Beard and paint textures are pictures: their colour is the
/// layer's colour, their alpha its coverage.
/// </summary>
public sealed class FaceLayerPackagesBuilder : IContentBuilder
{
    private const string ArchiveExtension = ".bundle";
    private const int MaskSize = 128;
    private static readonly string[] PlatformFolders = ["", "android"];
    private static readonly Vector3 BeardColour = new(0.22f, 0.13f, 0.08f);
    private static readonly Vector3 PaintColour = new(0.15f, 0.55f, 0.95f);

    public string Name => "face-layer packages";

    public void Build(ContentContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var boy = FaceOf("Boy.template");
        var girl = FaceOf("Girl.template");
        Add(context, Beard(FaceLayerPackages.FullBeard, Paint(FaceLayerPackages.FullBeard + "_BaseColor", BeardColour, (u, v) => FullBeard(boy, u, v))));
        Add(context, Beard(FaceLayerPackages.Goatee, Paint(FaceLayerPackages.Goatee + "_BaseColor", BeardColour, (u, v) => Goatee(boy, u, v))));
        Add(context, FacePaint(FaceLayerPackages.FacePaint, MakeupAssetType.FacePaint, Paint(FaceLayerPackages.FacePaint + "_Basecolor", PaintColour, (u, v) => Stars(girl, u, v))));
        Add(context, FacePaint(FaceLayerPackages.MisfiledBeard, MakeupAssetType.Beard, Paint(FaceLayerPackages.MisfiledBeard + "_Basecolor", BeardColour, (u, v) => Goatee(boy, u, v))));
        Add(context, TwoPartHair(OutfitPackagesBuilder.Model("Boy.template"), FaceLayerPackages.TwoPartHair));
    }

    /// <summary>A full beard and a face paint made as this builder makes its own, for other package trees (the developer tree) to copy under their names.</summary>
    internal static (BeardAsset Beard, FacePaintAsset Paint) Samples()
    {
        var boy = FaceOf("Boy.template");
        var girl = FaceOf("Girl.template");
        return (Beard("Sample_Beard", Paint("Sample_Beard_BaseColor", BeardColour, (u, v) => FullBeard(boy, u, v))),
            FacePaint("Sample_FacePaint", MakeupAssetType.FacePaint, Paint("Sample_FacePaint_Basecolor", PaintColour, (u, v) => Stars(girl, u, v))));
    }

    /// <summary>A hair of two renderers hung at "head": a cap and a fringe, each with its own material name.</summary>
    internal static GeneralMakeupAsset TwoPartHair(HumanoidModel model, string name)
    {
        var rig = new GarmentRig(name, model.Skeleton);
        var points = model.Head.Positions;
        var min = points.Aggregate(Vector3.Min);
        var max = points.Aggregate(Vector3.Max);
        var centre = (min + max) * 0.5f;
        var extents = (max - min) * 0.5f;
        int head = rig["head"];
        var cap = new GarmentMesh(1);
        cap.AddDome(0, centre + new Vector3(0f, extents.Y * 0.08f, -extents.Z * 0.05f), extents * 1.12f, 50f, 110f, 0);
        var fringe = new GarmentMesh(1);
        fringe.AddDome(0, centre + new Vector3(0f, extents.Y * 0.12f, extents.Z * 0.02f), extents * 1.16f, 62f, 30f, 0);
        foreach (var (node, mesh, material) in new[]
        {
            (name + "_Cap", cap, HairLook.Material(name + "_CapHair", new Vector3(0.3f, 0.18f, 0.1f))),
            (name + "_Fringe", fringe, HairLook.Material(name + "_FringeStrands", new Vector3(0.36f, 0.22f, 0.12f))),
        })
        {
            var renderer = rig.AddRenderer(node, mesh.ToMesh(node, [rig.BindPoses[head]]), material);
            renderer.Bones = [rig.Bones[head]];
            renderer.RootBone = rig.Bones[head];
        }

        return new GeneralMakeupAsset
        {
            type = MakeupAssetType.Hair,
            baseAssetType = OrvyBaseAssetType.MakeupAsset,
            packageName = name,
            version = "1.0",
            minSdkVersion = "1.0",
            asset = new Template(rig.Root),
            makeupMode = MakeupMode.Append,
            appendNode = "head",
        };
    }

    private static BeardAsset Beard(string name, Texture2D texture) => new()
    {
        type = MakeupAssetType.Beard,
        baseAssetType = OrvyBaseAssetType.MakeupAsset,
        packageName = name,
        version = "1.0",
        minSdkVersion = "1.0",
        beardTex = texture,
    };

    private static FacePaintAsset FacePaint(string name, MakeupAssetType type, Texture2D texture) => new()
    {
        type = type,
        baseAssetType = OrvyBaseAssetType.MakeupAsset,
        packageName = name,
        version = "1.0",
        minSdkVersion = "1.0",
        facePaintTex = texture,
    };

    /// <summary>Where the face features of a role model lie in its face texture.</summary>
    private static FaceLayout FaceOf(string model)
    {
        var parameters = (RoleModel.Find(model) ?? throw new ContentBuildException("no role model " + model)).Parameters;
        var p = BodyProportions.For(parameters.Style, parameters.Type);
        var headBone = new Vector3(0f, p.HipY + p.TorsoLength + p.NeckLength, 0f);
        return new HeadMeshBuilder(p, headBone + new Vector3(0f, 0.8f * p.HeadRadius, 0.02f * p.HeadRadius)).Layout();
    }

    // Below the mouth down to the jaw line, plus a moustache over the upper lip; the lips stay bare.
    private static float FullBeard(FaceLayout face, float u, float v)
    {
        float du = (u - face.Mouth.X) / (face.MouthHalfU * 2.6f);
        float below = face.Mouth.Y - face.LipHalfV * 1.2f;
        // The face texture runs on under the chin; the beard stops at the jaw line.
        float jaw = face.Mouth.Y - 0.09f;
        float chin = Shapes.Smoothstep(1f, 0.85f, MathF.Abs(du)) * Shapes.Smoothstep(below + 0.01f, below - 0.01f, v) * Shapes.Smoothstep(jaw - 0.015f, jaw + 0.015f, v);
        float mu = (u - face.Mouth.X) / (face.MouthHalfU * 1.4f);
        float mv = (v - (face.Mouth.Y + face.LipHalfV * 1.6f)) / (face.LipHalfV * 0.7f);
        float moustache = Shapes.Smoothstep(1f, 0.8f, MathF.Sqrt((mu * mu) + (mv * mv)));
        return MathF.Max(chin, moustache) * 0.9f;
    }

    private static float Goatee(FaceLayout face, float u, float v)
    {
        float du = (u - face.Mouth.X) / (face.MouthHalfU * 0.8f);
        float dv = (v - (face.Mouth.Y - face.LipHalfV * 3f)) / (face.LipHalfV * 1.8f);
        return Shapes.Smoothstep(1f, 0.8f, MathF.Sqrt((du * du) + (dv * dv))) * 0.9f;
    }

    // A five-pointed star on each cheek.
    private static float Stars(FaceLayout face, float u, float v)
    {
        float best = 0f;
        foreach (var cheek in face.Cheeks)
        {
            var d = new Vector2(u - cheek.X, (v - cheek.Y) * 1.3f);
            float r = d.Length() / 0.035f;
            float angle = MathF.Atan2(d.Y, d.X);
            float edge = 0.55f + (0.45f * MathF.Abs(MathF.Cos(angle * 2.5f)));
            best = MathF.Max(best, Shapes.Smoothstep(edge, edge * 0.85f, r));
        }

        return best;
    }

    /// <summary>A picture of one colour whose alpha is <paramref name="coverage"/> of (u, v), v up.</summary>
    private static Texture2D Paint(string name, Vector3 colour, Func<float, float, float> coverage)
    {
        var pixels = new byte[MaskSize * MaskSize * 4];
        for (int y = 0; y < MaskSize; y++)
        {
            float v = 1f - ((y + 0.5f) / MaskSize);
            for (int x = 0; x < MaskSize; x++)
            {
                float u = (x + 0.5f) / MaskSize;
                int i = ((y * MaskSize) + x) * 4;
                pixels[i] = Byte(colour.X);
                pixels[i + 1] = Byte(colour.Y);
                pixels[i + 2] = Byte(colour.Z);
                pixels[i + 3] = Byte(Math.Clamp(coverage(u, v), 0f, 1f));
            }
        }

        return HumanoidAdapter.ToTexture(new TextureData(name, MaskSize, MaskSize, pixels), colour: true);
    }

    private static byte Byte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);

    private static void Add(ContentContext context, PackageAsset asset)
    {
        string id = asset.packageName;
        foreach (string platform in PlatformFolders)
        {
            string folder = platform.Length == 0 ? id : id + "/" + platform;
            context.Package(folder + "/" + id.ToLowerInvariant() + ArchiveExtension).Add(asset, id);
        }
    }
}
