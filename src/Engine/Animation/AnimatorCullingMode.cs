namespace Engine.Animation;

public enum AnimatorCullingMode
{
    /// <summary>Animates whether or not anything sees the object.</summary>
    AlwaysAnimate = 0,
}
