using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// What the animation player expects of a role's animator asset: the eleven layer names in
/// <see cref="AnimationLayer"/> order, the two placeholder states of each layer (each playing a
/// clip of its own name, since clips are swapped by name), the parameter prefix of each layer and
/// the shared parameters. Content builders make the asset from this table.
/// </summary>
public static class AnimatorLayerContract
{
    /// <summary>The base layer's idle state, and the name of its placeholder clip.</summary>
    public const string BaseIdle = "BaseIdle";

    /// <summary>The base layer's own first placeholder, so a base-layer play never replaces a clip of the body layer.</summary>
    public const string BaseFirstPlaceholder = "Base_CoherentItem_1";

    /// <summary>The base layer's own second placeholder, so a second base-layer play never overwrites the idle.</summary>
    public const string BaseSecondPlaceholder = "Base_CoherentItem_2";

    /// <summary>The face layer's first placeholder, also the neutral-face state.</summary>
    public const string NeutralFaceState = "Face_CoherentItem_1";

    public const string AutoIdle = "AutoIdle";
    public const string MotionSpeed = "MotionSpeed";
    public const string LoopSuffix = "_Loop";

    public const int LayerCount = 11;

    private static readonly string[] LayerNames =
    [
        "Base Layer", "Body Layer", "Upper Body Layer", "Arms Layer", "Legs Layer", "Head Layer",
        "Face Layer", "Left Arm Layer", "Right Arm Layer", "Left Hand Layer", "Right Hand Layer",
    ];

    private static readonly string[] FirstPlaceholders =
    [
        BaseFirstPlaceholder, "Body_CoherentItem_1", "Upper_Body_CoherentItem_1", "Arms_CoherentItem_1",
        "Legs_CoherentItem_1", "Head_CoherentItem_1", "Face_CoherentItem_1", "Left_Arm_CoherentItem_1",
        "Right_Arm_CoherentItem_1", "Left_Hand_CoherentItem_1", "Right_Hand_CoherentItem_1",
    ];

    private static readonly string[] SecondPlaceholders =
    [
        BaseSecondPlaceholder, "Body_CoherentItem_2", "Upper_Body_CoherentItem_2", "Arms_CoherentItem_2",
        "Legs_CoherentItem_2", "Head_CoherentItem_2", "Face_CoherentItem_2", "Left_Arm_CoherentItem_2",
        "Right_Arm_CoherentItem_2", "Left_Hand_CoherentItem_2", "Right_Hand_CoherentItem_2",
    ];

    private static readonly string[] Prefixes =
    [
        "Base", "Body", "UpperBody", "Arms", "Legs", "Head", "Face", "LeftArm", "RightArm", "LeftHand", "RightHand",
    ];

    /// <summary>True for the eleven defined layers.</summary>
    public static bool IsDefined(AnimationLayer layer) => (uint)layer < LayerCount;

    /// <summary>The animator layer name of a defined layer.</summary>
    public static string LayerName(AnimationLayer layer) => LayerNames[(int)layer];

    /// <summary>The first placeholder state; an undefined layer plays on the body layer's first one.</summary>
    public static string FirstPlaceholder(AnimationLayer layer) =>
        IsDefined(layer) ? FirstPlaceholders[(int)layer] : FirstPlaceholders[(int)AnimationLayer.Body];

    /// <summary>The second placeholder state; an undefined layer has only the body layer's first one.</summary>
    public static string SecondPlaceholder(AnimationLayer layer) =>
        IsDefined(layer) ? SecondPlaceholders[(int)layer] : FirstPlaceholders[(int)AnimationLayer.Body];

    /// <summary>The parameter prefix of a layer (its member name).</summary>
    public static string Prefix(AnimationLayer layer) => IsDefined(layer) ? Prefixes[(int)layer] : layer.ToString();

    /// <summary>The bool that tells a layer its single clip ended.</summary>
    public static string AutoIdleOf(AnimationLayer layer) => Prefix(layer) + AutoIdle;

    /// <summary>The bool that tells a layer whether its clip loops.</summary>
    public static string LoopOf(AnimationLayer layer) => Prefix(layer) + LoopSuffix;
}
