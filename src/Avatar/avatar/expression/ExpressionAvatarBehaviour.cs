using Engine;

namespace OrvyAvatar;

/// <summary>A behaviour that takes 52-channel expression samples directly; base of the standalone binder.</summary>
public abstract class ExpressionAvatarBehaviour : Behaviour
{
    /// <summary>Applies one sample of 52 weights in channel order.</summary>
    public abstract void OnExpression(float[] values);
}
