using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using OrvyAvatar;
using OrvyPackage;

namespace Benchmarks.Outfits;

/// <summary>
/// The outfit configuration's writer and reader on a role wearing a coloured hair and a beard, and
/// a beard put on with its render on the headless device (a 256 × 256 face, the content's size, with
/// a coloured lip layer below the beard). Targets: each configuration call under 0.25 ms, the beard
/// put-on under 0.5 ms.
/// </summary>
[MemoryDiagnoser]
public class OutfitColourBenchmarks
{
    private const int FaceSize = 256;
    private const int MaskSize = 128;

    private OrvyAvatarMakeup _makeup = null!;
    private BeardAssetQHumanComponent _beardComponent = null!;
    private BeardAsset _beard = null!;
    private string _config = "";

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        GraphicsDevice.Current = new HeadlessDevice();
        var role = new SceneObject("role");
        var head = new SceneObject("ORVYQ_Head");
        head.Transform.SetParent(role.Transform, keepWorld: false);
        var face = new Material(Shader.Find(ContentShaders.Face)!, "ORVYQ_Head_Skin") { MainTexture = new Texture2D(FaceSize, FaceSize, TextureFormat.RGBA32, "skin") };
        var headRenderer = head.AddComponent<SkinnedMeshRenderer>();
        headRenderer.SharedMaterials = [face];
        _makeup = role.AddComponent<OrvyAvatarMakeup>();
        _makeup.baseInfo = new AvatarBaseInfo { headMesh = headRenderer, faceMaterialName = face.Name, lipMask = Mask("lip", 0.45f, 0.3f, 0.1f), lipColor = new Color(0.8f, 0.2f, 0.25f, 1f) };
        _beardComponent = role.AddComponent<BeardAssetQHumanComponent>();
        _beard = new BeardAsset { packageName = "", type = MakeupAssetType.Beard, beardTex = Mask("beard", 0.5f, 0.2f, 0.25f) };
        _beardComponent.Bind(_makeup, _beard, null);

        // A hair of two renderers on the hair shader, recorded as worn, and the role's lip layer coloured.
        var hair = new SceneObject("hair");
        hair.Transform.SetParent(role.Transform, keepWorld: false);
        foreach (string part in new[] { "cap", "fringe" })
        {
            var node = new SceneObject(part);
            node.Transform.SetParent(hair.Transform, keepWorld: false);
            node.AddComponent<SkinnedMeshRenderer>().SharedMaterials = [new Material(Shader.Find(ContentShaders.Hair)!, part + "_hair")];
        }

        MakeupHelper.UpdateMakeupAsset(_makeup, new GeneralMakeupAsset { packageName = "", type = MakeupAssetType.Hair }, hair);
        MakeupHelper.UpdateMakeupAsset(_makeup, new GeneralMakeupAsset { packageName = "", type = MakeupAssetType.Head }, head);
        _makeup.InitLip(_makeup.baseInfo);
        _makeup.SetHairColor("8A2B12", "#F2C14E");
        _config = _makeup.GetMakeupConfig();
    }

    [Benchmark(Baseline = true)]
    public string GetMakeupConfig() => _makeup.GetMakeupConfig();

    [Benchmark]
    public bool ApplyMakeupConfig() => _makeup.ApplyMakeupConfig(_config);

    [Benchmark]
    public void PutOnBeardWithRender() => _beardComponent.Bind(_makeup, _beard, null);

    /// <summary>A mask texture with an ellipse of coverage around (0.5, <paramref name="v"/>).</summary>
    private static Texture2D Mask(string name, float v, float ru, float rv)
    {
        var mask = new Texture2D(MaskSize, MaskSize, TextureFormat.RGBA32, name);
        for (int y = 0; y < MaskSize; y++)
        {
            for (int x = 0; x < MaskSize; x++)
            {
                float du = ((x + 0.5f) / MaskSize - 0.5f) / ru, dv = ((y + 0.5f) / MaskSize - v) / rv;
                byte a = du * du + dv * dv < 1f ? (byte)255 : (byte)0;
                mask.SetPixel(x, y, new Color32(a, (byte)(a / 2), (byte)(a / 4), a));
            }
        }

        mask.Apply();
        return mask;
    }
}
