namespace OrvyAvatar;

/// <summary>
/// The single-precision helpers the rule sets share. Every operation is written in the order the
/// rules are defined, so results match hand computation in float bit for bit.
/// </summary>
internal static class ExpressionRuleMath
{
    /// <summary>Clamp to [0, 1]: 1 above 1, otherwise max(x, 0).</summary>
    public static float Clip(float x) => x > 1f ? 1f : MathF.Max(x, 0f);

    /// <summary>The complement 1 - clip(x): 0 above 1, otherwise 1 - max(x, 0).</summary>
    public static float Inverse(float x) => x > 1f ? 0f : 1f - MathF.Max(x, 0f);

    /// <summary>Raises weights above one half: f x ((f - 0.5) x 1.2 + 1).</summary>
    public static float Boost(float f) => f > 0.5f ? f * ((f - 0.5f) * 1.2f + 1f) : f;

    /// <summary>The smile: the larger raw smile side.</summary>
    public static float Smile(float[] r) => MathF.Max(r[44], r[43]);

    /// <summary>The lower lip down: the larger raw side.</summary>
    public static float LowerDown(float[] r) => MathF.Max(r[33], r[34]);

    /// <summary>The upper lip up: the larger raw side.</summary>
    public static float UpperUp(float[] r) => MathF.Max(r[47], r[48]);

    /// <summary>The lower-lip rule all styles share, capped at <paramref name="cap"/>.</summary>
    public static float LowerLipDown(float w, float[] r, float cap)
    {
        float v = Clip((1f - r[24]) * w * 1.45f);
        return MathF.Min(v * MathF.Sqrt(v), cap);
    }

    /// <summary>The upper-shrug rule all styles share.</summary>
    public static float ShrugUpper(float w, float[] r)
    {
        float a = Clip((0.6f + 0.25f * Inverse(Smile(r)) + 0.15f * Inverse(1.5f * r[39])) * w);
        return Clip(a * MathF.Sqrt(a));
    }

    /// <summary>The jaw-forward rule all styles share.</summary>
    public static float JawForward(float w, float[] r) => Clip((1f - r[39] * r[40]) * w * 0.5f);

    public static float JawLeft(float w, float[] r) => Clip((1f - r[32]) * w * 1.8f);

    public static float JawRight(float w, float[] r) => Clip((1f - r[38]) * w * 1.8f);

    public static float MouthDimple(float w, float[] r) => Clip((1f - r[40] * r[39]) * w);

    public static float MouthFrown(float w, float[] r) => Clip((1f - r[24]) * w * 1.5f);

    /// <summary>Eye squint is raised by a left smile and deliberately left unclamped.</summary>
    public static float EyeSquint(float w, float[] r) => r[43] > 0.5f ? w * 1.2f : w;

    /// <summary>The mouth-stretch rule of the realistic and cartoon styles.</summary>
    public static float StretchLeft(float w, float[] r) => Clip(MathF.Max((1f - 1.4f * r[24]) * (1f - r[43]) * w, 0f));

    public static float StretchRight(float w, float[] r) => Clip(MathF.Max((1f - 1.3f * r[24]) * (1f - r[44]) * w, 0f));

    /// <summary>Jaw open of the comic and cartoon styles: lips, smile and closing hold it back, then Boost.</summary>
    public static float StylizedJawOpen(float w, float[] r)
    {
        float roll = Clip(r[39]);
        float down = Clip(LowerDown(r));
        float smile = Clip(Smile(r));
        float up = Clip(UpperUp(r));
        float close = Clip(r[26]);
        float f = MathF.Max(1f - 0.25f * roll * roll - 0.25f * down * down - 0.4f * smile * smile - 0.25f * up * up - 0.5f * close * close, 0.5f) * w;
        return Clip(Boost(f));
    }

    public static float StylizedMouthClose(float w, float[] r)
    {
        float roll = Clip(r[39]);
        float smile = Clip(Smile(r));
        float jaw = Clip(r[24]);
        float f = MathF.Max(1f - 0.25f * roll * roll - 0.25f * smile * smile - 0.5f * jaw * jaw, 0.2f) * w;
        return Clip(Boost(f));
    }

    public static float StylizedMouthFunnel(float w, float[] r) =>
        Clip(MathF.Max(0f, 1f - 0.5f * r[26] * r[26] - 0.5f * r[37] * r[37]) * 1.8f * w);

    public static float StylizedMouthPucker(float w, float[] r) =>
        Clip(MathF.Max(0f, 1f - (0.5f * r[24] + r[31])) * w * 1.8f);

    public static float StylizedMouthRoll(float w, float[] r) => Clip((1f - r[37] * r[31]) * w);

    public static float StylizedShrugLower(float w, float[] r)
    {
        float smile = Clip(Smile(r));
        float roll = Clip(1.5f * r[40]);
        return Clip(MathF.Max(1f - 0.5f * smile * smile + 0.5f * roll * roll, 0.6f) * w);
    }
}
