namespace Engine.Animation;

/// <summary>When the animation system advances an animator.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Evaluated once per frame in the animation stage.</summary>
    Normal = 0,
    /// <summary>Evaluated in every fixed step, before the simulation.</summary>
    Physics = 1,
}
