namespace Authoring.Avatars;

/// <summary>
/// One layer of the role animator as the animation player addresses it: the layer's name, its two
/// placeholder states (whose placeholder clips carry the same names, since clips are swapped by
/// clip name), its idle state and the prefix of its "_Loop" and "AutoIdle" parameters.
/// </summary>
public sealed record AnimatorLayerSpec(string LayerName, string FirstState, string SecondState, string IdleState, string ParameterPrefix)
{
    /// <summary>The parameter the player sets while a looping clip plays on the layer.</summary>
    public string LoopParameter => ParameterPrefix + "_Loop";

    /// <summary>The parameter the player sets when a single clip ends, to send the layer back to idle.</summary>
    public string AutoIdleParameter => ParameterPrefix + "AutoIdle";

    /// <summary>The eleven layers in animator order; the index is the layer value of an animation package.</summary>
    public static IReadOnlyList<AnimatorLayerSpec> All { get; } =
    [
        new("Base Layer", "Body_CoherentItem_1", OrvyAvatar.AnimatorLayerContract.BaseSecondPlaceholder, "BaseIdle", "Base"),
        new("Body Layer", "Body_CoherentItem_1", "Body_CoherentItem_2", "BodyIdle", "Body"),
        new("Upper Body Layer", "Upper_Body_CoherentItem_1", "Upper_Body_CoherentItem_2", "UpperBodyIdle", "UpperBody"),
        new("Arms Layer", "Arms_CoherentItem_1", "Arms_CoherentItem_2", "ArmsIdle", "Arms"),
        new("Legs Layer", "Legs_CoherentItem_1", "Legs_CoherentItem_2", "LegsIdle", "Legs"),
        new("Head Layer", "Head_CoherentItem_1", "Head_CoherentItem_2", "HeadIdle", "Head"),
        new("Face Layer", "Face_CoherentItem_1", "Face_CoherentItem_2", "FaceIdle", "Face"),
        new("Left Arm Layer", "Left_Arm_CoherentItem_1", "Left_Arm_CoherentItem_2", "LeftArmIdle", "LeftArm"),
        new("Right Arm Layer", "Right_Arm_CoherentItem_1", "Right_Arm_CoherentItem_2", "RightArmIdle", "RightArm"),
        new("Left Hand Layer", "Left_Hand_CoherentItem_1", "Left_Hand_CoherentItem_2", "LeftHandIdle", "LeftHand"),
        new("Right Hand Layer", "Right_Hand_CoherentItem_1", "Right_Hand_CoherentItem_2", "RightHandIdle", "RightHand"),
    ];
}
