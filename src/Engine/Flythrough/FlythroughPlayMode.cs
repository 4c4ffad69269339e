namespace Engine.Flythrough;

/// <summary>Whether a flythrough runs its path once or again and again.</summary>
public enum FlythroughPlayMode
{
    SingleShot,
    Loop,
}
