namespace Engine.Flythrough;

/// <summary>Whether positions are lifted to stay above the ground; this stand-in knows no ground and only keeps the setting.</summary>
public enum FlythroughHeightCheck
{
    None,
    AboveGround,
}
