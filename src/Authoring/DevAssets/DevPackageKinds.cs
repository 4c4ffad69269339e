using System.Numerics;

using Authoring.Avatars;
using Authoring.Outfits;
using Authoring.Procedural;

using Engine;
using Engine.Animation;
using Engine.Rendering;

using OrvyPackage;

namespace Authoring.DevAssets;

/// <summary>
/// The package asset of a developer package name: its kind read from the name (actions,
/// garments, accessories, face layers, shapes), each kind's garment or face layer made once (the
/// face layers and makeup by the content's own builders) and copied for every package of the kind
/// under that package's own name. The pants host's variants (<see cref="PantsVariants"/>) are the
/// exception: each is a pair of its own, made around the role that host dresses.
/// </summary>
internal sealed class DevPackageKinds
{
    private readonly HumanoidModel _girl;
    private readonly AvatarClips _clips;
    private readonly Dictionary<MakeupAssetType, GeneralMakeupAsset> _garments = new();
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Lazy<HumanoidModel> _variantRole = new(() => OutfitPackagesBuilder.Model(PantsVariants.Role));
    private IReadOnlyDictionary<MakeupAssetType, PackageAsset>? _faceSamples;

    public DevPackageKinds(HumanoidModel girl)
    {
        _girl = girl;
        _clips = new AvatarClips(girl.Skeleton);
    }

    /// <summary>The category a package name stands for; the actions answer <see cref="MakeupAssetType.Animation"/>.</summary>
    public static MakeupAssetType CategoryOf(string id)
    {
        (string Word, MakeupAssetType Type)[] words =
        [
            ("_Action_", MakeupAssetType.Animation), ("EyeShape", MakeupAssetType.EyeShape), ("LipShape", MakeupAssetType.LipShape),
            ("Eyelash", MakeupAssetType.Eyelash), ("_Eye_", MakeupAssetType.ContactLens), ("irises", MakeupAssetType.ContactLens),
            ("Beard", MakeupAssetType.Beard), ("Sticker", MakeupAssetType.FacePaint), ("FacePaint", MakeupAssetType.FacePaint),
            ("brows", MakeupAssetType.Brow), ("Pants", MakeupAssetType.Pants), ("Shoes", MakeupAssetType.Shoes), ("Tshirt", MakeupAssetType.Coat),
            ("Coat", MakeupAssetType.Coat), ("Skirt", MakeupAssetType.Skirt), ("Suit", MakeupAssetType.Suit), ("Hair", MakeupAssetType.Hair),
            ("hair", MakeupAssetType.Hair), ("Back", MakeupAssetType.Back), ("Prop", MakeupAssetType.Prop), ("Cap", MakeupAssetType.Cap),
            ("Headwear", MakeupAssetType.HeadWear), ("Headset", MakeupAssetType.Headset), ("Glass", MakeupAssetType.Glasses),
            ("Earrings", MakeupAssetType.Earrings), ("lip", MakeupAssetType.LipColor),
        ];
        foreach (var (word, type) in words)
        {
            if (id.Contains(word, StringComparison.Ordinal))
            {
                return type;
            }
        }

        throw new Content.ContentBuildException("no package kind for the developer package " + id);
    }

    /// <summary>The asset of a package named <paramref name="id"/>, its kind read from the name.</summary>
    public OrvyBaseAsset For(string id) => For(CategoryOf(id), id);

    /// <summary>The asset of a package of <paramref name="type"/> named <paramref name="id"/>.</summary>
    public OrvyBaseAsset For(MakeupAssetType type, string id)
    {
        OrvyBaseAsset asset = type switch
        {
            MakeupAssetType.Animation => Animation(id),
            MakeupAssetType.Beard or MakeupAssetType.FacePaint or MakeupAssetType.Eyelash or MakeupAssetType.ContactLens
                or MakeupAssetType.LipColor or MakeupAssetType.LipShape or MakeupAssetType.EyeShape => EngineObject.Instantiate(FaceSamples()[type]),
            MakeupAssetType.Brow => new TextureAsset { asset = Texture("brow", new Color32(60, 40, 30, 255)) },
            MakeupAssetType.Pants when PantsVariants.Number(id) is > 0 and var number => PantsVariant(id, number),
            _ => Garment(type),
        };
        if (asset is PackageAsset package && asset is not GeneralMakeupAsset && !FaceSamples().ContainsKey(type))
        {
            package.type = type;
            package.baseAssetType = type == MakeupAssetType.Animation ? OrvyBaseAssetType.AnimationAsset : OrvyBaseAssetType.MakeupAsset;
            package.version = "1.0";
            package.minSdkVersion = "1.0";
        }

        asset.packageName = id;
        return asset;
    }

    /// <summary>The face-layer and makeup kinds as the content's own packages are made, made once.</summary>
    private IReadOnlyDictionary<MakeupAssetType, PackageAsset> FaceSamples()
    {
        if (_faceSamples is null)
        {
            var (beard, paint) = FaceLayerPackagesBuilder.Samples();
            var samples = new Dictionary<MakeupAssetType, PackageAsset>(MakeupPackagesBuilder.Samples())
            {
                [MakeupAssetType.Beard] = beard,
                [MakeupAssetType.FacePaint] = paint,
            };
            _faceSamples = samples;
        }

        return _faceSamples;
    }

    private AnimationAsset Animation(string id)
    {
        // Leisure and dance motions loop; the other actions end, so a recording of each can finish.
        bool loop = id.Contains("Leisure", StringComparison.Ordinal) || id.Contains("Dance", StringComparison.Ordinal);
        var clip = id.Contains("Greeting", StringComparison.Ordinal) || id.Contains("Blowkiss", StringComparison.Ordinal) ? _clips.Wave()
            : id.Contains("Run", StringComparison.Ordinal) || id.Contains("Rush", StringComparison.Ordinal) ? _clips.Jump()
            : id.Contains("Listen", StringComparison.Ordinal) || id.Contains("Breathe", StringComparison.Ordinal) ? _clips.Nod()
            : _clips.Dance();
        return new AnimationAsset { layer = AnimationLayer.Body, clip = clip, loop = loop, blend = true };
    }

    /// <summary>The kind's garment, made once, copied under each package's name.</summary>
    private GeneralMakeupAsset Garment(MakeupAssetType type)
    {
        if (!_garments.TryGetValue(type, out var garment))
        {
            string name = "Dev_" + type;
            garment = type switch
            {
                MakeupAssetType.Pants => Garments.Trousers(_girl, name, new(0.2f, 0.3f, 0.55f)),
                MakeupAssetType.Shoes => Garments.Shoes(_girl, name),
                // The boy of the knead room wears the coats too: they clear his wider waist and his trousers.
                MakeupAssetType.Coat => Garments.Top(_girl, name, new(0.85f, 0.45f, 0.2f), 0.01f, Garments.TopMargin + 0.016f),
                MakeupAssetType.Skirt => Garments.Skirt(_girl, name, enableCloth: false),
                MakeupAssetType.Suit => Garments.Suit(_girl, name),
                MakeupAssetType.Hair => Garments.Hair(_girl, name, new(0.35f, 0.2f, 0.12f), 0.8f),
                MakeupAssetType.Back => Garments.Back(_girl, name),
                MakeupAssetType.Prop => Garments.Prop(name),
                MakeupAssetType.Cap => Accessory(name, type, new(0f, 1f, 0f), new(2.3f, 0.4f, 2.3f), new(0.9f, 0.2f, 0.25f)),
                MakeupAssetType.HeadWear => Accessory(name, type, new(0f, 1.15f, 0.2f), new(0.8f, 0.3f, 0.5f), new(0.95f, 0.8f, 0.2f)),
                MakeupAssetType.Glasses => Accessory(name, type, new(0f, -0.05f, 1.02f), new(1.5f, 0.22f, 0.08f), new(0.1f, 0.1f, 0.12f)),
                MakeupAssetType.Headset => Accessory(name, type, new(0f, 0.1f, 0f), new(2.2f, 0.3f, 0.35f), new(0.2f, 0.2f, 0.25f)),
                MakeupAssetType.Earrings => Accessory(name, type, new(0f, -0.45f, 0f), new(2.1f, 0.1f, 0.1f), new(0.95f, 0.85f, 0.3f)),
                _ => throw new Content.ContentBuildException("no developer garment of type " + type),
            };
            _garments[type] = garment;
        }

        var copy = EngineObject.Instantiate(garment);
        return copy;
    }

    /// <summary>Pants variant <paramref name="number"/>, cut and coloured as <see cref="PantsVariants"/> has it.</summary>
    private GeneralMakeupAsset PantsVariant(string id, int number)
    {
        var (cut, colour) = PantsVariants.All[number - 1];
        return Garments.Trousers(_variantRole.Value, id, colour, cut);
    }

    /// <summary>
    /// A box hung at "head": caps, glasses, headsets and earrings of the developer tree. Place and
    /// size are in half-extents of the girl's head from its middle, so each sits where it shows (a
    /// cap on top, glasses before the eyes) rather than inside the head.
    /// </summary>
    private GeneralMakeupAsset Accessory(string name, MakeupAssetType type, Vector3 place, Vector3 size, Vector3 colour)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in _girl.Head.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        var extents = (max - min) * 0.5f;
        var middle = (min + max) * 0.5f - _girl.Skeleton.RestPosition(_girl.Skeleton.IndexOf("head"));
        var root = SceneObject.CreateDetached(name);
        var node = SceneObject.CreateDetached(name + "_Mesh");
        node.Transform.SetParent(root.Transform, keepWorld: false);
        node.Transform.LocalPosition = middle + place * extents;
        var mesh = new GarmentMesh(1);
        mesh.AddBox(0, Vector3.Zero, size * extents, 0);
        node.AddComponent<MeshFilter>().SharedMesh = mesh.ToMesh(name + "_Mesh", [Matrix4x4.Identity]);
        node.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(BuiltinShaders.Lit)!, name + "_Material")
        {
            Color = new Color(HumanoidAdapter.ToLinear(colour.X), HumanoidAdapter.ToLinear(colour.Y), HumanoidAdapter.ToLinear(colour.Z), 1f),
        };
        return new GeneralMakeupAsset
        {
            type = type,
            baseAssetType = OrvyBaseAssetType.MakeupAsset,
            packageName = name,
            version = "1.0",
            minSdkVersion = "1.0",
            asset = new Template(root),
            makeupMode = MakeupMode.Append,
            appendNode = "head",
        };
    }

    private Texture2D Texture(string name, Color32 colour)
    {
        if (!_textures.TryGetValue(name, out var texture))
        {
            texture = new Texture2D(4, 4, name: "dev_" + name);
            for (int y = 0; y < 4; y++)
            {
                for (int x = 0; x < 4; x++)
                {
                    texture.SetPixel(x, y, colour);
                }
            }

            _textures[name] = texture;
        }

        return texture;
    }
}
