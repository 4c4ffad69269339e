using System.Numerics;

namespace Engine.Input;

/// <summary>One finger on the screen in the current frame; positions are in pixels from the bottom-left corner.</summary>
public readonly struct Touch
{
    public Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase)
    {
        FingerId = fingerId;
        Position = position;
        DeltaPosition = deltaPosition;
        Phase = phase;
    }

    /// <summary>Stays the same for the finger from its first frame to its last.</summary>
    public int FingerId { get; }

    public Vector2 Position { get; }

    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 DeltaPosition { get; }

    public TouchPhase Phase { get; }
}
