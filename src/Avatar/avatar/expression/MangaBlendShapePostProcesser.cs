/*
 * Supplies the comic style's numbers for the routing inherited from
 * StylizedBlendShapePostProcesser, whose handleOptRules clamps the weight and then calls one of
 * these overrides. Some apply a fixed scale of their own, others forward to rules in
 * ExpressionRuleMath, and the stretch rules are written out here. Nothing is stored between calls.
 */
using static OrvyAvatar.ExpressionRuleMath;

namespace OrvyAvatar;

/// <summary>The rules of the comic style: strong brows, eyes and smiles, and a boosted jaw.</summary>
public sealed class MangaBlendShapePostProcesser : StylizedBlendShapePostProcesser
{
    protected override float CheekPuff(float w) => Clip(w * 1.2f);

    /// <summary>Deliberately unclamped: strong brows may pass 1.</summary>
    public override float _handleBrowDownDegree(float w, float[] r) => w * 1.35f;

    /// <summary>
    /// Saturates early: w = 0.5 gives 0.9, and from about 0.56 the result stays at 1.
    /// </summary>
    public override float _handleBrowUpDegree(float w, float[] r) => Clip(w * 1.8f);

    public override float _handleCheekDegree(float w, float[] r) => Clip(w * 1.2f);

    public override float _handleEyeBlinkDegree(float w, float[] r) => Clip(w * 1.3f);

    public override float _handleEyeSquintDegree(float w, float[] r) => EyeSquint(w, r);

    public override float _handleEyeWideDegree(float w, float[] r) => Clip(w * 2.2f);

    public override float _handleJawForward(float w, float[] r) => JawForward(w, r);

    public override float _handleJawLeftDegree(float w, float[] r) => JawLeft(w, r);

    public override float _handleJawRightDegree(float w, float[] r) => JawRight(w, r);

    /// <summary>
    /// With the other channels at 0, w = 0.6 is boosted to 0.6 × (0.1 × 1.2 + 1) = 0.672; up to 0.5
    /// it is unchanged.
    /// </summary>
    public override float _handleJawOpen(float w, float[] r) => StylizedJawOpen(w, r);

    public override float _handleMouthClose(float w, float[] r) => StylizedMouthClose(w, r);

    public override float _handleMouthDimpleDegree(float w, float[] r) => MouthDimple(w, r);

    public override float _handleMouthFrown(float w, float[] r) => MouthFrown(w, r);

    public override float _handleMouthFunnel(float w, float[] r) => StylizedMouthFunnel(w, r);

    /// <summary>
    /// The cap is 0.65: w = 1 with channel 24 at 0 would otherwise reach 1.
    /// </summary>
    public override float _handleMouthLowerDown(float w, float[] r) => LowerLipDown(w, r, 0.65f);

    public override float _handleMouthPucker(float w, float[] r) => StylizedMouthPucker(w, r);

    public override float _handleMouthRoll(float w, float[] r) => StylizedMouthRoll(w, r);

    public override float _handleMouthShrugLower(float w, float[] r) => StylizedShrugLower(w, r);

    public override float _handleMouthShrugUpper(float w, float[] r) => ShrugUpper(w, r);

    public override float _handleSmileDegree(float w, float[] r) => Clip(w * 1.3f);

    /// <summary>
    /// Fades as channel 24 rises, reaching 0 at about 0.77, and as the smile on channel 43 grows.
    /// For w = 0.5, r[24] = 0.2 and r[43] = 0.5 the result is 0.74 × 0.5 × 0.5 × 1.2 = 0.222.
    /// </summary>
    public override float _handleMouthStretch_L(float w, float[] r) => Clip(MathF.Max((1f - 1.3f * r[24]) * (1f - r[43]) * w * 1.2f, 0f));

    public override float _handleMouthStretch_R(float w, float[] r) => Clip(MathF.Max((1f - 1.3f * r[24]) * (1f - r[44]) * w * 1.2f, 0f));

    public override float _handleMouthUpperUp(float w, float[] r) => Clip(w * 0.9f);

    public override float _handleNoseDegree(float w, float[] r) => Clip(w * 1.4f);
}
