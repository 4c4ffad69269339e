namespace Engine.Rendering;

/// <summary>How immediate points are joined.</summary>
public enum ImmediateTopology
{
    /// <summary>Each pair of points is a line.</summary>
    Lines,

    /// <summary>Each three points are a filled triangle.</summary>
    Triangles,
}
