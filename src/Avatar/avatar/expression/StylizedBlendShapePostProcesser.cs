/*
 * Routes one channel of a face sample to the rule that computes its stored weight. handleOptRules
 * clamps the weight, switches on the channel index and calls an abstract handler that the derived
 * style implements, passing the whole raw sample so the handler can weigh other channels. The
 * handler's result is returned without a further clamp, so each style decides whether a weight may
 * pass 1. The class holds no state.
 */
using static OrvyAvatar.ExpressionRuleMath;

namespace OrvyAvatar;

/// <summary>
/// The comic and cartoon styles route the same channels to the same handlers; only the handlers'
/// numbers differ, so the routing lives here once and each style writes its own handlers.
/// </summary>
public abstract class StylizedBlendShapePostProcesser : IBlendShapePostProcesser
{
    /// <inheritdoc/>
    public float handleOptRules(int aiIndex, float currentWeight, float[] originDegree)
    {
        // Clamped before routing, so a handler reached from here gets an ordinary number already
        // within [0, 1]; raw 1.3 arrives as 1.
        float w = clipFloat(currentWeight);
        // The sample itself stays unclamped and includes the channel's own raw value.
        var r = originDegree;
        // Channels 10 to 17, 32, 35, 36 and 38 have no arm of their own and return the clamped
        // weight. Channels 32 and 38 still matter elsewhere, because the shared jaw-left and
        // jaw-right rules read them from the sample.
        return aiIndex switch
        {
            > 50 => w,
            0 or 1 => _handleBrowDownDegree(w, r),
            2 or 3 or 4 => _handleBrowUpDegree(w, r),
            5 => CheekPuff(w),
            6 or 7 => _handleCheekDegree(w, r),
            8 or 9 => _handleEyeBlinkDegree(w, r),
            18 or 19 => _handleEyeSquintDegree(w, r),
            20 or 21 => _handleEyeWideDegree(w, r),
            22 => _handleJawForward(w, r),
            23 => _handleJawLeftDegree(w, r),
            24 => _handleJawOpen(w, r),
            25 => _handleJawRightDegree(w, r),
            26 => _handleMouthClose(w, r),
            27 or 28 => _handleMouthDimpleDegree(w, r),
            29 or 30 => _handleMouthFrown(w, r),
            31 => _handleMouthFunnel(w, r),
            33 or 34 => _handleMouthLowerDown(w, r),
            37 => _handleMouthPucker(w, r),
            39 or 40 => _handleMouthRoll(w, r),
            41 => _handleMouthShrugLower(w, r),
            42 => _handleMouthShrugUpper(w, r),
            43 or 44 => _handleSmileDegree(w, r),
            45 => _handleMouthStretch_L(w, r),
            46 => _handleMouthStretch_R(w, r),
            47 or 48 => _handleMouthUpperUp(w, r),
            49 or 50 => _handleNoseDegree(w, r),
            _ => w,
        };
    }

    /// <summary>Clamp to [0, 1].</summary>
    public float clipFloat(float value) => Clip(value);

    /// <summary>Channel 5, the cheek puff: a plain scale, the one rule without a handler of its own.</summary>
    protected abstract float CheekPuff(float w);

    public abstract float _handleBrowDownDegree(float w, float[] r);

    public abstract float _handleBrowUpDegree(float w, float[] r);

    public abstract float _handleCheekDegree(float w, float[] r);

    public abstract float _handleEyeBlinkDegree(float w, float[] r);

    /// <summary>
    /// Serves channels 18 and 19 without being told which one, so both sides follow the same rule.
    /// </summary>
    public abstract float _handleEyeSquintDegree(float w, float[] r);

    public abstract float _handleEyeWideDegree(float w, float[] r);

    public abstract float _handleJawForward(float w, float[] r);

    public abstract float _handleJawLeftDegree(float w, float[] r);

    public abstract float _handleJawOpen(float w, float[] r);

    public abstract float _handleJawRightDegree(float w, float[] r);

    public abstract float _handleMouthClose(float w, float[] r);

    public abstract float _handleMouthDimpleDegree(float w, float[] r);

    public abstract float _handleMouthFrown(float w, float[] r);

    public abstract float _handleMouthFunnel(float w, float[] r);

    public abstract float _handleMouthLowerDown(float w, float[] r);

    public abstract float _handleMouthPucker(float w, float[] r);

    /// <summary>
    /// One handler covers channels 39 and 40, so a style cannot treat them differently here without
    /// changing the routing.
    /// </summary>
    public abstract float _handleMouthRoll(float w, float[] r);

    public abstract float _handleMouthShrugLower(float w, float[] r);

    public abstract float _handleMouthShrugUpper(float w, float[] r);

    public abstract float _handleSmileDegree(float w, float[] r);

    /// <summary>
    /// Left and right have separate handlers because the rules read different smile channels: the
    /// comic style uses 43 for this one and 44 for the other.
    /// </summary>
    public abstract float _handleMouthStretch_L(float w, float[] r);

    public abstract float _handleMouthStretch_R(float w, float[] r);

    public abstract float _handleMouthUpperUp(float w, float[] r);

    public abstract float _handleNoseDegree(float w, float[] r);
}
