namespace Engine.Input;

/// <summary>
/// A device behind <see cref="Input"/>: sampled once per frame, at the start of the Input stage,
/// on the main thread.
/// </summary>
public interface IInputSource
{
    /// <summary>
    /// Writes this frame's state into <paramref name="state"/>, which arrives holding the last
    /// frame's keys, buttons and mouse position, with no wheel movement and no touches.
    /// </summary>
    void Sample(InputState state);
}
