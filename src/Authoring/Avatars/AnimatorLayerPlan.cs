using OrvyAvatar;
using OrvyPackage;

namespace Authoring.Avatars;

/// <summary>
/// One layer of the role animator as the animation player addresses it: the layer's name, its two
/// placeholder states (whose placeholder clips carry the same names, since clips are swapped by
/// clip name), its idle state and the prefix of its "_Loop" and "AutoIdle" parameters. Names come
/// from the player's own contract, so the content cannot drift from what the player looks up.
/// </summary>
public sealed record AnimatorLayerPlan(string LayerName, string FirstState, string SecondState, string IdleState, string ParameterPrefix)
{
    private static readonly string[] IdleStates =
    [
        AnimatorLayerContract.BaseIdle, "BodyIdle", "UpperBodyIdle", "ArmsIdle", "LegsIdle", "HeadIdle",
        "FaceIdle", "LeftArmIdle", "RightArmIdle", "LeftHandIdle", "RightHandIdle",
    ];

    /// <summary>The parameter the player sets while a looping clip plays on the layer.</summary>
    public string LoopParameter => ParameterPrefix + AnimatorLayerContract.LoopSuffix;

    /// <summary>The parameter the player sets when a single clip ends, to send the layer back to idle.</summary>
    public string AutoIdleParameter => ParameterPrefix + AnimatorLayerContract.AutoIdle;

    /// <summary>The eleven layers in animator order; the index is the layer value of an animation package.</summary>
    public static IReadOnlyList<AnimatorLayerPlan> All { get; } = Enumerable.Range(0, AnimatorLayerContract.LayerCount)
        .Select(index => (AnimationLayer)index)
        .Select(layer => new AnimatorLayerPlan(
            AnimatorLayerContract.LayerName(layer),
            AnimatorLayerContract.FirstPlaceholder(layer),
            AnimatorLayerContract.SecondPlaceholder(layer),
            IdleStates[(int)layer],
            AnimatorLayerContract.Prefix(layer)))
        .ToArray();
}
