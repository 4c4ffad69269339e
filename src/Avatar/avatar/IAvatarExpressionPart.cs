using Engine.Animation;
using OrvyAvatarSDK;

namespace OrvyAvatar;

/// <summary>What the avatar controller asks of a role's expression part.</summary>
public interface IAvatarExpressionPart
{
    /// <summary>Starts the part with the tongue clip of the animation part.</summary>
    void Init(AnimationClip? tongueAnimation);

    void SetExpressions(OrvyExpression expression);

    void OnRelease();
}
