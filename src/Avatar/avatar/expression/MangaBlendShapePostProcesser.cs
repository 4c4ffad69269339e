using static OrvyAvatar.ExpressionRuleMath;

namespace OrvyAvatar;

/// <summary>The rules of the comic style: strong brows, eyes and smiles, and a boosted jaw.</summary>
public sealed class MangaBlendShapePostProcesser : IBlendShapePostProcesser
{
    /// <inheritdoc/>
    public float handleOptRules(int aiIndex, float currentWeight, float[] originDegree)
    {
        float w = clipFloat(currentWeight);
        var r = originDegree;
        return aiIndex switch
        {
            > 50 => w,
            0 or 1 => _handleBrowDownDegree(w, r),
            2 or 3 or 4 => _handleBrowUpDegree(w, r),
            5 => Clip(w * 1.2f),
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

    /// <summary>Deliberately unclamped: strong brows may pass 1.</summary>
    public float _handleBrowDownDegree(float w, float[] r) => w * 1.35f;

    public float _handleBrowUpDegree(float w, float[] r) => Clip(w * 1.8f);

    public float _handleCheekDegree(float w, float[] r) => Clip(w * 1.2f);

    public float _handleEyeBlinkDegree(float w, float[] r) => Clip(w * 1.3f);

    public float _handleEyeSquintDegree(float w, float[] r) => EyeSquint(w, r);

    public float _handleEyeWideDegree(float w, float[] r) => Clip(w * 2.2f);

    public float _handleJawForward(float w, float[] r) => JawForward(w, r);

    public float _handleJawLeftDegree(float w, float[] r) => JawLeft(w, r);

    public float _handleJawRightDegree(float w, float[] r) => JawRight(w, r);

    public float _handleJawOpen(float w, float[] r) => StylizedJawOpen(w, r);

    public float _handleMouthClose(float w, float[] r) => StylizedMouthClose(w, r);

    public float _handleMouthDimpleDegree(float w, float[] r) => MouthDimple(w, r);

    public float _handleMouthFrown(float w, float[] r) => MouthFrown(w, r);

    public float _handleMouthFunnel(float w, float[] r) => StylizedMouthFunnel(w, r);

    public float _handleMouthLowerDown(float w, float[] r) => LowerLipDown(w, r, 0.65f);

    public float _handleMouthPucker(float w, float[] r) => StylizedMouthPucker(w, r);

    public float _handleMouthRoll(float w, float[] r) => StylizedMouthRoll(w, r);

    public float _handleMouthShrugLower(float w, float[] r) => StylizedShrugLower(w, r);

    public float _handleMouthShrugUpper(float w, float[] r) => ShrugUpper(w, r);

    public float _handleSmileDegree(float w, float[] r) => Clip(w * 1.3f);

    public float _handleMouthStretch_L(float w, float[] r) => Clip(MathF.Max((1f - 1.3f * r[24]) * (1f - r[43]) * w * 1.2f, 0f));

    public float _handleMouthStretch_R(float w, float[] r) => Clip(MathF.Max((1f - 1.3f * r[24]) * (1f - r[44]) * w * 1.2f, 0f));

    public float _handleMouthUpperUp(float w, float[] r) => Clip(w * 0.9f);

    public float _handleNoseDegree(float w, float[] r) => Clip(w * 1.4f);
}
