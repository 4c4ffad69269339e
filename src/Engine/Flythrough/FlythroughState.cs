/*
 * Gates whether the manager's Update moves its target each frame.
 */
namespace Engine.Flythrough;

public enum FlythroughState
{
    /// <summary>
    /// Also set when no live points remain.
    /// </summary>
    Stopped,
    Playing,
}
