namespace Engine.Animation;

/// <summary>Whether an animator keeps animating while nothing sees it.</summary>
public enum AnimatorCullingMode
{
    /// <summary>Animates whether or not anything sees the object.</summary>
    AlwaysAnimate = 0,
}
