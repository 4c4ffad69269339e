using Authoring.Avatars;
using Authoring.Procedural;
using Authoring.Scenes;

using Engine;
using Engine.Animation;

using OrvyPackage;

namespace Authoring.Content;

/// <summary>
/// The sample animation and scene packages, in the package folder layout: a folder named by the
/// package ID holding the desktop archive at its top and the Android one under "android", each
/// archive named after the package ID in lower case and holding the package asset under the ID.
/// Package IDs carry no "-", which the animation player uses to split its clip-end events.
/// </summary>
public sealed class ContentPackagesBuilder : IContentBuilder
{
    public const string Wave = "ORVYQ_Action_Wave_0001";
    public const string Jump = "ORVYQ_Action_Jump_0001";
    public const string Dance = "ORVYQ_Action_Dance_0001";
    public const string Nod = "ORVYQ_Action_Nod_0001";
    public const string Smile = "ORVYQ_Face_Smile_0001";

    /// <summary>The looping motion the host emulation puts on its starter role.</summary>
    public const string Leisure = "ORVYQ_Girl_Action_Leisure_0001";

    public const string Garden = "ORVYQ_Scene_Garden_0001";
    public const string Stage = "ORVYQ_Scene_Stage_0001";

    private const string ArchiveExtension = ".bundle";
    private static readonly string[] PlatformFolders = ["", "android"];

    /// <summary>Every package this builder writes.</summary>
    public static IReadOnlyList<string> All { get; } = [Wave, Jump, Dance, Nod, Smile, Leisure, Garden, Stage];

    public string Name => "animation and scene packages";

    public void Build(ContentContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        // Bone names and paths are the same for every style and type, so one skeleton keys every clip.
        var skeleton = HumanoidBuilder.Build(HumanoidParameters.Default with { TextureSize = 16 }).Skeleton;
        var clips = new AvatarClips(skeleton);
        Add(context, Wave, NewAnimation(clips.Wave(), AnimationLayer.UpperBody, loop: false));
        Add(context, Jump, NewAnimation(clips.Jump(), AnimationLayer.Body, loop: false));
        Add(context, Dance, NewAnimation(clips.Dance(), AnimationLayer.Body, loop: true));
        Add(context, Nod, NewAnimation(clips.Nod(), AnimationLayer.Head, loop: false));
        Add(context, Smile, NewAnimation(clips.Smile(), AnimationLayer.Face, loop: false));
        Add(context, Leisure, NewAnimation(clips.Dance(), AnimationLayer.Body, loop: true));
        Add(context, Garden, NewScene(SceneProps.Garden()));
        Add(context, Stage, NewScene(SceneProps.Stage()));
    }

    /// <summary>The desktop archive of a package, relative to the packages folder.</summary>
    public static string DesktopArchive(string packageID) => packageID + "/" + packageID.ToLowerInvariant() + ArchiveExtension;

    private static void Add(ContentContext context, string packageID, PackageAsset asset)
    {
        foreach (string platform in PlatformFolders)
        {
            string folder = platform.Length == 0 ? packageID : packageID + "/" + platform;
            context.Package(folder + "/" + packageID.ToLowerInvariant() + ArchiveExtension).Add(asset, packageID);
        }
    }

    private static AnimationAsset NewAnimation(AnimationClip clip, AnimationLayer layer, bool loop) => new()
    {
        type = MakeupAssetType.Animation,
        baseAssetType = OrvyBaseAssetType.AnimationAsset,
        version = "1.0",
        minSdkVersion = "1.0",
        layer = layer,
        clip = clip,
        loop = loop,
        blend = true,
    };

    private static CustomSceneAsset NewScene(Template scene) => new()
    {
        baseAssetType = OrvyBaseAssetType.SceneAsset,
        version = "1.0",
        minSdkVersion = "1.0",
        asset = scene,
        playerRelativePos = System.Numerics.Vector3.Zero,
    };
}
