namespace Engine.Rendering;

/// <summary>The colour storage of a render texture.</summary>
public enum RenderTextureFormat
{
    /// <summary>8 bits per channel, red, green, blue, alpha.</summary>
    RGBA8,

    /// <summary>16-bit half floats per channel.</summary>
    RGBAHalf,
}
