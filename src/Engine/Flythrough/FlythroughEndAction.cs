namespace Engine.Flythrough;

/// <summary>What a single-shot flythrough does at the end of its path.</summary>
public enum FlythroughEndAction
{
    /// <summary>Stop: the state reads stopped and the target stays at the path's end.</summary>
    Stop,

    /// <summary>Hold: the state stays playing with the target at the path's end.</summary>
    Hold,
}
