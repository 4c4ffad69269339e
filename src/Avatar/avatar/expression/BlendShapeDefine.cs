namespace OrvyAvatar;

/// <summary>
/// The 52 expression channels in their fixed order. A name's index is its channel number in every
/// expression array, in the face-tracking record, in the post-processing rules and in the binders' maps.
/// </summary>
public static class BlendShapeDefine
{
    /// <summary>The number of expression channels.</summary>
    public const int EXPRESSION_NUM = 52;

    /// <summary>The channel names, indexed by channel number.</summary>
    public static readonly string[] EXPRESSION_NAMES =
    [
        "browDown_L", "browDown_R", "browInnerUp", "browOuterUp_L", "browOuterUp_R",
        "cheekPuff", "cheekSquint_L", "cheekSquint_R", "eyeBlink_L", "eyeBlink_R",
        "eyeLookDown_L", "eyeLookDown_R", "eyeLookIn_L", "eyeLookIn_R", "eyeLookOut_L",
        "eyeLookOut_R", "eyeLookUp_L", "eyeLookUp_R", "eyeSquint_L", "eyeSquint_R",
        "eyeWide_L", "eyeWide_R", "jawForward", "jawLeft", "jawOpen",
        "jawRight", "mouthClose", "mouthDimple_L", "mouthDimple_R", "mouthFrown_L",
        "mouthFrown_R", "mouthFunnel", "mouthLeft", "mouthLowerDown_L", "mouthLowerDown_R",
        "mouthPress_L", "mouthPress_R", "mouthPucker", "mouthRight", "mouthRollLower",
        "mouthRollUpper", "mouthShrugLower", "mouthShrugUpper", "mouthSmile_L", "mouthSmile_R",
        "mouthStretch_L", "mouthStretch_R", "mouthUpperUp_L", "mouthUpperUp_R", "noseSneer_L",
        "noseSneer_R", "tongueOut",
    ];

    /// <summary>The channel names in lower case, for the binders' containment matching.</summary>
    internal static readonly string[] LowerNames = Array.ConvertAll(EXPRESSION_NAMES, n => n.ToLowerInvariant());

    /// <summary>The channel number of a name (exact case), or -1.</summary>
    public static int IndexOf(string name) => Array.IndexOf(EXPRESSION_NAMES, name);
}
