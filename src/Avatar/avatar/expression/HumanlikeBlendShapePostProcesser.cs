/*
 * Turns one raw channel weight of a face sample into the weight the realistic style stores.
 * handleOptRules clamps the weight, picks a handler by channel index, and the handler scales it,
 * often by other channels of the same sample. Rules shared with other styles come from
 * ExpressionRuleMath; the rest are written out here. No state is kept between calls, so channels
 * can be processed in any order, provided results are not written back into the sample.
 */
using static OrvyAvatar.ExpressionRuleMath;

namespace OrvyAvatar;

/// <summary>The rules of the realistic style: mild scaling, and a mouth that keeps its lips apart sensibly while the jaw opens.</summary>
public sealed class HumanlikeBlendShapePostProcesser : IBlendShapePostProcesser
{
    /// <inheritdoc/>
    public float handleOptRules(int aiIndex, float currentWeight, float[] originDegree)
    {
        float w = clipFloat(currentWeight);
        // Other channels are read raw, not clamped, so a rule that needs a [0, 1] value clips it
        // itself. The highest index read is 48; a shorter array throws in the rules that reach
        // past its end.
        var r = originDegree;
        // Channels 5 to 17, 20, 21, 35 and 36 have no rule and fall to the last arm, which returns
        // the clamped weight.
        return aiIndex switch
        {
            > 50 => w,
            0 or 1 => _handleBrowDownDegree(w, r),
            2 or 3 or 4 => _handleBrowUpDegree(w, r),
            18 or 19 => _handleEyeSquintDegree(w, r),
            22 => _handleJawForward(w, r),
            23 => _handleJawLeftDegree(w, r),
            24 => _handleJawOpen(w, r),
            25 => _handleJawRightDegree(w, r),
            26 => _handleMouthClose(w, r),
            27 or 28 => _handleMouthDimpleDegree(w, r),
            29 or 30 => _handleMouthFrown(w, r),
            31 => _handleMouthFunnel(w, r),
            32 or 38 => _handleMouthRLDegree(w, r),
            33 or 34 => _handleMouthLowerDown(w, r),
            37 => _handleMouthPucker(w, r),
            39 => _handleMouthRollLower(w, r),
            40 => _handleMouthRollUpper(w, r),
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

    /// <summary>Deliberately unclamped: strong brows may pass 1.</summary>
    public float _handleBrowDownDegree(float w, float[] r) => w * 1.15f;

    public float _handleBrowUpDegree(float w, float[] r) => Clip(w * 1.25f);

    public float _handleEyeSquintDegree(float w, float[] r) => EyeSquint(w, r);

    public float _handleJawForward(float w, float[] r) => JawForward(w, r);

    public float _handleJawLeftDegree(float w, float[] r) => JawLeft(w, r);

    public float _handleJawRightDegree(float w, float[] r) => JawRight(w, r);

    /// <summary>Smile, rolled or lowered lips hold the jaw back; a closing mouth keeps it at least slightly open.</summary>
    public float _handleJawOpen(float w, float[] r)
    {
        // With the other channels at 0 this is 1.5w - 0.1, so w = 0.5 gives 0.65; a full smile
        // makes it 0.5w - 0.1, or 0.15.
        float a = MathF.Max(Inverse(Smile(r)) + (0.5f * Inverse(r[39]) + 0.5f * Inverse(LowerDown(r))) - 0.5f, 0.1f) * w
            - Inverse(UpperUp(r)) * 0.5f * 0.2f;
        if (r[26] >= 0.1f)
        {
            return Clip(MathF.Max(0.1f, a - r[26] * 0.1f));
        }

        // Small openings skip the formula: w = 0.05 with the other channels at 0 makes a = -0.025,
        // which would clip to 0 and lose the movement.
        return w < 0.1f ? Clip(w) : Clip(a);
    }

    /// <summary>Reads the channel's raw value from the sample; its own argument is not used.</summary>
    public float _handleMouthClose(float w, float[] r) =>
        Clip(MathF.Min(0.1f, MathF.Max(Inverse(Smile(r)) + Inverse(r[39]) - 0.8f, 0.1f) * r[26] - 0.05f * Inverse(r[24])));

    public float _handleMouthDimpleDegree(float w, float[] r) => MouthDimple(w, r);

    public float _handleMouthFrown(float w, float[] r) => MouthFrown(w, r);

    /// <summary>
    /// With channels 26 and 37 at 0 the factor is about 0, so the funnel vanishes whatever w is;
    /// channel 26 at 1 alone gives 0.775 × 1.8 × w.
    /// </summary>
    public float _handleMouthFunnel(float w, float[] r) =>
        Clip((1f - 0.775f * (1f - r[26]) - 0.225f * (1f - r[37])) * w * 1.8f);

    public float _handleMouthRLDegree(float w, float[] r) => MathF.Min(w, 0.65f);

    public float _handleMouthLowerDown(float w, float[] r) => LowerLipDown(w, r, 0.7f);

    public float _handleMouthPucker(float w, float[] r) =>
        Clip(((1f - r[24]) * 0.3f + (1f - 0.7f * (1f - r[31]))) * w * 2f);

    /// <summary>
    /// With channel 31 or 37 at 0 nothing is subtracted, and the 0.6 cap is reached at w = 0.4.
    /// </summary>
    public float _handleMouthRollLower(float w, float[] r) => Clip(MathF.Min((w - 0.5f * r[37] * r[31]) * 1.5f, 0.6f));

    public float _handleMouthRollUpper(float w, float[] r) => Clip((1f - r[37] * r[31]) * w * 1.3f);

    /// <summary>
    /// The factor is 0.9 when smile and channel 40 are 0, and 0.5 at a full smile.
    /// </summary>
    public float _handleMouthShrugLower(float w, float[] r) =>
        Clip((0.5f + 0.4f * Inverse(Smile(r)) + 0.1f * (1f - Inverse(1.5f * r[40]))) * w);

    public float _handleMouthShrugUpper(float w, float[] r) => ShrugUpper(w, r);

    public float _handleSmileDegree(float w, float[] r) => Clip(w * 1.1f);

    public float _handleMouthStretch_L(float w, float[] r) => StretchLeft(w, r);

    public float _handleMouthStretch_R(float w, float[] r) => StretchRight(w, r);

    public float _handleMouthUpperUp(float w, float[] r) => Clip(w * 0.9f);

    public float _handleNoseDegree(float w, float[] r) => Clip(w * 0.7f);
}
