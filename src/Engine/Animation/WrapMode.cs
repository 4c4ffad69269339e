namespace Engine.Animation;

/// <summary>How a clip's time continues past its end.</summary>
public enum WrapMode
{
    /// <summary>Plays once and holds the last pose.</summary>
    Once = 0,
    /// <summary>Starts again from the beginning at every pass.</summary>
    Loop = 1,
    /// <summary>Plays once and keeps sampling the last pose while the player keeps running.</summary>
    ClampForever = 2,
}
