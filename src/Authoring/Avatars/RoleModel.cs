using Authoring.Procedural;

namespace Authoring.Avatars;

/// <summary>
/// One role model the content offers: the object name it is loaded by from the model archive and
/// the character it is generated from.
/// </summary>
public sealed record RoleModel(string ObjectName, HumanoidParameters Parameters)
{
    /// <summary>The model archive's path below the content folder: the host emulation's model folder.</summary>
    public const string ArchivePath = "qhuman.bundle/AssetArchives/bundle/qbody";

    /// <summary>
    /// The role models: cartoon boy and girl ("Boy.template", "Girl.template"), realistic man and
    /// woman ("boy.template", "girl.template") and a comic girl ("qgirl.template").
    /// </summary>
    public static IReadOnlyList<RoleModel> All { get; } =
    [
        new("Boy.template", new HumanoidParameters { Style = HumanoidStyle.Cartoon, Type = HumanoidType.Man, IrisColor = new(0.18f, 0.32f, 0.55f) }),
        new("Girl.template", new HumanoidParameters { Style = HumanoidStyle.Cartoon, Type = HumanoidType.Woman }),
        new("boy.template", new HumanoidParameters { Style = HumanoidStyle.Realistic, Type = HumanoidType.Man, SkinColor = new(0.87f, 0.69f, 0.56f) }),
        new("girl.template", new HumanoidParameters { Style = HumanoidStyle.Realistic, Type = HumanoidType.Woman, IrisColor = new(0.25f, 0.42f, 0.3f) }),
        new("qgirl.template", new HumanoidParameters { Style = HumanoidStyle.Comic, Type = HumanoidType.Woman, LipColor = new(0.9f, 0.35f, 0.45f) }),
    ];

    /// <summary>
    /// The role models of the developer tree's model archive: the same names, but "boy.template" and
    /// "girl.template" are cartoon roles too, since the host emulation that enters them dresses a
    /// cartoon role from the cartoon packages of the tree.
    /// </summary>
    public static IReadOnlyList<RoleModel> Developer { get; } =
    [
        All[0],
        All[1],
        new("boy.template", All[0].Parameters),
        new("girl.template", All[1].Parameters),
        All[4],
    ];

    /// <summary>The model of that object name (exact), or null.</summary>
    public static RoleModel? Find(string objectName) => All.FirstOrDefault(m => m.ObjectName == objectName);
}
