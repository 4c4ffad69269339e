namespace Engine.Animation;

/// <summary>A curve key that has a time, so one search serves every kind of curve.</summary>
public interface ITimedKey
{
    float Time { get; }
}
