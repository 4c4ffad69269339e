namespace OrvyAvatar;

/// <summary>The post-processing rules of one avatar style, applied to each channel before a binder stores it.</summary>
public interface IBlendShapePostProcesser
{
    /// <summary>
    /// The weight to store for channel <paramref name="aiIndex"/>, given its raw weight and the whole raw
    /// sample (rules read other channels' raw values). Pure: the same input always gives the same result.
    /// </summary>
    float handleOptRules(int aiIndex, float currentWeight, float[] originDegree);
}
